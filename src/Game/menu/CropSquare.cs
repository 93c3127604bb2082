namespace Game.Menu;

/// <summary>
/// The square the player crops from an image of <see cref="ImageWidth"/> × <see cref="ImageHeight"/> pixels: its
/// centre and side in image pixels (origin bottom-left). Every change keeps it inside the image and its side
/// between <see cref="MinSide"/> (the smallest picture the game accepts, or the short side when that is smaller)
/// and the image's short side.
/// </summary>
public readonly record struct CropSquare(int ImageWidth, int ImageHeight, float CentreX, float CentreY, float Side)
{
    public float MinSide => Math.Min(Game.Utils.MyPictures.MinSide, MaxSide);
    public float MaxSide => Math.Min(ImageWidth, ImageHeight);

    /// <summary>The largest square in the middle of the image.</summary>
    public static CropSquare Centred(int width, int height) =>
        new CropSquare(width, height, width / 2f, height / 2f, Math.Min(width, height)).Clamped();

    public CropSquare Moved(float dx, float dy) => (this with { CentreX = CentreX + dx, CentreY = CentreY + dy }).Clamped();

    /// <summary>Zooms in by <paramref name="factor"/> (above 1 shows less of the image) around the centre.</summary>
    public CropSquare Zoomed(float factor) =>
        !float.IsFinite(factor) || factor <= 0f ? this : (this with { Side = Side / factor }).Clamped();

    public CropSquare Clamped()
    {
        float side = Math.Clamp(float.IsFinite(Side) ? Side : MaxSide, MinSide, MaxSide);
        float half = side / 2f;
        float cx = Math.Clamp(float.IsFinite(CentreX) ? CentreX : ImageWidth / 2f, half, ImageWidth - half);
        float cy = Math.Clamp(float.IsFinite(CentreY) ? CentreY : ImageHeight / 2f, half, ImageHeight - half);
        return this with { CentreX = cx, CentreY = cy, Side = side };
    }

    /// <summary>The square in whole pixels: left, bottom and side, always inside the image.</summary>
    public (int X, int Y, int Side) Pixels()
    {
        int side = Math.Clamp((int)MathF.Round(Side), 1, Math.Max(1, Math.Min(ImageWidth, ImageHeight)));
        int x = Math.Clamp((int)MathF.Round(CentreX - side / 2f), 0, ImageWidth - side);
        int y = Math.Clamp((int)MathF.Round(CentreY - side / 2f), 0, ImageHeight - side);
        return (x, y, side);
    }
}
