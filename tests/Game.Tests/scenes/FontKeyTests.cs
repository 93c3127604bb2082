using System.Reflection;
using Game.Common;
using Platform;
using Platform.Headless;
using Platform.Raylib;

namespace Game.Tests.Scenes;

/// <summary>Every font key the game writes is drawn in the window with the file the layout measured it with.</summary>
public class FontKeyTests
{
    /// <summary>The theme's font families (and the labels' default) in every style a label can ask for, with the file expected.</summary>
    public static TheoryData<string, string> GameKeys()
    {
        var families = typeof(Theme).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.FieldType == typeof(string) && f.Name.EndsWith("Font", StringComparison.Ordinal))
            .Select(f => (string)f.GetRawConstantValue()!)
            .Append(new Text().Font)
            .Append("Noto Sans");
        var data = new TheoryData<string, string>();
        foreach (var family in families.Distinct())
            foreach (var style in Enum.GetValues<FontStyle>())
            {
                var key = style == FontStyle.Normal ? family : $"{family} {style}";
                var file = (family == "Default" ? "Manrope" : family.Replace(" ", "")) +
                    (style is FontStyle.Bold or FontStyle.BoldItalic ? "-Bold.ttf" : "-Regular.ttf");
                data.Add(key, file);
            }
        return data;
    }

    [Theory]
    [MemberData(nameof(GameKeys))]
    public void Both_hosts_draw_a_key_with_the_file_it_names(string key, string file)
    {
        using var host = new HeadlessHost();
        var layout = Assert.IsType<TrueTypeFontMetrics>(host.Engine.Services.Get<IFontMetrics>());
        var window = RaylibFonts.Load(Path.Combine(host.Engine.App.ContentPath, "fonts"));

        var measured = layout.Resolve(key);
        var drawn = window.Resolve(key)!;

        Assert.Equal(file, Path.GetFileName(measured.Primary.Source));
        Assert.Same(measured.Primary, drawn.Primary);
        Assert.Same(measured.Fallback, drawn.Fallback);
        Assert.Same(layout, window.Metrics);
    }
}
