namespace Platform;

/// <summary>
/// One cached image of a run of still entries, the size of the camera's target. A renderer keeps its pixels in
/// <see cref="Native"/> (made, resized and freed by the renderer). A replacing layer starts as the camera's
/// background and covers the target whole, so it is copied over it; any other layer starts transparent, holds
/// premultiplied colour and is put over the target with (1, 1 − alpha) blending, which gives the same result as
/// drawing its entries there one after another.
/// </summary>
public sealed class StillLayer
{
    internal readonly List<StillItem> Entries = new();
    internal System.Numerics.Matrix4x4 View;
    internal int LastUsedFrame;
    /// <summary>The plan that last used the layer (or remembered the run).</summary>
    internal int Plan;
    internal bool Valid;

    public int Width { get; internal set; }
    public int Height { get; internal set; }
    /// <summary>Starts as <see cref="Background"/> and is copied over the target instead of blended.</summary>
    public bool Replaces { get; internal set; }
    public Color Background { get; internal set; }
    /// <summary>World-space box around everything drawn into the image: only that part of it needs to be put over the target.</summary>
    public System.Numerics.Vector3 BoundsMin { get; internal set; }
    public System.Numerics.Vector3 BoundsMax { get; internal set; }

    /// <summary>
    /// The pixels [x0, x1) × [y0, y1) of the target the image can differ from transparent in, for a world-to-pixel
    /// matrix: the whole target for a replacing layer, else the bounds' corners with a pixel of margin, clamped.
    /// </summary>
    public (int X0, int Y0, int X1, int Y1) PixelRect(in System.Numerics.Matrix4x4 worldToPixel)
    {
        if (Replaces || float.IsInfinity(BoundsMin.X)) return (0, 0, Width, Height);
        float minX = float.PositiveInfinity, minY = float.PositiveInfinity, maxX = float.NegativeInfinity, maxY = float.NegativeInfinity;
        for (int c = 0; c < 8; c++)
        {
            var p = new System.Numerics.Vector3((c & 1) == 0 ? BoundsMin.X : BoundsMax.X, (c & 2) == 0 ? BoundsMin.Y : BoundsMax.Y,
                (c & 4) == 0 ? BoundsMin.Z : BoundsMax.Z);
            var q = System.Numerics.Vector3.Transform(p, worldToPixel);
            minX = MathF.Min(minX, q.X); maxX = MathF.Max(maxX, q.X);
            minY = MathF.Min(minY, q.Y); maxY = MathF.Max(maxY, q.Y);
        }
        static int Clamp(float v, int hi) => float.IsNaN(v) ? 0 : (int)Math.Clamp(v, 0f, hi);
        int x0 = Clamp(MathF.Floor(minX) - 1, Width), x1 = Clamp(MathF.Ceiling(maxX) + 1, Width);
        int y0 = Clamp(MathF.Floor(minY) - 1, Height), y1 = Clamp(MathF.Ceiling(maxY) + 1, Height);
        return x1 <= x0 || y1 <= y0 ? (0, 0, 0, 0) : (x0, y0, x1, y1);
    }

    /// <summary>The renderer's storage of the image's pixels.</summary>
    public object? Native { get; set; }
}
