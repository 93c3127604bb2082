/*
 * Plays a small puzzle to its end in a SceneWorld and checks what follows: the replay, the reward
 * dialog, the repeating wave, saving the picture, the suggested items, the keyboard and the
 * layout. Most tests start from Finished, which swaps the manager's outside calls for stubs,
 * installs the pieces and returns once the finish screen is active. From there a test waits on the
 * manager's state in game time, then calls its click handlers directly. When a RewardStub is
 * passed, the buttons appear only after the test calls its OnClosed. The encoding and title tests
 * need no puzzle and build their objects on a bare host.
 */
using Game.Puzzle;
using Game.Struct;
using Platform;

namespace Game.Tests.Board;

/// <summary>The finish screen of the real puzzle scene, on the shipped 5 × 5 grid and picture.</summary>
[Collection("Board")]
public class FinishScreenTests
{
    /// <summary>
    /// Keeps the callback instead of calling it, so a test decides when the dialog closes. A
    /// non-null OnClosed also tells that the finish sequence has reached the reward.
    /// </summary>
    private sealed class RewardStub : IFinishRewardDialog
    {
        public Action? OnClosed;
        public void ShowFinishReward(Action onClosed) => OnClosed = onClosed;
    }

    private static float Alpha(Tile t) => t.Material!.GetFloat("Alpha");

    /// <summary>Places every piece in a scrambled order and runs until the finish screen has faded in.</summary>
    private static (SceneWorld w, FinishManager f, int[] order) Finished(RewardStub? reward = null, List<Item>? next = null, int width = 540, int height = 960)
    {
        var w = new SceneWorld(width: width, height: height);
        Assert.True(w.Open(PuzzleMode.Five_On_Five));
        var f = w.Session.finishManager!;
        // The hooks are replaced before the first piece is placed, so they are in force when the
        // finish begins. A null reward means the screen goes on to its buttons with no dialog to
        // close.
        f.rewardDialog = () => reward;
        // Take honours the count the manager asks for; a shorter list simply gives fewer
        // suggestions.
        if (next != null) f.nextItemsProvider = n => next.Take(n).ToList();
        f.playClick = () => { };
        // 7 and 25 share no factor, so the sort keys are all different and the order is a fixed
        // permutation: 0, 18, 11, 4, 22 and so on.
        var order = Enumerable.Range(0, 25).OrderBy(i => (i * 7) % 25).ToArray();
        foreach (var id in order)
        {
            w.Board.InstallMagneticTile(w.Board.Tiles[id], 0.05f);
            w.Host.Step();
        }
        // Two separate waits: the session first marks the puzzle finished, and the finish screen
        // becomes active later.
        Assert.True(w.RunGameTimeUntil(() => w.Session.wasFinished, 5));
        Assert.True(w.RunGameTimeUntil(() => f.finishScreen!.GameObject.ActiveSelf, 10));
        w.Host.RunFrames(2);
        return (w, f, order);
    }

    [Fact]
    public void The_finish_replays_in_install_order_then_hands_over_to_the_reward_and_repeats_the_wave_every_6_s()
    {
        var reward = new RewardStub();
        var (w, f, _) = Finished(reward);
        // The tuple's world is not disposed by deconstruction, so a using alias takes over its
        // lifetime.
        using var _w = w;
        var board = w.Board;
        // Preparation: hidden buttons, suggestions out of view, the frame over the board at 0.95 of the screen width.
        Assert.Equal(0f, f.buttons!.Alpha);
        Assert.False(f.buttons.BlocksRaycasts);
        Assert.False(f.replayBtn!.Interactable);
        Assert.Equal(f.finishScreen!.Rect.Width * 0.95f, f.maskImg!.SizeDelta.X, 1);
        Assert.All(f.replayBtn!.GetComponentsInChildren<Graphic>(), g => Assert.Equal(0f, g.Color.A, 3));

        // The replay brings pieces back in install order: record the frame each piece turns opaque again.
        var back = new Dictionary<int, int>();
        int frame = 0;
        // The condition doubles as the recorder: each evaluation advances the frame count and
        // looks for pieces scaled above 1, until the reward dialog is asked for.
        Assert.True(w.RunGameTimeUntil(() =>
        {
            frame++;
            // Keyed by installOrderNum rather than piece id, so sorting by key below lists the
            // frames in placement order.
            foreach (var t in board.Tiles)
                if (t.Transform.LocalScale.X > 1.0001f) back.TryAdd(t.installOrderNum, frame);
            return reward.OnClosed != null;
        }, 15));
        var byOrder = back.OrderBy(kv => kv.Key).Select(kv => kv.Value).ToArray();
        // Equal to its own sorted copy means the frames never go backwards; pieces that start in
        // the same frame are allowed.
        Assert.Equal(byOrder.OrderBy(x => x), byOrder);
        // With one record or none the order check above would pass without proving anything.
        Assert.True(back.Count > 1);
        Assert.True(f.replayBtn.Interactable);
        Assert.All(f.fireworks, p => Assert.True(p.IsAlive));
        // While the reward dialog is open the buttons stay hidden.
        Assert.Equal(0f, f.buttons.Alpha);

        // Closing the dialog starts the wave within the same call, with no frame in between.
        reward.OnClosed!();
        Assert.True(f.isWaveAnimationPlaying);
        Assert.True(w.RunGameTimeUntil(() => !f.isWaveAnimationPlaying, 3));
        float ended = Time.TimeSinceStart;
        // The finish camera runs only while pieces animate.
        Assert.False(f.finishCamera!.Enabled);
        Assert.True(f.doAnimationWave);
        Assert.Equal(1f, f.buttons.Alpha, 2);
        Assert.True(f.buttons.BlocksRaycasts);
        Assert.Equal(f.FinishImgSizeDelta, f.maskImg.SizeDelta);
        Assert.Equal(0f, f.maskImg.AnchoredPosition.Y, 2);
        Assert.True(w.RunGameTimeUntil(() => f.isWaveAnimationPlaying, 10));
        // The interval runs from the end of one wave to the start of the next, not from start to
        // start, which is why the time was taken when the flag dropped.
        Assert.InRange(Time.TimeSinceStart - ended, FinishManager.WaveInterval - 0.05f, FinishManager.WaveInterval + 0.1f);
        Assert.True(f.finishCamera.Enabled);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void Replay_pressed_during_a_wave_starts_only_after_the_wave_ends()
    {
        var (w, f, _) = Finished();
        using var _w = w;
        // Waits for a gap between waves, so that the wave started next is the one the test
        // controls.
        Assert.True(w.RunGameTimeUntil(() => f.buttons!.BlocksRaycasts && !f.isWaveAnimationPlaying, 15));
        f.PlayAnimationWave(null);
        Assert.True(f.isWaveAnimationPlaying);
        f.OnReplayClick();
        // The replay dims pieces, so an Alpha under 0.9 is the sign that it has begun. None may
        // show it while the wave flag is set.
        bool dimmedDuringWave = false;
        while (f.isWaveAnimationPlaying)
        {
            w.Host.Step();
            if (w.Board.Tiles.Any(t => Alpha(t) < 0.9f)) dimmedDuringWave = true;
        }
        Assert.False(dimmedDuringWave);
        // The click was remembered rather than dropped: half a second after the wave the replay is
        // under way, and its button is disabled meanwhile.
        w.Host.RunSeconds(0.5f);
        Assert.Contains(w.Board.Tiles, t => Alpha(t) < 0.9f);
        Assert.False(f.replayBtn!.Interactable);
    }

    [Fact]
    public void The_capture_is_the_picture_at_its_own_size_and_the_save_lands_in_the_album()
    {
        var (w, f, _) = Finished();
        using var _w = w;
        Assert.True(w.RunGameTimeUntil(() => f.buttons!.BlocksRaycasts, 15));
        var gallery = new HeadlessGalleryService(w.Host.Engine);
        // The recording gallery must be registered before the click, because the save goes to the
        // service found at that time.
        w.Host.Engine.Services.Set<IGalleryService>(gallery);
        // A fixed clock makes the file name predictable: 7:05:09 becomes 7-5-9.jpg, without
        // leading zeros.
        f.clock = () => new DateTime(2026, 3, 4, 7, 5, 9);
        f.OnSaveClick();
        w.Host.RunFrames(3);
        var saved = Assert.Single(gallery.Saved);
        Assert.Equal("7-5-9.jpg", saved.FileName);
        Assert.Equal(Application.ProductName, saved.Album);
        Assert.True(w.Log.ContainsPart("Image save result: True | path: gallery/"));

        var picture = w.Board.GetPictureTexture()!;
        var shot = ImageCodec.TryDecode(saved.Bytes)!;
        // Compare on a coarse grid away from the piece outlines: mean difference small, against the picture itself.
        // The pieces add their glare and outlines, JPEG its noise: a small mean difference, far below that of the
        // picture upside down (what a capture read in the wrong row order would give).
        double Diff(bool flip)
        {
            // Averages the absolute difference over three colour channels, sampling every 16th
            // pixel from 8. Both images are read at the same x and y, so this compares like with
            // like only when the capture has the picture's own size.
            double sum = 0;
            int count = 0;
            for (int y = 8; y < picture.Height; y += 16)
                for (int x = 8; x < picture.Width; x += 16)
                {
                    var a = picture.GetPixel(x, flip ? picture.Height - 1 - y : y);
                    var b = shot.GetPixel(x, y);
                    sum += Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
                    count += 3;
                }
            return sum / count;
        }
        double diff = Diff(false);
        Assert.InRange(diff, 0, 16);
        // A relative check, because a low difference alone could also come from a picture that
        // looks much the same upside down. With a difference of 6, the flipped one must exceed 12.
        Assert.True(Diff(true) > 2 * diff, $"upside down {Diff(true)} vs {diff}");
        Assert.Empty(w.Errors);
    }

    /// <summary>
    /// Covers three outcomes of CaptureJpeg: an encoder that throws, sizes out of range, and a
    /// normal capture. After the failed encoding and again after the success, the camera must hold
    /// the same target object as before.
    /// </summary>
    [Fact]
    public void A_failed_encoding_reports_no_capture_and_gives_the_camera_its_own_target_back()
    {
        using var host = new Platform.Headless.HeadlessHost(64, 64);
        var cam = new GameObject("ShareCamera").AddComponent<Camera>();
        var own = new RenderTexture(8, 8);
        cam.TargetTexture = own;
        // The exception from the encoder does not reach the caller; it turns into a null result.
        var bytes = PictureCapture.CaptureJpeg(cam, 32, 16, _ => throw new IOException("disk full"));
        Assert.Null(bytes);
        Assert.Same(own, cam.TargetTexture);
        // A side of zero and a side one above MaxSide are both refused with null, which marks the
        // two ends of the accepted range.
        Assert.Null(PictureCapture.CaptureJpeg(cam, 0, 16));
        Assert.Null(PictureCapture.CaptureJpeg(cam, PictureCapture.MaxSide + 1, 16));
        // Without an encoder argument the built-in one runs, and decoding its bytes proves the
        // requested width and height were used.
        var ok = PictureCapture.CaptureJpeg(cam, 32, 16);
        Assert.Equal((32, 16), (ImageCodec.TryDecode(ok!)!.Width, ImageCodec.TryDecode(ok!)!.Height));
        Assert.Same(own, cam.TargetTexture);
    }

    [Fact]
    public void A_suggestion_never_opened_is_unlocked_without_coins_and_opens_the_difficulty_dialog()
    {
        var fresh = new Item("lakeside_boats") { categoryId = 1 };
        var opened = new Item("hill_sunset") { categoryId = 1 };
        var (w, f, _) = Finished(next: [fresh, opened]);
        using var _w = w;
        var saved = w.Context.savedData;
        // Marked only after the finish screen has built its suggestions, so both cells exist
        // before either item is unlocked.
        saved.SetUnlockedItem(opened, false);
        Assert.Equal(new[] { fresh, opened }, f.nextItems.Select(c => c.item));
        // A price of 0 on both cells is what makes the unlock free of coins.
        Assert.All(f.nextItems, c => Assert.Equal(0, c.item.price));
        var shown = new List<Texture2D?>();
        // Stands in for the difficulty dialog: the list grows by one entry per opening, whatever
        // texture is passed, null included.
        f.openDifficulty = shown.Add;
        Assert.False(saved.WasItemUnlocked(fresh));

        f.OnNextItemClick(f.nextItems[0]);
        Assert.True(saved.WasItemUnlocked(fresh));
        Assert.Equal(fresh, Game.Utils.GameSessionData.Item);
        Assert.Equal(FinishManager.Place, Game.Utils.GameSessionData.placeFromStartedItem);
        Assert.Single(shown);
        Assert.True(w.Log.Contains("Clicked item - 1/lakeside_boats"));
        // An item that is already unlocked stays so, and the click still opens the dialog a second
        // time.
        f.OnNextItemClick(f.nextItems[1]);
        Assert.True(saved.WasItemUnlocked(opened));
        Assert.Equal(2, shown.Count);
    }

    /// <summary>
    /// A language with no title of its own ("uk") and a missing language (null) both fall back to
    /// English.
    /// </summary>
    [Theory]
    [InlineData(GameType.BloomEdition, "uk", "en")]
    [InlineData(GameType.BloomEdition, "pt", "pt")]
    [InlineData(GameType.BloomEdition, "ru", "ru")]
    [InlineData(GameType.BloomEdition, "es", "es")]
    [InlineData(GameType.BloomEdition, null, "en")]
    [InlineData(GameType.StarEdition, "ru", "en")]     // other editions keep the layout's title
    public void The_title_follows_the_system_language_only_in_the_bloom_edition(GameType edition, string? language, string shown)
    {
        using var host = new Platform.Headless.HeadlessHost(64, 64);
        var f = new GameObject("Finish").AddComponent<FinishManager>();
        var titles = new[] { "en", "ru", "es", "pt" }.ToDictionary(l => l, l => new GameObject("Title" + l));
        // Starts as the layout would, with only the English title active. For "es" the method
        // therefore has to switch English off as well as Spanish on.
        foreach (var (l, go) in titles) go.SetActive(l == "en");
        (f.titleEn, f.titleRu, f.titleEs, f.titlePt) = (titles["en"], titles["ru"], titles["es"], titles["pt"]);
        f.ChooseTitle(edition, language);
        // Comparing the whole list of active titles catches two shown at once as well as none.
        Assert.Equal(new[] { shown }, titles.Where(kv => kv.Value.ActiveSelf).Select(kv => kv.Key));
    }
    /// <summary>Once its buttons show, the finish screen is the keyboard's layer: the board's own buttons are out of reach.</summary>
    [Fact]
    public void The_keyboard_moves_among_the_finish_screen_buttons_only()
    {
        var reward = new RewardStub();
        var (w, f, _) = Finished(reward);
        using var _w = w;
        // Reuses the current navigator if there is one, so that two of them do not handle the same
        // key.
        var navigator = FocusNavigator.Current ?? new GameObject("Focus").AddComponent<FocusNavigator>();
        Assert.True(w.RunGameTimeUntil(() => reward.OnClosed != null, 15));
        reward.OnClosed!();
        // Waits for the fade to finish, since the buttons become the keyboard's layer only once
        // they show.
        Assert.True(w.RunGameTimeUntil(() => f.buttons!.BlocksRaycasts && f.buttons.Alpha > 0.99f, 5));
        w.Host.PressKey(KeyCode.Tab);
        // The key press needs a frame to be handled before the candidates and the focus are read.
        w.Host.Step();
        var reachable = navigator.Candidates();
        Assert.Contains(f.replayBtn, reachable);
        Assert.Contains(reachable, b => b.GameObject.Name == "HomeButton");
        // The button's name is passed as the message, so a failure tells which outside button was
        // reachable.
        Assert.All(reachable, b => Assert.True(b.Transform.IsChildOf(f.finishScreen!), b.GameObject.Name));
        Assert.Contains(navigator.Focused, reachable);
    }

    /// <summary>
    /// Once everything has come in, the finish screen fits the window: the suggested pictures, shadows included,
    /// keep clear of the screen's bottom edge, and their caption keeps clear of the record card above it.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(1536, 2048)]
    public void The_suggested_pictures_stay_clear_of_the_bottom_edge_and_of_the_records(int width, int height)
    {
        var reward = new RewardStub();
        var next = new List<Item> { new("lakeside_boats") { categoryId = 1 }, new("hill_sunset") { categoryId = 1 } };
        var (w, f, _) = Finished(reward, next, width, height);
        using var _w = w;
        Assert.True(w.RunGameTimeUntil(() => reward.OnClosed != null, 15));
        reward.OnClosed!();
        w.Host.RunSeconds(2.5f);      // the buttons fade in, the suggestions slide up

        var cam = Camera.Main!;
        // World corner 0 is the bottom left and corner 1 the top left. Both are converted to
        // screen pixels, where Y grows upwards.
        float Bottom(RectTransform r) => cam.WorldToScreenPoint(r.GetWorldCorners()[0]).Y;
        float Top(RectTransform r) => cam.WorldToScreenPoint(r.GetWorldCorners()[1]).Y;
        // The margin is 16 px on a 1920 px high screen and scales with height: 8 px at 960, about
        // 17 px at 2048.
        float margin = 16f * height / 1920f;
        Assert.Equal(2, f.nextItems.Count);
        foreach (var cell in f.nextItems)
        {
            // The shadow is measured instead of the cell, because the clearance must hold for the
            // shadow too.
            var shadow = (RectTransform)cell.Transform.Find("Shadow")!;
            Assert.True(Bottom(shadow) >= margin, $"a suggestion's shadow ends {Bottom(shadow):0} px above the bottom edge (at least {margin:0})");
        }
        var caption = (RectTransform)f.nextContent!.Find("Caption")!;
        var records = (RectTransform)f.records!.Transform;
        Assert.True(Top(caption) <= Bottom(records), $"the caption's top {Top(caption):0} runs into the record card, whose bottom is at {Bottom(records):0}");
        // The suggestions sit under the caption; an overlap of less than one pixel is tolerated.
        Assert.True(Top((RectTransform)f.nextItems[0].Transform) < Bottom(caption) + 1f, "the suggestions overlap their caption");
    }
}
