namespace Platform.Raylib;

/// <summary>Where the portrait game screen sits in the window: pixel offset from the window's top-left and size.</summary>
public readonly record struct Letterbox(int X, int Y, int Width, int Height)
{
    /// <summary>Width over height of the widest game screen; wider windows get side margins.</summary>
    public const float MaxAspect = 3f / 4f;

    /// <summary>
    /// The game screen for a window: the whole window when it is 3:4 or narrower, otherwise the largest centred
    /// 3:4 area. Never smaller than one pixel, so a minimised (0 × 0) window still has a valid screen.
    /// </summary>
    public static Letterbox Fit(int windowWidth, int windowHeight)
    {
        int w = Math.Max(1, windowWidth), h = Math.Max(1, windowHeight);
        int gw = w;
        if (w > h * MaxAspect) gw = Math.Max(1, (int)MathF.Floor(h * MaxAspect + 1e-3f));
        return new Letterbox((w - gw) / 2, 0, gw, h);
    }

    /// <summary>A window point (top-left origin, y down) in game-screen pixels (bottom-left origin, y up).</summary>
    public System.Numerics.Vector2 WindowToScreen(System.Numerics.Vector2 window) =>
        new(window.X - X, Height - (window.Y - Y));

    public bool ContainsWindowPoint(System.Numerics.Vector2 window) =>
        window.X >= X && window.X < X + Width && window.Y >= Y && window.Y < Y + Height;
}
