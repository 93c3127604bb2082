namespace Platform;

/// <summary>
/// Glyph measurements for text layout, by font name and pixel size (canvas units at scale 1). The desktop
/// host measures its TTF fonts (<see cref="TrueTypeFontMetrics"/>); without a registered service <see cref="ApproximateFontMetrics"/> is used.
/// </summary>
public interface IFontMetrics
{
    /// <summary>Horizontal pen advance of a character.</summary>
    float GetAdvance(string font, int pixelSize, char c);

    /// <summary>Distance between the baselines of two lines at line spacing 1.</summary>
    float GetLineHeight(string font, int pixelSize);

    /// <summary>Distance from the top of a line to its baseline.</summary>
    float GetAscent(string font, int pixelSize);

    /// <summary>Pen adjustment added between two adjacent characters (kerning); none by default.</summary>
    float GetKerning(string font, int pixelSize, char left, char right) => 0f;
}
