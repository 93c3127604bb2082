namespace App;

/// <summary>
/// Tells from a small patch of screen pixels (4 bytes a pixel, the fourth ignored: X pads 24-bit pixels) whether the
/// dragged piece is shown there. A move counts as shown only when the patch looks like the piece itself, read while
/// the piece sat under the pointer, and no longer like what was there before: a patch that merely changed (an overlay
/// fading, a layer redrawn, the piece's edge sliding over the patch half way) does not count.
/// </summary>
public static class PatchMatch
{
    /// <summary>Mean difference per colour channel up to which two patches show the same thing.</summary>
    public const double SameTolerance = 6;

    /// <summary>Mean difference per colour channel from which two patches show clearly different things.</summary>
    public const double DistinctTolerance = 12;

    /// <summary>Mean absolute difference per colour channel, over the pixels' first three bytes.</summary>
    public static double MeanDifference(ReadOnlySpan<byte> x, ReadOnlySpan<byte> y)
    {
        if (x.Length != y.Length || x.Length % 4 != 0 || x.Length == 0)
            throw new ArgumentException("patches must be the same non-zero number of 4-byte pixels");
        long sum = 0;
        for (int i = 0; i < x.Length; i += 4)
            sum += Math.Abs(x[i] - y[i]) + Math.Abs(x[i + 1] - y[i + 1]) + Math.Abs(x[i + 2] - y[i + 2]);
        return sum / (x.Length / 4 * 3.0);
    }

    /// <summary>Whether the two patches show clearly different things.</summary>
    public static bool Distinct(ReadOnlySpan<byte> x, ReadOnlySpan<byte> y) => MeanDifference(x, y) >= DistinctTolerance;

    /// <summary>
    /// Whether <paramref name="now"/> shows the <paramref name="piece"/>, given that <paramref name="before"/> (the same
    /// place before the move) clearly did not.
    /// </summary>
    public static bool ShowsPiece(ReadOnlySpan<byte> now, ReadOnlySpan<byte> piece, ReadOnlySpan<byte> before) =>
        Distinct(before, piece) && MeanDifference(now, piece) <= SameTolerance;
}
