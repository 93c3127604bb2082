namespace Platform.Tests.UI;

/// <summary>The shipped fonts (content/fonts), read once.</summary>
internal static class TrueTypeTestFonts
{
    public static string Folder => Path.Combine(ApplicationState.FindContentFolder(), "fonts");

    public static TrueTypeFontMetrics Metrics =>
        TrueTypeFontMetrics.Shared(Folder) ?? throw new InvalidOperationException($"No fonts in {Folder}");

    /// <summary>Width of a single line of text laid out without wrapping.</summary>
    public static float Width(IFontMetrics metrics, string text, string font = "Default", int size = 20) =>
        TextLayout.Generate(new TextSettings(text, font, size, new Rect(0, 0, 1e6f, 1e6f), HorizontalOverflow: HorizontalWrapMode.Overflow), metrics).Width;
}
