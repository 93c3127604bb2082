/*
 * Checks how a picture's cell in the menu looks and reacts, using a menu built by MenuWorld. Each
 * test sets up categories and saved progress first, then calls Open, and only then reads cells
 * through Pages and previews, whose order follows the category's xmlItems. One theory compares
 * badges, bar and texts with saved histories; the facts cover loaded and missing previews and what
 * a tap changes in the session, the save file, the events and the difficulty dialog.
 */
using Game.Puzzle;
using Game.Struct;
using Game.Utils;
using Platform;

namespace Game.Tests.Menu;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which matters because a
/// tap leaves its results in static state such as GameSessionData.Item and InputController.isLock.
/// </summary>
[Collection("Menu")]
public class PreviewCellTests
{
    /// <summary>A saved history of one picture: sizes finished (progress 100) and then the last game saved.</summary>
    public sealed record History(string Name, bool IsNew, int[] Finished, int LastMode, int LastProgress,
        bool Bar, string? Percent, bool Done, string? Pieces, bool NewBadge);

    /// <summary>
    /// Pieces is the square of the side: 12 gives "144", 25 gives "625". The last game wins over an
    /// earlier finish, so 8x8 at 100 followed by 12x12 at 50 shows the bar and no done badge.
    /// Progress 0 counts as not played, so that row keeps its new badge, while 1% already removes
    /// it.
    /// </summary>
    public static TheoryData<History> Histories => new()
    {
        new("never played", false, new int[0], 0, 0, false, null, false, null, false),
        new("never played, new", true, new int[0], 0, 0, false, null, false, null, true),
        new("finished 8x8", true, new[] { 8 }, 0, 0, false, null, true, "64", false),
        new("finished 8x8, then 50% in 12x12", false, new[] { 8 }, 12, 50, true, "50%", false, "144", false),
        new("new, saved at 1%", true, new int[0], 10, 1, true, "1%", false, "100", false),
        new("new, saved at 99% in 25x25", true, new int[0], 25, 99, true, "99%", false, "625", false),
        new("saved at 0%", true, new int[0], 5, 0, false, null, false, null, true),
    };

    [Theory]
    [MemberData(nameof(Histories))]
    public void A_cell_shows_the_saved_state_of_its_picture(History h)
    {
        using var w = new MenuWorld();
        var category = w.AddCategory("c", 2, starting: true);
        var item = category.xmlItems[0];
        item.isNew = h.IsNew;
        foreach (var size in h.Finished) w.Saved.SetItemProgress(item, (PuzzleMode)size, 100, false);
        // Saved after the finished sizes so that it is the latest entry; a LastMode of 0 means the
        // history has no such game.
        if (h.LastMode != 0) w.Saved.SetItemProgress(item, (PuzzleMode)h.LastMode, h.LastProgress, false);
        w.Open();
        var cell = w.Pages[0].previews[0];

        Assert.Equal(h.Bar, cell.progressBar!.ActiveSelf);
        if (h.Percent != null)
        {
            Assert.Equal(h.Percent, cell.progressText!.Value);
            // Compared to three decimals because the fill is a float: 50 gives 0.5, 99 gives 0.99.
            Assert.Equal(h.LastProgress / 100f, cell.progressFill!.FillAmount, 3);
        }
        Assert.Equal(h.Done, cell.doneBadge!.ActiveSelf);
        Assert.Equal(h.Pieces != null, cell.savedMode!.ActiveSelf);
        if (h.Pieces != null) Assert.Equal(h.Pieces, cell.savedModeText!.Value);
        Assert.Equal(h.NewBadge, cell.newBadge!.ActiveSelf);
        Assert.Equal($"Preview_{item.categoryId}/{item.itemName}", cell.GameObject.Name);
    }

    [Fact]
    public void A_loaded_preview_replaces_the_placeholder_and_a_missing_one_shows_the_no_connection_state()
    {
        using var w = new MenuWorld();
        w.Host.ExpectError("[Assets] No asset under the key 'Previews/1/no_such_picture.jpg'");
        var category = w.AddCategory("c", 1, starting: true);
        // Appended after the one generated picture, so it becomes previews[1]. Its category and
        // name form the key in the expected error, and the price of 30 gives the later check for 0
        // something to prove.
        category.xmlItems.Add(new Item("no_such_picture") { categoryId = 1, price = 30 });
        w.Open();
        var (good, bad) = (w.Pages[0].previews[0], w.Pages[0].previews[1]);
        w.Host.RunSeconds(0.4f);

        Assert.NotNull(good.GetPreviewTexture());
        Assert.Same(good.GetPreviewTexture(), good.rawImg!.Texture);
        Assert.False(good.overlayImg!.GameObject.ActiveSelf);
        Assert.False(good.noInternet!.ActiveSelf);

        Assert.Null(bad.GetPreviewTexture());
        Assert.True(bad.HasFailed);
        Assert.False(bad.tile!.ActiveSelf);
        Assert.True(bad.noInternet!.ActiveSelf);
        // a price from the catalogue is dropped, its badge never shows
        Assert.Equal(0, bad.item.price);
        Assert.False(bad.priceBadge!.ActiveSelf);
    }

    [Fact]
    public void A_tap_records_the_choice_unlocks_the_picture_once_and_opens_the_difficulty_dialog()
    {
        using var w = new MenuWorld();
        w.AddCategory("a", 2);
        // Added second and marked as starting, so its cells are on Pages[1] and startingPage is
        // expected to be 1.
        var category = w.AddCategory("b", 3, starting: true, skip: 2);
        w.Open();
        var cell = w.Pages[1].previews[1];
        var item = category.xmlItems[1];

        w.Tap(cell.button!);
        Assert.True(w.Logged(LogLevel.Info, $"Clicked item - {item.categoryId}/{item.itemName}"));
        Assert.Same(item, GameSessionData.Item);
        Assert.Equal("menu", GameSessionData.placeFromStartedItem);
        Assert.Equal(1, GameSessionData.startingPage);
        Assert.True(w.Saved.WasItemUnlocked(item));
        Assert.True(File.Exists(w.SavePath));
        Assert.Equal(1, w.Root.Events.Count(e => e.StartsWith("pic_unlock", StringComparison.Ordinal)));
        Assert.True(w.Difficulty.GameObject.ActiveSelf);
        Assert.Same(cell.GetPreviewTexture(), w.Difficulty.rawImg!.Texture);
        w.Host.RunSeconds(0.6f);
        Assert.True(InputController.isLock);

        // a second tap on the same picture writes nothing and logs no unlock
        w.Difficulty.CloseDialog();
        // With the file gone, a save caused by the second tap would create it again and be
        // noticed.
        File.Delete(w.SavePath);
        w.Tap(cell.button!);
        Assert.False(File.Exists(w.SavePath));
        Assert.Equal(1, w.Root.Events.Count(e => e.StartsWith("pic_unlock", StringComparison.Ordinal)));
        Assert.Equal(2, w.Root.Events.Count(e => e.StartsWith("preview_click", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_tap_on_a_cell_without_its_preview_opens_the_dialog_on_the_placeholder_and_loads_the_preview_again()
    {
        using var w = new MenuWorld();
        w.Host.ExpectError("[Assets] No asset under the key 'Previews/1/no_such_picture.jpg'");
        var category = w.AddCategory("c", 0, starting: true);
        category.xmlItems.Add(new Item("no_such_picture") { categoryId = 1 });
        w.Open();
        var cell = w.Pages[0].previews[0];
        Assert.True(cell.HasFailed);
        // Counted after the first failed load, so only errors logged from the tap onwards can
        // raise the number.
        int failures = w.Log.Entries.Count(e => e.Level == LogLevel.Error);

        w.Tap(cell);
        Assert.True(w.Difficulty.GameObject.ActiveSelf);
        Assert.Null(w.Difficulty.rawImg!.Texture);
        Assert.False(w.Difficulty.rawImg.GameObject.ActiveSelf);
        Assert.True(w.Difficulty.placeholder!.ActiveSelf);
        // the preview was asked for again (and failed again: one more store error)
        Assert.True(w.RunUntil(() => !cell.IsLoading));
        Assert.True(w.Log.Entries.Count(e => e.Level == LogLevel.Error) > failures);
    }
}
