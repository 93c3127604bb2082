namespace Platform;

/// <summary>
/// One cached image of a run of still entries. A renderer keeps its pixels in <see cref="Native"/> (made, resized
/// and freed by the renderer). A replacing layer starts as the camera's background and covers the target whole, so
/// it is copied over it; any other layer starts transparent, holds premultiplied colour and is put over the target
/// with (1, 1 − alpha) blending, which gives the same result as drawing its entries there one after another. The
/// image holds the part of the target its entries can reach (<see cref="ImageX"/>, <see cref="ImageY"/>,
/// <see cref="ImageWidth"/>, <see cref="ImageHeight"/>): the whole target for a replacing layer or one that
/// reaches over much of it, only its pixel box for a bar, a strip or a few pieces.
/// </summary>
public sealed class StillLayer
{
    internal readonly List<StillItem> Entries = new();
    /// <summary>The world-to-pixel matrix of the target the image was drawn for.</summary>
    public System.Numerics.Matrix4x4 View { get; internal set; }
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
    /// matrix: the whole target for a replacing layer (or unbounded entries), nothing for an empty box, else the
    /// bounds' corners with a pixel of margin, clamped.
    /// </summary>
    public (int X0, int Y0, int X1, int Y1) PixelRect(in System.Numerics.Matrix4x4 worldToPixel)
    {
        if (Replaces) return (0, 0, Width, Height);
        // Entries that draw nothing (a canvas without graphics) leave the box empty.
        if (BoundsMin.X > BoundsMax.X || BoundsMin.Y > BoundsMax.Y) return (0, 0, 0, 0);
        if (float.IsInfinity(BoundsMin.X) || float.IsInfinity(BoundsMax.X) || float.IsInfinity(BoundsMin.Y) || float.IsInfinity(BoundsMax.Y))
            return (0, 0, Width, Height);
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

    /// <summary>
    /// The image's box in the target's pixels, set by <see cref="PlaceImage"/>: image pixel (x, y) is target pixel
    /// (<see cref="ImageX"/> + x, <see cref="ImageY"/> + y).
    /// </summary>
    public int ImageX { get; private set; }
    public int ImageY { get; private set; }
    public int ImageWidth { get; private set; }
    public int ImageHeight { get; private set; }

    /// <summary>
    /// A layer whose box covers more than this share (one over it) of the target gets an image of the whole target:
    /// the saving is small, and pieces put down near the edge would otherwise make it drawn afresh at a larger box.
    /// </summary>
    public const int WholeTargetShare = 2;

    /// <summary>
    /// Fits the image's box to what the layer holds under <paramref name="worldToPixel"/> (the view it is drawn
    /// under, mapped to the target's pixels), before the renderer draws into it:
    /// true when the image is to be drawn whole at the box. For an image drawn <paramref name="fresh"/> the box is
    /// chosen anew; otherwise a box that already holds the entries' pixel box is kept (false: the entries drawn onto
    /// the image stay in place), and one that does not is moved or grown (true). The box is the whole target for a
    /// replacing layer and for one reaching over more than a <see cref="WholeTargetShare"/> share of it, else
    /// <see cref="PixelRect"/> under the view (one pixel when that is empty).
    /// </summary>
    public bool PlaceImage(in System.Numerics.Matrix4x4 worldToPixel, bool fresh)
    {
        var (x0, y0, x1, y1) = PixelRect(worldToPixel);
        if (x1 <= x0 || y1 <= y0) (x0, y0, x1, y1) = (0, 0, Math.Min(1, Width), Math.Min(1, Height));
        long area = (long)(x1 - x0) * (y1 - y0);
        if (Replaces || area * WholeTargetShare > (long)Width * Height) (x0, y0, x1, y1) = (0, 0, Width, Height);
        bool holds = ImageWidth > 0 && x0 >= ImageX && y0 >= ImageY && x1 <= ImageX + ImageWidth && y1 <= ImageY + ImageHeight
            && ImageX + ImageWidth <= Width && ImageY + ImageHeight <= Height;
        if (holds && !fresh) return false;
        ImageX = x0;
        ImageY = y0;
        ImageWidth = Math.Max(1, x1 - x0);
        ImageHeight = Math.Max(1, y1 - y0);
        return true;
    }

    /// <summary>The renderer's storage of the image's pixels.</summary>
    public object? Native { get; set; }
}
