using Platform;

namespace Game.Rewards;

/// <summary>A reward icon of a burst: its own rectangle and image, and the end that stops its tweens and destroys it.</summary>
public abstract class FlyingIcon : Component
{
    public RectTransform rect = null!;
    public Image image = null!;
    private bool _finished;

    protected override void Awake()
    {
        rect = (RectTransform)Transform;
        image = GameObject.GetComponent<Image>()!;
    }

    /// <summary>Stops the icon's tweens and destroys it; once only (it runs from the fade's end or stop).</summary>
    protected void Finish()
    {
        if (_finished || IsDestroyed) return;
        _finished = true;
        Tween.Kill(rect);
        Tween.Kill(image);
        Destroy(GameObject);
    }
}
