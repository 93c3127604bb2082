using Game.Common;
using Platform;

namespace Game.Tests.Scenes;

/// <summary>WCAG 2.x contrast of every colour pair of the theme.</summary>
public class ThemeContrastTests
{
    public static TheoryData<ThemeColorPair> Pairs()
    {
        var data = new TheoryData<ThemeColorPair>();
        foreach (var pair in Theme.ColorPairs) data.Add(pair);
        return data;
    }

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Each_pair_of_the_theme_meets_its_contrast(ThemeColorPair pair)
    {
        // what the eye gets: a translucent background over what lies under it, then the foreground over that
        var under = pair.Under ?? Color.White;
        var background = Over(pair.Background, under);
        var foreground = Over(pair.Foreground, background);
        double ratio = Ratio(foreground, background);
        Assert.True(ratio >= pair.MinimumRatio, $"{pair.Use}: {ratio:0.00}:1, needs {pair.MinimumRatio}:1");
    }

    /// <summary>The formula against published figures, so a wrong luminance cannot pass the table.</summary>
    [Theory]
    [InlineData(0x000000, 0xFFFFFF, 21.0)]
    [InlineData(0x777777, 0xFFFFFF, 4.48)]
    [InlineData(0x767676, 0xFFFFFF, 4.54)]
    [InlineData(0x0000FF, 0xFFFFFF, 8.59)]
    [InlineData(0xFF0000, 0xFFFFFF, 4.00)]
    [InlineData(0x808080, 0x808080, 1.0)]
    public void The_ratio_matches_known_values(uint a, uint b, double expected) =>
        Assert.Equal(expected, Ratio(Theme.Hex(a), Theme.Hex(b)), 2);

    [Fact]
    public void The_table_holds_distinct_uses_and_only_opaque_foregrounds_are_left_unblended()
    {
        Assert.Equal(Theme.ColorPairs.Count, Theme.ColorPairs.Select(p => p.Use).Distinct().Count());
        // a translucent background without a stated surface under it would be judged over white only by accident
        Assert.All(Theme.ColorPairs, p => Assert.True(p.Background.A >= 0.999f || p.Under != null, p.Use));
    }

    private static Color Over(Color top, Color bottom)
    {
        float a = top.A;
        return new Color(top.R * a + bottom.R * (1 - a), top.G * a + bottom.G * (1 - a), top.B * a + bottom.B * (1 - a), 1f);
    }

    /// <summary>(L1 + 0.05) / (L2 + 0.05) of the relative luminances, lighter over darker.</summary>
    private static double Ratio(Color a, Color b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    private static double Luminance(Color c) => 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);

    private static double Linear(float channel)
    {
        // the sRGB channel as the 8-bit value a screen shows
        double s = Math.Round(channel * 255.0) / 255.0;
        return s <= 0.04045 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
    }
}
