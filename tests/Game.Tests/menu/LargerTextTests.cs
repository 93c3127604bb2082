using Game.Common;
using Game.Utils;
using Platform;

namespace Game.Tests.Menu;

/// <summary>The larger-text switch of the settings dialog.</summary>
[Collection("Menu")]
public class LargerTextTests
{
    private static Text Title(MenuWorld w) => w.Dialogs.settings!.body!.Transform.Find("Title")!.GameObject.GetComponent<Text>()!;

    [Fact]
    public void The_switch_scales_every_label_at_once_is_stored_and_a_second_press_undoes_it()
    {
        using var w = new MenuWorld();
        w.AddCategory("Flowers", 4, starting: true);
        w.Open();
        var settings = w.Dialogs.settings!;
        settings.ShowDialog(0f);
        w.Host.RunSeconds(0.4f);
        var title = Title(w);
        var cellLabel = w.Categories!.Transform.GameObject.GetComponentsInChildren<Text>().First(t => t.Value.Length > 0);
        int titleSize = title.Layout.FontSize, cellSize = cellLabel.ScaledFontSize;
        Assert.False(settings.largerText!.State);

        w.Tap(settings.largerText);
        w.Host.Step();
        Assert.True(settings.largerText.State);
        Assert.Equal(1, PlayerPrefs.GetInt(CommonStrings.LargerTextKey, 0));
        Assert.Equal((int)MathF.Round(cellLabel.FontSize * LargerText.Scale), cellLabel.ScaledFontSize);
        Assert.True(title.Layout.FontSize > titleSize, $"title {title.Layout.FontSize} after {titleSize}");

        w.Tap(settings.largerText);
        w.Host.Step();
        Assert.False(settings.largerText.State);
        Assert.Equal(0, PlayerPrefs.GetInt(CommonStrings.LargerTextKey, 1));
        Assert.Equal(titleSize, title.Layout.FontSize);
        Assert.Equal(cellSize, cellLabel.ScaledFontSize);
    }

    [Fact]
    public void A_game_started_with_the_switch_stored_on_draws_larger_text_and_shows_the_switch_on()
    {
        using var w = new MenuWorld();
        PlayerPrefs.SetInt(CommonStrings.LargerTextKey, 1);
        w.AddCategory("Flowers", 4, starting: true);
        w.Open();
        Assert.Equal(LargerText.Scale, Text.SizeScale);
        w.Dialogs.settings!.ShowDialog(0f);
        w.Host.RunSeconds(0.4f);
        Assert.True(w.Dialogs.settings.largerText!.State);
    }
}
