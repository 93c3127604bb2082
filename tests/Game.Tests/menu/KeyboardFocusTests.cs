using System.Numerics;
using Game.Common;
using Game.Dialogs;
using Game.Struct;
using Game.Utils;
using Platform;

namespace Game.Tests.Menu;

/// <summary>The focus ring over the menu and its dialogs, driven by keys.</summary>
[Collection("Menu")]
public class KeyboardFocusTests
{
    private static void Key(MenuWorld w, params KeyCode[] keys)
    {
        foreach (var k in keys) w.Host.PressKey(k);
        w.Host.Step();
    }

    private static FocusNavigator Nav => FocusNavigator.Current!;

    private static MenuWorld Menu(int width = 540, int height = 960, bool larger = false)
    {
        var w = new MenuWorld(width: width, height: height);
        LargerText.Set(larger);
        w.AddCategory("Flowers", 14, starting: true);
        w.AddCategory("Animals", 6, skip: 14);
        w.Open();
        return w;
    }

    private static Rect ScreenRect(Component c)
    {
        var canvas = Canvas.FindRootCanvas(c.Transform)!;
        var camera = canvas.EffectiveRenderMode == RenderMode.ScreenSpaceOverlay ? null : canvas.RenderCamera;
        return RectTransformUtility.ScreenRect((RectTransform)c.Transform, camera);
    }

    private static bool Inside(Rect inner, Rect outer) =>
        inner.XMin >= outer.XMin - 1f && inner.XMax <= outer.XMax + 1f && inner.YMin >= outer.YMin - 1f && inner.YMax <= outer.YMax + 1f;

    [Fact]
    public void Arrows_walk_the_grid_of_the_shown_page_and_scroll_each_focused_picture_into_view()
    {
        using var w = Menu();
        var page = w.Pages[0];
        Key(w, KeyCode.Tab);
        Assert.Same(page.previews[0].button, Nav.Focused);

        // down the left column to the last row; the page grows its batch of cells as it scrolls
        var visited = new List<int>();
        for (int i = 0; i < 8; i++)
        {
            Key(w, KeyCode.DownArrow);
            w.Host.Step();
            int at = page.previews.FindIndex(c => c.button == Nav.Focused);
            visited.Add(at);
            Assert.True(Inside(ScreenRect(Nav.Focused!), ScreenRect(page)), $"cell {at} shown in the page");
        }
        Assert.Equal(new[] { 2, 4, 6, 8, 10, 12, 12, 12 }, visited);
        Assert.Equal(14, page.previews.Count);

        Key(w, KeyCode.RightArrow);
        Assert.Same(page.previews[13].button, Nav.Focused);
        // nothing further right on this page: the next category's pictures are out of reach
        Key(w, KeyCode.RightArrow);
        Assert.Same(page.previews[13].button, Nav.Focused);
        Assert.DoesNotContain(Nav.Candidates(), b => w.Pages[1].previews.Any(c => c.button == b));

        // back up to the top, and on to the tab above the left column
        for (int i = 0; i < 6; i++) Key(w, KeyCode.UpArrow);
        Assert.Same(page.previews[1].button, Nav.Focused);
        Assert.True(Inside(ScreenRect(Nav.Focused!), ScreenRect(page)));
        Key(w, KeyCode.LeftArrow);
        Assert.Same(page.previews[0].button, Nav.Focused);
        Key(w, KeyCode.UpArrow);
        Assert.NotNull(Nav.Focused!.GetComponentInParent<CategoryTab>());
    }

    public static TheoryData<string> Closings() => new() { "back key", "close button by keys", "backdrop tap" };

    [Theory]
    [MemberData(nameof(Closings))]
    public void A_dialog_takes_the_focus_keeps_it_inside_and_gives_it_back_when_it_closes(string closing)
    {
        using var w = Menu();
        var cell = w.Pages[0].previews[3];
        Key(w, KeyCode.Tab);
        Assert.True(Nav.Focus(cell.button));
        var menuScope = Nav.Scope;
        Key(w, KeyCode.Return);
        Assert.True(w.RunUntil(() => w.Difficulty.IsShown));
        Assert.Same(w.Difficulty.startButton, Nav.Focused!.GameObject);

        // Tab goes round the dialog's own buttons only, back to where it began
        var inside = Nav.Candidates();
        Assert.All(inside, b => Assert.True(b.Transform.IsChildOf(w.Difficulty.Transform)));
        var seen = new HashSet<Button>();
        for (int i = 0; i < inside.Count; i++)
        {
            Key(w, KeyCode.Tab);
            seen.Add(Nav.Focused!);
        }
        Assert.Equal(inside.Count, seen.Count);
        Assert.Same(w.Difficulty.startButton, Nav.Focused!.GameObject);

        switch (closing)
        {
            case "back key": w.Back(); break;
            case "close button by keys":
                Key(w, KeyCode.Tab); // wraps to the first: the close button at the top
                Assert.Equal("Close", Nav.Focused!.GameObject.Name);
                Key(w, KeyCode.Return);
                break;
            case "backdrop tap": w.Tap(new Vector2(20f, 20f)); break;
        }
        w.Host.Step();
        Assert.False(w.Difficulty.GameObject.ActiveSelf);
        Assert.Same(menuScope, Nav.Scope);
        Assert.Same(cell.button, Nav.Focused);
    }

    public static TheoryData<string> Dialogs() =>
        new() { "difficulty", "game menu", "settings", "picture loading", "daily bonus", "finish reward", "bank" };

    /// <summary>Every dialog's buttons join the focus by being buttons: opening one puts the focus on one of its own.</summary>
    [Theory]
    [MemberData(nameof(Dialogs))]
    public void Every_dialog_takes_the_focus_among_its_own_buttons(string name)
    {
        using var w = Menu();
        Key(w, KeyCode.Tab);
        var cell = Nav.Focused;
        // the picture and size the dialogs speak of; the loading dialog gets one that is nowhere, since a picture
        // that loads closes it and opens the puzzle, and whether that happens within the test's frames is a race
        // of the real-time load against the frames
        GameSessionData.Item = name == "picture loading" ? new Item("no_such_picture") { categoryId = 1 } : w.Pages[0].previews[0].item;
        if (name == "picture loading") w.Host.ExpectError("No asset under the key '1/no_such_picture.jpg'");
        GameSessionData.Mode = PuzzleMode.Five_On_Five;
        var holder = w.Dialogs;
        Dialog dialog = name switch
        {
            "difficulty" => holder.difficultyDialog!,
            "game menu" => holder.gameMenuDialog!,
            "settings" => holder.settings!,
            "picture loading" => holder.pictureLoadingDialog!,
            "daily bonus" => holder.dailyBonusDialog!,
            "finish reward" => holder.finishYourRewardDialog!,
            _ => holder.bankDialog!,
        };
        dialog.ShowDialog(0f);
        w.Host.RunSeconds(0.6f);
        Assert.NotNull(Nav.Focused);
        Assert.True(Nav.Focused!.Transform.IsChildOf(dialog.Transform), $"{Nav.Focused.GameObject.Name} is in the dialog");
        Assert.All(Nav.Candidates(), b => Assert.True(b.Transform.IsChildOf(dialog.Transform)));
        Assert.DoesNotContain(Nav.Candidates(), b => b == dialog.back);
        dialog.CloseDialog();
        w.Host.Step();
        Assert.Same(cell, Nav.Focused);
    }

    [Fact]
    public void A_press_hides_the_ring_and_the_next_key_only_brings_it_back()
    {
        using var w = Menu();
        Key(w, KeyCode.Tab);
        Key(w, KeyCode.RightArrow);
        var focused = Nav.Focused;
        Assert.True(Nav.ShowsRing);

        // a press on the header's title, which is no button
        w.Host.FingerDown(0, new Vector2(60f, 930f));
        w.Host.Step();
        w.Host.FingerUp(0);
        w.Host.Step();
        Assert.False(Nav.ShowsRing);
        Assert.Same(focused, Nav.Focused);

        Key(w, KeyCode.DownArrow);
        Assert.True(Nav.ShowsRing);
        Assert.Same(focused, Nav.Focused);
        Key(w, KeyCode.DownArrow);
        Assert.NotSame(focused, Nav.Focused);
    }

    [Theory]
    [InlineData(KeyCode.Return)]
    [InlineData(KeyCode.Space)]
    public void Tab_and_shift_tab_go_round_the_settings_in_order_and_a_key_presses_the_focused_switch(KeyCode press)
    {
        using var w = Menu();
        var settings = w.Dialogs.settings!;
        settings.ShowDialog(0f);
        w.Host.RunSeconds(0.4f);
        Key(w, KeyCode.Tab);
        var order = Nav.Candidates();
        Assert.Equal(new[] { "Close", "Switch", "Switch", "Switch", "Switch", "Privacy" }, order.Select(b => b.GameObject.Name));
        int start = order.ToList().IndexOf(Nav.Focused!);
        for (int i = 1; i <= order.Count; i++)
        {
            Key(w, KeyCode.Tab);
            Assert.Same(order[(start + i) % order.Count], Nav.Focused);
        }
        Key(w, KeyCode.LeftShift, KeyCode.Tab);
        Assert.Same(order[(start + order.Count - 1) % order.Count], Nav.Focused);

        // to the music switch and press it
        while (Nav.Focused != settings.music!.GetComponent<Button>()) Key(w, KeyCode.Tab);
        bool before = settings.music.State;
        Key(w, press);
        Assert.NotEqual(before, settings.music.State);
        settings.CloseDialog();
    }

    public static TheoryData<int, int, bool> Screens() =>
        new() { { 540, 960, false }, { 1536, 2048, false }, { 540, 960, true }, { 1536, 2048, true } };

    /// <summary>
    /// The ring is drawn around the focused control, above everything, in the theme's colour: on a picture of the menu
    /// and on a switch of a dialog, with larger text too. With JIGSAW_SCREENSHOTS set to a folder the captures are
    /// written there.
    /// </summary>
    [Theory]
    [MemberData(nameof(Screens))]
    public void The_ring_is_drawn_around_the_focused_control_in_the_menu_and_in_a_dialog(int width, int height, bool larger)
    {
        using var w = Menu(width, height, larger);
        string size = $"{width}x{height}" + (larger ? "-larger-text" : "");
        Key(w, KeyCode.Tab);
        Key(w, KeyCode.DownArrow);
        CheckRing(w, $"focus-menu-{size}");

        w.Dialogs.settings!.ShowDialog(0f);
        w.Host.RunSeconds(0.5f);
        Key(w, KeyCode.Tab);
        Key(w, KeyCode.Tab);
        Assert.Equal("Switch", Nav.Focused!.GameObject.Name);
        CheckRing(w, $"focus-settings-{size}");
    }

    private static void CheckRing(MenuWorld w, string name)
    {
        w.Host.Step();
        var ring = Component.FindObjectOfType<FocusRing>()!.ring!;
        Assert.True(ring.GameObject.ActiveInHierarchy);
        var around = ScreenRect(ring);
        var focused = ScreenRect(Nav.Focused!);
        Assert.True(Inside(focused, around), "the ring encloses the control");
        var shot = w.Host.CaptureScreen();
        if (Environment.GetEnvironmentVariable("JIGSAW_SCREENSHOTS") is { Length: > 0 } folder)
            AtomicFile.WriteAllBytes(Path.Combine(folder, name + ".jpg"), ImageCodec.EncodeJpg(shot, 88));
        // the middle of the ring's left side, between the ring's outer edge and the control: the focus colour
        int x = (int)((around.XMin + focused.XMin) / 2f), y = (int)around.Center.Y;
        Color32 seen = shot.GetPixel(x, y);
        Color32 want = Theme.Focus;
        Assert.True(Math.Abs(seen.R - want.R) + Math.Abs(seen.G - want.G) + Math.Abs(seen.B - want.B) < 140,
            $"ring pixel {seen} at ({x}, {y}), want about {want}");
    }
}
