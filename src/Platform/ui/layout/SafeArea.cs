using System.Numerics;

namespace Platform;

/// <summary>
/// Fits its rect to the screen's safe area (<see cref="Screen.SafeArea"/>) before each render: the anchors
/// become the safe area's fractions of the canvas, the offsets zero. Place it on a full-screen child of a
/// screen-space canvas.
/// </summary>
public sealed class SafeArea : Component
{
    /// <summary>Which edges follow the safe area; the others stay at the screen edge.</summary>
    public bool Left { get; set; } = true;
    public bool Right { get; set; } = true;
    public bool Top { get; set; } = true;
    public bool Bottom { get; set; } = true;

    protected override void OnEnable()
    {
        var ui = UIRuntime.Of(GameObject.Engine);
        if (!ui.SafeAreas.Contains(this)) ui.SafeAreas.Add(this);
        Apply();
    }

    protected override void OnDisable() => UIRuntime.Of(GameObject.Engine).SafeAreas.Remove(this);

    /// <summary>Sets the anchors from the current safe area.</summary>
    public void Apply()
    {
        var rt = Transform as RectTransform ?? GameObject.AddComponent<RectTransform>();
        var size = Canvas.FindRootCanvas(rt)?.PixelSize ?? GameObject.Engine.Host.ScreenSize;
        if (size.X <= 0 || size.Y <= 0) return;
        var area = GameObject.Engine.App.SafeArea ?? new Rect(0, 0, size.X, size.Y);
        var min = new Vector2(Left ? area.XMin / size.X : 0f, Bottom ? area.YMin / size.Y : 0f);
        var max = new Vector2(Right ? area.XMax / size.X : 1f, Top ? area.YMax / size.Y : 1f);
        rt.AnchorMin = min;
        rt.AnchorMax = max;
        rt.OffsetMin = Vector2.Zero;
        rt.OffsetMax = Vector2.Zero;
    }
}
