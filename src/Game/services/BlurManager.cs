using Platform;

namespace Game.Common;

/// <summary>
/// Switches the scene's blur behind open dialogs. On a machine that draws fewer than <see cref="MinFps"/> frames
/// a second the blur stays off; switching it off always works.
/// </summary>
public sealed class BlurManager : Component
{
    public const float MinFps = 35f;

    /// <summary>The blur of the current scene's camera; looked up when unset or gone with its scene.</summary>
    public BlurEffect? depth;
    /// <summary>The frame-rate counter that decides whether the machine is fast enough.</summary>
    public FpsCounter? fpsCounter;

    private static BlurManager? _instance;

    /// <summary>The live one of the current engine (one of an earlier engine in the same process does not count).</summary>
    public static BlurManager? Instance =>
        _instance is { IsDestroyed: false } i && i.GameObject.Engine == Engine.Current ? i : null;

    protected override void Awake()
    {
        if (_instance is not { IsDestroyed: false } || _instance.GameObject.Engine != GameObject.Engine) _instance = this;
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    public void SetBlurState(bool state, float time)
    {
        _ = time;
        if (state && fpsCounter != null && fpsCounter.fps < MinFps) return;
        if (depth == null || depth.IsDestroyed) depth = FindObjectOfType<BlurEffect>(includeInactive: true);
        if (depth == null)
        {
            Debug.LogError("VolumeProfile not doesn't have Depth Of Field component!");
            return;
        }
        depth.Enabled = true;
        depth.SetState(state);
    }
}
