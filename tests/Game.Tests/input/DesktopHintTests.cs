/*
 * Builds the desktop mouse hint on a headless host for each supported language at two screen
 * sizes, then compares its texts with that language's JSON table and their laid-out size with the
 * boxes that hold them.
 */
using System.Text.Json;
using Game.Common;
using Game.Puzzle;
using Platform;
using Platform.Headless;

namespace Game.Tests.Input;

public class DesktopHintTests
{
    public static TheoryData<string, int, int> Languages()
    {
        var data = new TheoryData<string, int, int>();
        // Each language gives two rows, one for a 9:16 screen and one for a wider 3:4 screen.
        foreach (var lang in Localization.SupportedLanguages)
            foreach (var (w, h) in new[] { (540, 960), (1536, 2048) })
                data.Add(lang, w, h);
        return data;
    }

    /// <summary>The card speaks the game's language, and all of its text is on the card.</summary>
    [Theory]
    [MemberData(nameof(Languages))]
    public void The_mouse_hint_is_in_the_games_language_and_its_text_fits_the_card(string language, int width, int height)
    {
        using var host = new HeadlessHost(width, height);
        Localization.Current.SetLanguage(language);
        // Expected strings are read straight from the language's file, so a wrong lookup in the
        // game cannot confirm itself.
        var table = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(
            Path.Combine(ApplicationState.FindContentFolder(), "localization", language + ".json")))!;
        var canvas = UiKit.NewCanvas("Canvas", RenderMode.ScreenSpaceOverlay, null);
        var hint = DesktopHint.Build((RectTransform)canvas.Transform);
        // The sizes checked below come from layout, so it has to be brought up to date first.
        host.RunFrames(2);
        Canvas.ForceUpdateCanvases();

        var texts = hint.GetComponentsInChildren<Text>();
        var card = hint.GetComponent<RectTransform>()!;
        // Order matters here: title first, then body.
        Assert.Equal(new[] { table[DesktopHint.TitleTerm], table[DesktopHint.BodyTerm] }, texts.Select(t => t.Value));
        // An untranslated body copied into the table would pass the comparison above.
        if (language != "en") Assert.NotEqual(DesktopHint.Body, texts[1].Value);
        foreach (var text in texts)
        {
            var layout = text.Layout;
            Assert.False(layout.Truncated, $"{language}: \"{text.Value}\" is cut");
            Assert.False(layout.BrokeWord, $"{language}: a word of \"{text.Value}\" is broken");
            // One unit of slack: a box 300 wide accepts text up to 301.
            Assert.True(layout.Width <= text.RectTransform.Rect.Width + 1f, $"{language}: \"{text.Value}\" is wider than its box");
            Assert.True(layout.Height <= text.RectTransform.Rect.Height + 1f, $"{language}: \"{text.Value}\" is taller than its box");
            Assert.True(text.RectTransform.Rect.Width <= card.Rect.Width);
            // long translations may shrink to their box, but stay near the theme's size to be read at a glance
            Assert.True(layout.FontSize >= text.FontSize * 0.9f, $"{language}: \"{text.Value}\" shrinks to {layout.FontSize} of {text.FontSize}");
        }
    }
}
