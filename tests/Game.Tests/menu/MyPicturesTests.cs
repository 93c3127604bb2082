/*
 * Exercises the life of a player's own picture: a photo is dropped or picked in the browser,
 * framed in the crop dialog, stored as a picture with a preview, listed on the my page, played,
 * resumed and deleted. Tests of the menu build a MenuWorld with its own data folder, prepare files
 * and progress in it, then open the scene and drive it by finger, key or dropped file while frames
 * are stepped. Manager and Crop read a static instance, so they are of use only once a menu is
 * open. Rules that need no screen, such as crop arithmetic, name order and the browser's root, are
 * checked by direct calls on MyPictures, CropSquare and PicturesBrowserDialog.
 */
using System.Buffers.Binary;
using System.Numerics;
using Game.Dialogs;
using Game.Menu;
using Game.Struct;
using Game.Tests.Board;
using Game.Utils;
using Platform;

namespace Game.Tests.Menu;

/// <summary>
/// Belongs to the "Menu" collection because the tests reach static state, such as
/// MyPicturesManager.Instance, GameSessionData and FocusNavigator.Current, which two menus running
/// side by side would overwrite for each other.
/// </summary>
[Collection("Menu")]
public sealed class MyPicturesTests
{
    /// <summary>
    /// The two colours differ strongly in red and blue, so a pixel can still be told apart by rough
    /// thresholds after lossy JPEG encoding.
    /// </summary>
    private static readonly Color32 Red = new(200, 40, 40, 255), Blue = new(40, 40, 200, 255);

    /// <summary>A JPEG whose left half is red and right half blue.</summary>
    private static string Photo(string folder, string file, int w, int h)
    {
        var tex = new Texture2D(w, h);
        // The split uses integer division: with a width of 1200, columns 0 to 599 are red and 600
        // to 1199 are blue. A test can so tell from one pixel which part of the photo was cut out.
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) tex.Pixels[y * w + x] = x < w / 2 ? Red : Blue;
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, file);
        AtomicFile.WriteAllBytes(path, ImageCodec.EncodeJpg(tex, 90));
        return path;
    }

    /// <summary>
    /// Builds the menu without opening it, so a caller can still store pictures or progress that
    /// the pages should show when built. The order of categories matters: the my category comes
    /// first and is therefore Pages[0], while "flowers" is categories[1].
    /// </summary>
    private static MenuWorld Menu(int shipped = 2)
    {
        var w = new MenuWorld();
        w.AddCategory(Category.MyTitle, 0);
        w.AddCategory("flowers", shipped);
        return w;
    }

    /// <summary>
    /// Looked up on each use, not kept, because every test opens a menu of its own.
    /// </summary>
    private static MyPicturesManager Manager => MyPicturesManager.Instance!;
    private static CropDialog Crop => Manager.cropDialog!;

    private static string MyFolder(MenuWorld w) => Path.Combine(w.Data, MyPictures.FolderName);

    /// <summary>
    /// Searches subfolders too and sorts by ordinal value, so two snapshots can be compared
    /// directly whatever order the file system returns. A folder that doesn't exist counts as
    /// empty.
    /// </summary>
    private static string[] FilesUnder(string folder) =>
        Directory.Exists(folder) ? Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToArray() : [];

    [Fact]
    public void A_dropped_photo_is_framed_stored_under_an_id_of_ours_and_listed_first_on_the_my_page()
    {
        using var w = Menu().Open();
        // The photo lies in a sibling of the data folder, which the world's own clean-up does not
        // reach; the finally block below deletes it. The file name holds a word that is later
        // looked for in the stored id.
        var source = Photo(Path.Combine(w.Data, "..", Path.GetFileName(w.Data) + "-src"), "Holiday beach.jpg", 1200, 700);
        try
        {
            w.Host.DropFiles([source]);
            Assert.True(w.RunUntil(() => Crop.IsShown), "the crop dialog opens");
            // Centred takes the largest square in the middle: for 1200 × 700 the side is 700 and
            // the centre is (600, 350).
            Assert.Equal(CropSquare.Centred(1200, 700), Crop.Square);

            // a drag to the right moves the square to the image's right edge (it stays inside the picture)
            var centre = w.ScreenCentre(Crop.area!);
            w.Drag(centre, centre + new Vector2(400f, 0f));
            // Half the side, 350, must fit between the centre and the right edge at 1200, so the
            // centre can go no further than 850.
            Assert.Equal(1200f - 350f, Crop.Square.CentreX, 1);
            // fingers spread apart zoom in: a smaller square, never below the smallest picture
            w.Host.FingerDown(0, centre - new Vector2(40f, 0f));
            w.Host.FingerDown(1, centre + new Vector2(40f, 0f));
            w.Host.Step();
            // The fingers go from 80 to 800 pixels apart, which asks for a tenfold zoom. Applied
            // in full that would leave a side of 70, so the result shows the lower limit and not
            // the pinch ratio.
            w.Host.FingerMove(0, centre - new Vector2(400f, 0f));
            w.Host.FingerMove(1, centre + new Vector2(400f, 0f));
            w.Host.Step();
            w.Host.FingerUp(0);
            w.Host.FingerUp(1);
            w.Host.Step();
            Assert.Equal(MyPictures.MinSide, Crop.Square.Side, 1);

            w.Tap(Crop.okButton!);
            // Storing goes on over several frames, so both conditions are awaited: the item has
            // been published and the manager has finished its work.
            Assert.True(w.RunUntil(() => Manager.LastAdded != null && !Manager.IsBusy), "the picture is stored");
            var item = Manager.LastAdded!;
            Assert.Equal(MyPictures.CategoryId, item.categoryId);
            Assert.True(MyPictures.IsId(item.itemName));
            // The id must not carry any of the photo's own name into the data folder.
            Assert.DoesNotContain("holiday", item.itemName, StringComparison.OrdinalIgnoreCase);

            // the two files, and nothing else, in the data folder's picture folder
            var picture = Path.Combine(MyFolder(w), item.itemName + ".jpg");
            var preview = Path.Combine(MyFolder(w), MyPictures.PreviewsFolderName, item.itemName + ".jpg");
            // FilesUnder returns sorted paths, so the expected pair has to be sorted the same way
            // before comparing.
            Assert.Equal(new[] { picture, preview }.Order(StringComparer.Ordinal), FilesUnder(MyFolder(w)));
            var full = ImageCodec.TryLoadFile(picture)!;
            Assert.Equal((512, 512), (full.Width, full.Height));
            Assert.Equal((512, 512), (ImageCodec.TryLoadFile(preview)!.Width, ImageCodec.TryLoadFile(preview)!.Height));
            // cut from the right of the photo: blue
            var c = full.GetPixel(40, 256);
            // With side 512 around centre 850 the square starts at photo column 594, so its first
            // few columns are still red. Column 40 is photo column 634, safely past the split at
            // 600. Had the drag been lost, the square would start at 344 and this pixel would be
            // red.
            Assert.True(c.B > 150 && c.R < 90, $"the square came from the right half, got {c}");

            // the my page: the "Add picture" cell first, then the new picture, which opens the difficulty dialog
            var page = w.Pages[0];
            // The page is refilled after the import, so the test waits for the one new cell and
            // for its image. The "Add picture" cell is not counted in previews.
            Assert.True(w.RunUntil(() => page.previews.Count == 1 && !page.previews[0].IsLoading));
            Assert.Equal(0, page.AddPictureCell!.Transform.GetSiblingIndex());
            var cell = page.previews[0];
            Assert.True(cell.item.IsSame(item.categoryId, item.itemName));
            Assert.False(cell.HasFailed);
            Assert.True(cell.deleteButton!.GameObject.ActiveSelf);
            Assert.Equal(0, w.Categories!.scroll!.CurrentPage);
            w.Tap(cell.button!);
            w.Host.RunSeconds(0.5f);
            Assert.True(w.Difficulty.IsShown);
            Assert.True(GameSessionData.Item.IsSame(item.categoryId, item.itemName));
            Assert.True(w.Logged(LogLevel.Info, $"Clicked item - {MyPictures.CategoryId}/{item.itemName}"));
        }
        finally
        {
            // Runs before the world is disposed, since w was declared outside the try block, and
            // removes the whole source folder even when an assertion fails.
            Directory.Delete(Path.GetDirectoryName(source)!, true);
        }
    }

    /// <summary>
    /// Three worlds share one data folder: keeper provides it and holds the picture, first plays a
    /// little and is closed, second resumes. Closing first before second starts means that the
    /// progress has to come back through that folder.
    /// </summary>
    [Fact]
    public void An_own_picture_plays_resumes_and_finishes_like_a_shipped_one()
    {
        using var keeper = new SceneWorld();
        var source = ImageCodec.TryDecode(File.ReadAllBytes(Photo(Path.Combine(keeper.DataPath, "src"), "p.jpg", 900, 600)))!;
        // The 600 pixel square at (0, 0) takes the full height of the 900 × 600 photo, so no crop
        // dialog is needed to get a playable item.
        var item = MyPictures.Store(source, 0, 0, 600, keeper.DataPath, DateTime.UtcNow);
        Assert.Single(MyPictures.List(keeper.DataPath), i => i.IsSame(item.categoryId, item.itemName));

        // Kept in ascending order because the ids read back after the resume are sorted before
        // they are compared with it.
        var placed = new[] { 0, 6, 12 };
        using (var first = new SceneWorld(keeper.DataPath))
        {
            Assert.True(first.Open(PuzzleMode.Five_On_Five, item: item), first.Failure);
            // An own picture has to be loaded under the key MyPictures gives it, not under one
            // made for a catalogue picture.
            Assert.Equal(MyPictures.PictureKey(item.itemName), Game.Puzzle.TilesManager.AssetKeys(item, PuzzleMode.Five_On_Five, "").picture);
            foreach (var id in placed) Place(first.Board, id);
            // The app is paused and given one frame before the world closes, as when a player
            // switches away in the middle of a game; the three tiles must be there on resume.
            first.Host.SetPaused(true);
            first.Host.Step();
            Assert.Empty(first.Errors);
        }
        using var second = new SceneWorld(keeper.DataPath);
        Assert.True(second.Open(PuzzleMode.Five_On_Five, resume: true, item: item), second.Failure);
        Assert.Equal(placed, second.Board.GetInstalledTilesInfo().Select(i => i.id).Order());
        // Only the tiles that were not restored are placed, so finishing the puzzle also proves
        // that the three restored ones count.
        foreach (var tile in second.Board.Tiles.Where(t => !placed.Contains(t.id))) Place(second.Board, tile.id);
        Assert.True(second.RunUntil(() => second.Session.wasFinished));
        second.Host.RunSeconds(1f);
        // Reads the save file afresh instead of asking the running session, so the finish is
        // checked as the next start of the game would see it.
        var saved = SavedData.Load(Path.Combine(keeper.DataPath, SavedData.FileName));
        Assert.True(saved.WasItemFinished(item));
        Assert.True(saved.WasItemModeFinished(item, PuzzleMode.Five_On_Five));
        Assert.Empty(second.Errors);
    }

    /// <summary>
    /// Installs one tile by calling the drag handlers of its group directly, without fingers or a
    /// hit test. The id doubles as the index into board.Tiles, so it has to be in range and the
    /// tile must still have a group.
    /// </summary>
    private static void Place(Game.Puzzle.TilesManager board, int id)
    {
        var g = board.Tiles[id].tilesGroup!;
        g.OnBeginDragInBoard(new Touch(0, new Vector2(5f, 5f), Vector2.Zero, TouchPhase.Began));
        g.Transform.LocalScale = Vector3.One;
        // The group is dropped a hundredth of a unit off the origin, close enough to count as
        // installed without being exact. Its depth is kept, as only x and y decide the place on
        // the board.
        g.Transform.Position = new Vector3(0.01f, 0.01f, g.Transform.Position.Z);
        g.OnEndDragInBoard();
        // One frame of a sixtieth of a second lets the board deal with this drop before the next
        // tile is picked up.
        board.GameObject.Engine.Frame(1f / 60f);
    }

    /// <summary>Files the import must refuse, each with the tip the player sees.</summary>
    public static TheoryData<string, PictureRefusal, string> BadFiles => new()
    {
        { "text", PictureRefusal.NotImage, MyPicturesManager.TipNotImage },
        { "damaged jpeg", PictureRefusal.NotImage, MyPicturesManager.TipNotImage },
        { "small", PictureRefusal.TooSmall, MyPicturesManager.TipTooSmall },
        { "huge file", PictureRefusal.TooLarge, MyPicturesManager.TipTooLarge },
        { "huge pixels", PictureRefusal.TooLarge, MyPicturesManager.TipTooLarge },
        { "folder", PictureRefusal.Unreadable, MyPicturesManager.TipUnreadable },
        { "missing", PictureRefusal.Unreadable, MyPicturesManager.TipUnreadable },
    };

    /// <summary>
    /// Makes the bad source for one row of BadFiles and returns its path. Each path ends in .jpg,
    /// even for the folder and the PNG, so the extension alone cannot be the ground for a refusal.
    /// </summary>
    private static string BadFile(string kind, string folder)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, kind.Replace(' ', '_') + ".jpg");
        switch (kind)
        {
            case "text": AtomicFile.WriteAllText(path, "not a picture at all"); break;
            case "damaged jpeg":
            {
                var bytes = File.ReadAllBytes(Photo(folder, "whole.jpg", 600, 600));
                // sound framing, data the decoder cannot take: a 12-bit frame header
                int sof = bytes.AsSpan().IndexOf(new byte[] { 0xFF, 0xC0 });
                // In a JPEG the marker takes two bytes and the segment length two more, so the
                // byte at offset 4 from the marker is the sample precision.
                bytes[sof + 4] = 12;
                AtomicFile.WriteAllBytes(path, bytes);
                break;
            }
            // The width is ample and only the height, 511, is one pixel short of the smallest side
            // of 512, so the check has to look at the shorter side.
            case "small": Photo(folder, Path.GetFileName(path), 800, 511); break;
            case "huge file":
                // SetLength gives the file a size one byte over the limit without any image data
                // being written. The refusal must come from the size, or this case would be
                // reported as not an image.
                using (var f = File.Create(path)) f.SetLength(MyPictures.MaxFileBytes + 1L);
                break;
            case "huge pixels":
            {
                // a sound small PNG whose header claims 8192 x 7000: refused before any decoding
                var png = ImageCodec.EncodePng(new Texture2D(4, 4));
                // A PNG starts with an 8 byte signature, then a 4 byte length and the 4 byte name
                // of the header chunk. The width is therefore at offset 16 and the height at 20,
                // both big-endian. Together they claim 57,344,000 pixels for a 4 × 4 image.
                BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), 8192);
                BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), 7000);
                AtomicFile.WriteAllBytes(path, png);
                break;
            }
            case "folder": Directory.CreateDirectory(path); break;
            // Only the parent folder exists here; the returned path leads to nothing.
            case "missing": break;
        }
        return path;
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_refused_with_a_tip_and_writes_nothing(string kind, PictureRefusal refusal, string tip)
    {
        using var w = Menu().Open();
        var path = BadFile(kind, Path.Combine(w.Data, "incoming"));
        var checkedSource = MyPictures.Inspect(path);
        // Some sources are refused by Inspect and others, such as the damaged JPEG, only when
        // decoded. Decode is called for each of them, so it must also leave a refusal that is
        // already set as it is.
        MyPictures.Decode(checkedSource);
        Assert.Equal(refusal, checkedSource.Refusal);

        // Taken after the bad file was made and the menu opened, so a difference later on can only
        // come from the import.
        var before = FilesUnder(w.Data);
        w.Host.DropFiles([path]);
        Assert.True(w.RunUntil(() => Manager.tip!.LastTerm != null && !Manager.IsBusy), "a tip is shown");
        Assert.Equal(tip, Manager.tip!.LastTerm);
        // A few more frames give a late crop dialog or a late write the chance to show up before
        // the checks.
        w.Host.RunFrames(5);
        Assert.False(Crop.GameObject.ActiveSelf);
        Assert.False(Directory.Exists(MyFolder(w)));
        Assert.Equal(before, FilesUnder(w.Data));
        Assert.Empty(w.Pages[0].previews);
    }

    [Fact]
    public void Delete_asks_first_then_removes_the_pictures_files_and_progress_and_nothing_else()
    {
        using var w = Menu();
        var src = ImageCodec.TryDecode(File.ReadAllBytes(Photo(Path.Combine(w.Data, "src"), "p.jpg", 700, 700)))!;
        // The times are passed in, a month apart, so the newest-first order on the page does not
        // depend on how fast the two calls run.
        var older = MyPictures.Store(src, 0, 0, 700, w.Data, new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        var newer = MyPictures.Store(src, 0, 0, 600, w.Data, new DateTime(2026, 2, 1, 0, 0, 0, DateTimeKind.Utc));
        var shipped = w.Items.categories[1].xmlItems[0];
        // Progress does two jobs here: it brings the shipped picture onto the my page as a started
        // one, and it gives all three items an entry in the save, of which just one may disappear.
        foreach (var item in new[] { older, newer, shipped }) w.Saved.SetItemProgress(item, PuzzleMode.Six_On_Six, 40, false);
        w.Saved.SetInstalledTilesId(newer, [new(1, 0), new(2, 1)], true);
        // Opened only now, so the page is built from the stored pictures and the progress set
        // above.
        w.Open();

        // newest first, then the started catalogue picture; the own pictures once each
        var page = w.Pages[0];
        Assert.Equal(new[] { newer.itemName, older.itemName, shipped.itemName }, page.previews.Select(p => p.item.itemName));
        // A catalogue picture is listed here for its progress, but it is not the player's to
        // delete, so its button stays hidden.
        Assert.False(page.previews[2].deleteButton!.GameObject.ActiveSelf);
        // Every path without the id of the newer picture has to survive. The id is part of both
        // its picture and its preview path, so this one filter leaves out the two files that
        // should go.
        var keep = FilesUnder(w.Data).Where(f => !f.Contains(newer.itemName, StringComparison.Ordinal)).ToArray();

        w.Tap(page.previews[0].deleteButton!);
        w.Host.RunSeconds(0.5f);
        var confirm = Manager.deleteDialog!;
        Assert.True(confirm.IsShown);
        // The delete button lies on a cell that opens the difficulty dialog when tapped, so the
        // tap must not reach the cell as well.
        Assert.False(w.Difficulty.IsShown);
        // from the keyboard, Enter reveals the focus on the safe answer and a second Enter presses it: kept
        w.Host.PressKey(KeyCode.Return);
        w.Host.Step();
        Assert.Equal(confirm.noButton, FocusNavigator.Current!.Focused);
        w.Host.PressKey(KeyCode.Return);
        w.Host.Step();
        w.Host.RunSeconds(0.3f);
        Assert.False(confirm.IsShown);
        Assert.True(File.Exists(Path.Combine(MyFolder(w), newer.itemName + ".jpg")));
        Assert.True(w.Saved.HasSavedItem(newer));

        w.Tap(page.previews[0].deleteButton!);
        w.Host.RunSeconds(0.5f);
        w.Tap(confirm.yesButton!);
        // The same page object is refilled after the delete, so the wait covers both the smaller
        // count and the reloaded images.
        Assert.True(w.RunUntil(() => page.previews.Count == 2 && page.previews.All(p => !p.IsLoading)));
        Assert.Equal(new[] { older.itemName, shipped.itemName }, page.previews.Select(p => p.item.itemName));
        Assert.Equal(keep, FilesUnder(w.Data));
        // Loaded from disk to show that the removal was saved and not just made in memory, and
        // that the other two kept their 40.
        var reread = SavedData.Load(w.SavePath);
        Assert.False(reread.HasSavedItem(newer));
        Assert.Equal(40, reread.GetSavedItemProgress(older));
        Assert.Equal(40, reread.GetSavedItemProgress(shipped));
    }

    /// <summary>Items that are not the player's pictures: deleting them must touch nothing.</summary>
    public static TheoryData<int, string> NotMine => new()
    {
        { MyPictures.CategoryId, "../save_data" },
        { MyPictures.CategoryId, "../../etc/passwd" },
        { MyPictures.CategoryId, "my20260101000000000_abcdeg" },
        { 1, "aitzgorri_meadow" },
        { 1, "my20260101000000000_abcdef" },
    };

    /// <summary>
    /// The rows of NotMine break the rule in different ways: names that climb out of the folder, an
    /// id with a final g, and a category other than the player's own. Both the category and the
    /// form of the name must be right before anything is deleted.
    /// </summary>
    [Theory]
    [MemberData(nameof(NotMine))]
    public void Deleting_anything_but_an_own_picture_is_refused_and_touches_nothing(int category, string name)
    {
        using var w = new MenuWorld();
        var src = ImageCodec.TryDecode(File.ReadAllBytes(Photo(Path.Combine(w.Data, "src"), "p.jpg", 600, 600)))!;
        var mine = MyPictures.Store(src, 0, 0, 600, w.Data, DateTime.UtcNow);
        var item = new Item(name) { categoryId = category };
        // Even the foreign item gets a save entry, so the last assertion can show that a refusal
        // leaves progress alone as well as files.
        w.Saved.SetItemProgress(item, PuzzleMode.Five_On_Five, 10, true);
        w.Saved.SetItemProgress(mine, PuzzleMode.Five_On_Five, 10, true);
        // Lengths are recorded along with paths, so a file that was emptied or cut short would be
        // noticed too.
        var before = FilesUnder(w.Data).Select(f => (f, File.ReadAllBytes(f).Length)).ToArray();

        Assert.False(MyPictures.Delete(item, w.Saved, w.Data));
        Assert.Equal(before, FilesUnder(w.Data).Select(f => (f, File.ReadAllBytes(f).Length)));
        Assert.True(w.Saved.HasSavedItem(item));
    }

    /// <summary>
    /// The constructor takes image width, image height, centre x, centre y and side. Zoomed divides
    /// the side by its factor, then limits it and moves the centre as needed. In the row near an
    /// edge, the centre 1000 is first clamped to 944, as half of 512 must fit; halving the zoom
    /// asks for 1024, which is held at 700, and the centre moves to (850, 350).
    /// </summary>
    public static TheoryData<CropSquare, CropSquare> Squares => new()
    {
        // moved past an edge: stops at it
        { CropSquare.Centred(1200, 700).Moved(5000f, 0f), new CropSquare(1200, 700, 850f, 350f, 700f) },
        { CropSquare.Centred(1200, 700).Moved(-5000f, -5000f), new CropSquare(1200, 700, 350f, 350f, 700f) },
        // zoomed in far: the smallest picture; zoomed out far: the short side
        { CropSquare.Centred(1200, 700).Zoomed(100f), new CropSquare(1200, 700, 600f, 350f, 512f) },
        { CropSquare.Centred(1200, 700).Zoomed(100f).Zoomed(0.01f), new CropSquare(1200, 700, 600f, 350f, 700f) },
        // a zoom out near an edge pulls the square back inside
        { new CropSquare(1200, 700, 1000f, 300f, 512f).Clamped().Zoomed(0.5f), new CropSquare(1200, 700, 850f, 350f, 700f) },
        // nonsense factors change nothing
        { CropSquare.Centred(900, 900).Zoomed(0f).Zoomed(float.NaN), new CropSquare(900, 900, 450f, 450f, 900f) },
    };

    [Theory]
    [MemberData(nameof(Squares))]
    public void The_crop_square_stays_inside_the_picture_and_within_its_sizes(CropSquare got, CropSquare expected)
    {
        Assert.Equal(expected, got);
        var (x, y, side) = got.Pixels();
        // Pixels turns the square into whole numbers, and rounding must not push it over the edge:
        // x plus side may reach the image width but not pass it, and likewise for y.
        Assert.InRange(x, 0, got.ImageWidth - side);
        Assert.InRange(y, 0, got.ImageHeight - side);
    }

    /// <summary>The menu with the crop dialog open on a dropped 1200 × 700 photo (square: the middle 700 × 700).</summary>
    private static MenuWorld CropOpen()
    {
        var w = Menu().Open();
        w.Host.DropFiles([Photo(Path.Combine(w.Data, "incoming"), "p.jpg", 1200, 700)]);
        Assert.True(w.RunUntil(() => Crop.IsShown), "the crop dialog opens");
        // Lets the dialog finish opening before a test sends it keys. The caller owns the returned
        // world and disposes it.
        w.Host.RunSeconds(0.5f);
        return w;
    }

    private static void Keys(MenuWorld w, params KeyCode[] keys)
    {
        // Each key gets a frame of its own, so the dialog sees them one after another and in
        // order, not as a chord.
        foreach (var k in keys)
        {
            w.Host.PressKey(k);
            w.Host.Step();
        }
    }

    /// <summary>
    /// The columns after the keys are centre x, centre y and side. One plus divides 700 by 1.1,
    /// giving 636.36, so a step is 31.82: left leads to 568.18 and down to 318.18. Down lowers y,
    /// which therefore grows upwards, and 318.18 is just half the side, so the square then touches
    /// the bottom edge.
    /// </summary>
    public static TheoryData<string, KeyCode[], float, float, float> CropKeys => new()
    {
        // a press moves the square by a twentieth of its side, and never out of the picture
        { "right", [KeyCode.RightArrow], 635f, 350f, 700f },
        { "up at the top edge", [KeyCode.UpArrow], 600f, 350f, 700f },
        // + shows less of the picture; the smaller square then moves along both axes
        { "plus, left, down", [KeyCode.Plus, KeyCode.LeftArrow, KeyCode.DownArrow], 600f - 700f / 1.1f * 0.05f, 350f - 700f / 1.1f * 0.05f, 700f / 1.1f },
        { "plus, minus", [KeyCode.Plus, KeyCode.Minus], 600f, 350f, 700f },
        { "minus at full size", [KeyCode.Minus, KeyCode.Minus], 600f, 350f, 700f },
    };

    [Theory]
    [MemberData(nameof(CropKeys))]
    public void The_keyboard_moves_and_zooms_the_crop_square_and_leaves_the_focus_on_OK(string keys, KeyCode[] presses, float x, float y, float side)
    {
        using var w = CropOpen();
        // the ring shows first, so arrows the dialog did not take would move the focus
        Keys(w, KeyCode.Tab);
        // The first Tab only makes the ring visible and leaves the focus on OK. That is why the
        // last assertion can expect OK after any of the key rows.
        Assert.True(FocusNavigator.Current!.ShowsRing);
        Keys(w, presses);
        var got = Crop.Square;
        // The tolerance of 0.05 pixel takes in float rounding from dividing and multiplying by
        // 1.1, while a single move step is over 30 pixels.
        Assert.True(Math.Abs(got.CentreX - x) < 0.05f && Math.Abs(got.CentreY - y) < 0.05f && Math.Abs(got.Side - side) < 0.05f,
            $"{keys}: got {got}");
        Assert.Same(Crop.okButton, FocusNavigator.Current!.Focused);
    }

    [Fact]
    public void A_held_crop_key_repeats_until_released()
    {
        using var w = CropOpen();
        w.Host.PressKey(KeyCode.Plus);
        w.Host.HoldKey(KeyCode.Plus);
        w.Host.RunSeconds(1f);
        // From 700 the side goes to 636.4, 578.5 and 525.9, and the fourth step would give 478.1,
        // which is held at 512. A second of holding has to be enough for those steps.
        Assert.Equal(MyPictures.MinSide, Crop.Square.Side, 2);
        w.Host.ReleaseKey(KeyCode.Plus);
        w.Host.PressKey(KeyCode.RightArrow);
        w.Host.HoldKey(KeyCode.RightArrow);
        w.Host.Step();
        // The first step comes with the press itself: a twentieth of 512 is 25.6, so the centre is
        // at 625.6.
        Assert.Equal(600f + MyPictures.MinSide * CropDialog.KeyMoveStep, Crop.Square.CentreX, 2);
        w.Host.RunSeconds(CropDialog.KeyRepeatDelay - 0.1f);
        // one step until the repeat starts, then at the edge
        Assert.Equal(600f + MyPictures.MinSide * CropDialog.KeyMoveStep, Crop.Square.CentreX, 2);
        w.Host.RunSeconds(1f);
        // The far stop is 1200 less half of 512, which is 944. From 625.6 that takes 13 more
        // steps, so the repeat has to be quick once it has begun.
        Assert.Equal(1200f - MyPictures.MinSide / 2f, Crop.Square.CentreX, 2);
        w.Host.ReleaseKey(KeyCode.RightArrow);
        // Pressed without HoldKey, so a whole second later there must still be one step only, from
        // 944 to 918.4.
        w.Host.PressKey(KeyCode.LeftArrow);
        w.Host.RunSeconds(1f);
        Assert.Equal(1200f - MyPictures.MinSide / 2f - MyPictures.MinSide * CropDialog.KeyMoveStep, Crop.Square.CentreX, 2);
    }

    [Theory]
    [InlineData(KeyCode.Return, true)]
    [InlineData(KeyCode.Escape, false)]
    public void Enter_accepts_the_keyed_square_and_Escape_cancels_the_crop(KeyCode answer, bool accepted)
    {
        using var w = CropOpen();
        CropSquare? stored = null;
        bool cancelled = false;
        // The open dialog is shown again on the same source with callbacks of the test's own, so
        // the answer can be read here directly without a picture being stored.
        Crop.Show(Crop.Source!, (_, square) => stored = square, () => cancelled = true);
        w.Host.RunSeconds(0.5f);
        // The keys move the square away from its starting place, so an accepted square equal to
        // keyed cannot be the default one.
        Keys(w, KeyCode.Plus, KeyCode.RightArrow, KeyCode.RightArrow);
        var keyed = Crop.Square;
        // Tab walks the buttons (the arrows do not); back on OK for the answer
        var nav = FocusNavigator.Current!;
        Keys(w, KeyCode.Tab);
        Assert.NotSame(Crop.okButton, nav.Focused);
        // The number of Tabs is bounded so that a focus order which misses OK fails at the next
        // assertion instead of looping for ever.
        for (int i = 0; i < 4 && nav.Focused != Crop.okButton; i++) Keys(w, KeyCode.Tab);
        Assert.Same(Crop.okButton, nav.Focused);

        Keys(w, answer);
        w.Host.RunFrames(2);
        Assert.False(Crop.GameObject.ActiveSelf);
        Assert.Equal(accepted ? keyed : null, stored);
        Assert.Equal(!accepted, cancelled);
        // The source is let go after either answer, so the decoded photo is not held on to by a
        // closed dialog.
        Assert.Null(Crop.Source);
    }

    [Fact]
    public void The_browser_lists_a_bounded_page_of_images_by_name_and_imports_the_one_tapped()
    {
        using var w = Menu().Open();
        var folder = Path.Combine(w.Data, "Pictures");
        for (int i = 0; i < 10; i++) Photo(folder, $"photo{i:00}.jpg", 640, 600);
        AtomicFile.WriteAllText(Path.Combine(folder, "notes.txt"), "x");
        Directory.CreateDirectory(Path.Combine(folder, "album.jpg"));
        // Set before the "Add picture" cell is tapped, because the browser starts in this folder
        // when it opens.
        Manager.picturesFolder = folder;

        w.Tap(w.Pages[0].AddPictureCell!);
        w.Host.RunSeconds(0.5f);
        var browser = Manager.browserDialog!;
        Assert.True(browser.IsShown);
        Assert.Equal(Enumerable.Range(0, 10).Select(i => $"photo{i:00}.jpg"), browser.Files.Select(Path.GetFileName));
        // One folder and ten photos make eleven entries, while notes.txt is left out. Nine go on
        // the first page and two on the second.
        Assert.Equal(2, browser.PageCount);
        Assert.True(w.RunUntil(() => browser.ThumbnailsReady));
        // A slot has a thumbnail exactly when it stands for a file; folder slots stay without a
        // texture.
        Assert.All(browser.slots, s => Assert.Equal(!s.IsFolder, s.rawImg!.Texture != null));

        // the folder named like a picture is a folder: listed first, on the first page
        Assert.Equal(new[] { "album.jpg" }, browser.Folders.Select(Path.GetFileName));
        Assert.True(browser.slots[0].IsFolder);

        // an arrow that leads nowhere looks switched off: the first page's back arrow, then the last page's next one
        static float Shown(Button b) => CanvasGroup.GetEffectiveAlpha(b.Transform);
        // The arrows change their opacity over time, so the test waits before reading it.
        w.Host.RunSeconds(0.3f);
        Assert.Equal(Game.Common.Theme.DisabledAlpha, Shown(browser.previousButton!), 2);
        Assert.Equal(1f, Shown(browser.nextButton!), 2);
        w.Tap(browser.nextButton!);
        Assert.True(w.RunUntil(() => browser.ThumbnailsReady));
        Assert.Equal(1, browser.Page);
        w.Host.RunSeconds(0.3f);
        Assert.Equal(1f, Shown(browser.previousButton!), 2);
        Assert.Equal(Game.Common.Theme.DisabledAlpha, Shown(browser.nextButton!), 2);
        Assert.Equal(2, browser.slots.Count(s => s.GameObject.ActiveSelf));
        // The first page holds album.jpg and photo00 to photo07, so the second begins with photo08
        // and its slot 1 is photo09.
        w.Tap(browser.slots[1].button!);
        Assert.True(w.RunUntil(() => Crop.IsShown));
        Assert.Equal(Path.Combine(folder, "photo09.jpg"), Crop.Source!.Path);
        Assert.False(browser.GameObject.ActiveSelf);

        // a folder of many files lists only the first ones by name
        for (int i = 0; i < PicturesBrowserDialog.MaxFiles + 5; i++) AtomicFile.WriteAllBytes(Path.Combine(folder, $"z{i:0000}.png"), []);
        // The added files are empty, so the listing goes by name without reading contents. There
        // are more than MaxFiles in all, and the photos stay at the front because p sorts before
        // z.
        var listed = PicturesBrowserDialog.ListImages(folder);
        Assert.Equal(PicturesBrowserDialog.MaxFiles, listed.Count);
        Assert.Equal("photo00.jpg", Path.GetFileName(listed[0]));
    }

    /// <summary>
    /// Each row gives names out of order and the order expected. For IMG_0010 and IMG_009 a
    /// comparison by character would put 0010 first, since 1 comes before 9 in the third digit; by
    /// value 9 comes before 10.
    /// </summary>
    public static TheoryData<string[], string[]> NameOrders => new()
    {
        // numbers by value, not digit by digit
        { ["photo_10.jpg", "photo_2.jpg", "photo_1.jpg"], ["photo_1.jpg", "photo_2.jpg", "photo_10.jpg"] },
        { ["IMG_0010.jpg", "IMG_009.jpg"], ["IMG_009.jpg", "IMG_0010.jpg"] },
        { ["b.jpg", "a10.jpg", "a9.jpg", "a.jpg"], ["a.jpg", "a9.jpg", "a10.jpg", "b.jpg"] },
        // several runs in a name, each compared in turn
        { ["2024-12-24 10.jpg", "2024-12-24 9.jpg", "2024-2-1.jpg"], ["2024-2-1.jpg", "2024-12-24 9.jpg", "2024-12-24 10.jpg"] },
        // equal values: leading zeros decide, so the order is total
        { ["x1.png", "x01.png"], ["x01.png", "x1.png"] },
        // runs longer than any integer type
        { ["p100000000000000000000000.jpg", "p99999999999999999999999.jpg"], ["p99999999999999999999999.jpg", "p100000000000000000000000.jpg"] },
    };

    [Theory, MemberData(nameof(NameOrders))]
    public void The_browser_orders_names_with_their_numbers_by_value(string[] names, string[] expected)
    {
        var sorted = names.ToList();
        // List.Sort is not stable, so names that compare as equal could end up in either order.
        // The comparer has to tell x01 from x1 for the result to be fixed.
        sorted.Sort(PicturesBrowserDialog.CompareNames);
        Assert.Equal(expected, sorted);
        // the listing of a real folder follows the same order
        var folder = Path.Combine(Path.GetTempPath(), "jigsaw-names-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            foreach (var n in names) AtomicFile.WriteAllBytes(Path.Combine(folder, n), []);
            Assert.Equal(expected, PicturesBrowserDialog.ListImages(folder).Select(Path.GetFileName));
        }
        finally { Directory.Delete(folder, true); }
    }

    /// <summary>Pictures/ with Trips/2024/beach.jpg, Trips/notes.txt, a hidden folder and one photo of its own.</summary>
    private static string Albums(string data)
    {
        var root = Path.Combine(data, "Pictures");
        Photo(Path.Combine(root, "Trips", "2024"), "beach.jpg", 640, 600);
        // Gives Trips a file that is no picture, so its listing must show the folder 2024 and no
        // files at all.
        AtomicFile.WriteAllText(Path.Combine(root, "Trips", "notes.txt"), "x");
        Directory.CreateDirectory(Path.Combine(root, ".thumbnails"));
        Photo(root, "cat.jpg", 640, 600);
        return root;
    }

    [Fact]
    public void The_browser_opens_subfolders_and_goes_back_up_by_mouse_and_keyboard_but_never_above_its_root()
    {
        using var w = Menu().Open();
        var root = Albums(w.Data);
        Manager.picturesFolder = root;
        w.Tap(w.Pages[0].AddPictureCell!);
        w.Host.RunSeconds(0.5f);
        var browser = Manager.browserDialog!;
        Assert.True(browser.IsShown);
        Assert.Equal(root, browser.Root);
        Assert.Equal(new[] { "Trips" }, browser.Folders.Select(Path.GetFileName));
        Assert.Equal(new[] { "cat.jpg" }, browser.Files.Select(Path.GetFileName));
        Assert.False(browser.upButton!.GameObject.ActiveSelf);

        // mouse: into Trips, then 2024, whose photo imports as any other
        w.Tap(browser.slots[0].button!);
        Assert.Equal(Path.Combine(root, "Trips"), browser.Folder);
        Assert.Equal(new[] { "2024" }, browser.Folders.Select(Path.GetFileName));
        Assert.Empty(browser.Files);
        Assert.True(browser.upButton.GameObject.ActiveSelf);
        // the up button comes with the line that tells Backspace does the same
        Assert.True(browser.upHintText!.GameObject.ActiveInHierarchy);
        Assert.Equal("Backspace: up one folder", browser.upHintText.Value);
        w.Tap(browser.slots[0].button!);
        Assert.Equal(new[] { "beach.jpg" }, browser.Files.Select(Path.GetFileName));
        Assert.True(w.RunUntil(() => browser.ThumbnailsReady));

        // up by mouse: back in Trips with 2024 focused; then Backspace: the root, where up is gone
        w.Tap(browser.upButton);
        Assert.Equal(Path.Combine(root, "Trips"), browser.Folder);
        // Going up puts the focus on the folder just left, so a keyboard user can carry on from
        // the same place.
        Assert.Same(browser.slots[0].button, FocusNavigator.Current!.Focused);
        Keys(w, KeyCode.Backspace);
        Assert.Equal(root, browser.Folder);
        Assert.False(browser.upButton.GameObject.ActiveSelf);
        Assert.False(browser.upHintText.GameObject.ActiveSelf);
        // At the root Backspace has nowhere to go: it must neither climb higher nor close the
        // browser.
        Keys(w, KeyCode.Backspace);
        Assert.Equal(root, browser.Folder);
        Assert.True(browser.IsShown);

        // keyboard: Trips, the folder just left, keeps the focus; the first key brings the ring, Enter opens it
        Keys(w, KeyCode.Tab);
        Assert.Same(browser.slots[0].button, FocusNavigator.Current.Focused);
        Keys(w, KeyCode.Return);
        Assert.Equal(Path.Combine(root, "Trips"), browser.Folder);
        // In Trips the first slot is the folder 2024, and once that is open the first slot is
        // beach.jpg, so the same tap made twice picks the photo.
        w.Tap(browser.slots[0].button!);
        w.Tap(browser.slots[0].button!);
        Assert.True(w.RunUntil(() => Crop.IsShown));
        Assert.Equal(Path.Combine(root, "Trips", "2024", "beach.jpg"), Crop.Source!.Path);
    }

    [Fact]
    public void Links_that_lead_out_of_the_root_are_not_listed_and_a_link_loop_opens_only_to_the_depth_bound()
    {
        using var w = Menu().Open();
        var root = Albums(w.Data);
        var outside = Path.Combine(w.Data, "Elsewhere");
        var outsidePhoto = Photo(outside, "secret.jpg", 640, 600);
        // Each link is a case of its own: a folder link that stays inside the root, one that
        // leaves it, one that loops back to it and one with no target, then a file link that
        // leaves and one that stays. Where a link leads decides whether it is listed, not where it
        // lies.
        Directory.CreateSymbolicLink(Path.Combine(root, "to trips"), Path.Combine(root, "Trips"));
        Directory.CreateSymbolicLink(Path.Combine(root, "to elsewhere"), outside);
        Directory.CreateSymbolicLink(Path.Combine(root, "Trips", "loop"), root);
        Directory.CreateSymbolicLink(Path.Combine(root, "gone"), Path.Combine(root, "missing"));
        File.CreateSymbolicLink(Path.Combine(root, "secret.jpg"), outsidePhoto);
        File.CreateSymbolicLink(Path.Combine(root, "beach link.jpg"), Path.Combine(root, "Trips", "2024", "beach.jpg"));

        var (folders, files) = PicturesBrowserDialog.List(root, root);
        Assert.Equal(new[] { "Trips", "to trips" }, folders.Select(Path.GetFileName));
        Assert.Equal(new[] { "beach link.jpg", "cat.jpg" }, files.Select(Path.GetFileName));
        // with the parent as the root the outside folder is inside it
        Assert.Contains(Path.Combine(root, "to elsewhere"), PicturesBrowserDialog.List(root, w.Data).Folders);

        // the loop leads back into the root: it opens, but only down to the depth bound
        Manager.picturesFolder = root;
        w.Tap(w.Pages[0].AddPictureCell!);
        w.Host.RunSeconds(0.5f);
        var browser = Manager.browserDialog!;
        // Trips and loop take turns, so each round finds a folder to enter. Twice the bound is
        // tried: the first half uses up the depth, and the rest must leave the browser where it
        // is.
        for (int i = 0; i < PicturesBrowserDialog.MaxDepth * 2; i++)
        {
            var next = browser.Folders.FirstOrDefault(f => Path.GetFileName(f) is "Trips" or "loop");
            Assert.NotNull(next);
            browser.EnterFolder(next);
        }
        // GetRelativePath works on the text of the path, so every pass through the loop adds parts
        // even though the real folder is one of two.
        Assert.Equal(PicturesBrowserDialog.MaxDepth, Path.GetRelativePath(root, browser.Folder!).Split(Path.DirectorySeparatorChar).Length);
        // a folder that is not listed is never opened
        browser.EnterFolder(outside);
        Assert.True(RealPaths.IsUnder(browser.Folder!, root));
    }

    [Fact]
    public void A_folder_of_many_subfolders_lists_only_the_first_ones_by_name()
    {
        var root = Path.Combine(Path.GetTempPath(), "jigsaw-browse-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Created from the highest number down, five more than the limit, so a listing in
            // order of creation would not begin with d0000.
            for (int i = PicturesBrowserDialog.MaxFolders + 4; i >= 0; i--) Directory.CreateDirectory(Path.Combine(root, $"d{i:0000}"));
            var folders = PicturesBrowserDialog.List(root, root).Folders;
            Assert.Equal(PicturesBrowserDialog.MaxFolders, folders.Count);
            Assert.Equal("d0000", Path.GetFileName(folders[0]));
        }
        finally { Directory.Delete(root, true); }
    }

    [Theory]
    [InlineData("/home/ann/Pictures", "/home/ann", "/home/ann")]
    [InlineData("/home/ann/Pictures/", "/home/ann/", "/home/ann")]
    [InlineData("/home/ann", "/home/ann", "/home/ann")]
    // a name that only starts like the home is not inside it
    [InlineData("/home/anna/Pictures", "/home/ann", "/home/anna/Pictures")]
    [InlineData("/media/photos", "/home/ann", "/media/photos")]
    [InlineData("/media/photos", null, "/media/photos")]
    [InlineData("/media/photos", "relative/home", "/media/photos")]
    public void The_browser_goes_up_to_the_home_it_starts_in_and_no_further_than_its_start_elsewhere(string start, string? home, string root)
    {
        // Trailing separators are trimmed on both sides, since the rows write the same folder with
        // and without one. A home that is null or relative cannot contain the start, so the start
        // itself is the root.
        Assert.Equal(Path.TrimEndingDirectorySeparator(root), Path.TrimEndingDirectorySeparator(PicturesBrowserDialog.BrowseRoot(start, home)));
    }
}
