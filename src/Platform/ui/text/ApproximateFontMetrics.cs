namespace Platform;

/// <summary>
/// Font measurements without a font file, close to a common sans-serif: advance 0.5 × size for most
/// characters, 0.25 × size for spaces and narrow characters (i, l, j, t, f, r, I, punctuation), 0.75 × size
/// for wide ones (m, w, M, W, Ш, Щ, Ж, ш, щ, ж, Ю, ю, Ф, ф, and the em dash), 0.6 × size for other capitals and
/// digits; line height 1.2 × size; ascent 0.9 × size. Deterministic, so layout in tests is exact.
/// </summary>
public sealed class ApproximateFontMetrics : IFontMetrics
{
    public static ApproximateFontMetrics Instance { get; } = new();

    private const string Narrow = " \tiljtfrI.,:;'!|()[]`";
    private const string Wide = "mwMWШЩЖшщжЮюФф—";

    public float GetAdvance(string font, int pixelSize, char c)
    {
        float k;
        if (Narrow.Contains(c)) k = 0.25f;
        else if (Wide.Contains(c)) k = 0.75f;
        else if (char.IsUpper(c) || char.IsDigit(c)) k = 0.6f;
        else k = 0.5f;
        return k * pixelSize;
    }

    public float GetLineHeight(string font, int pixelSize) => 1.2f * pixelSize;

    public float GetAscent(string font, int pixelSize) => 0.9f * pixelSize;
}
