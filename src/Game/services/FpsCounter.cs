using System.Globalization;
using Platform;

namespace Game.Common;

/// <summary>A smoothed frames-per-second figure of the running game, shown on a label when one is attached.</summary>
public sealed class FpsCounter : Component
{
    public Text? text;
    public float deltaTime;
    public float fps;

    protected override void Awake() => text ??= GameObject.GetComponent<Text>();

    protected override void Update()
    {
        deltaTime += (Time.UnscaledDeltaTime - deltaTime) * 0.1f;
        fps = deltaTime > 0f ? 1f / deltaTime : 0f;
        if (text != null) text.Value = "FPS: " + MathF.Ceiling(fps).ToString(CultureInfo.InvariantCulture);
    }

    public float GetFps() => fps;
}
