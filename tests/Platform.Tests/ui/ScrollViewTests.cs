using System.Numerics;

namespace Platform.Tests.UI;

public class ScrollViewTests : IDisposable
{
    private readonly EventTestScene _s = new();

    public void Dispose() => _s.Dispose();
    private readonly Canvas _canvas;

    public ScrollViewTests() => _canvas = _s.Overlay("canvas");

    /// <summary>
    /// A 400 x 400 viewport at screen (100, 100) holding content 1200 high (vertical list, pinned at the top)
    /// or 1000 wide (horizontal row, pinned at the left).
    /// </summary>
    private ScrollRect MakeScroll(bool vertical, Transform? parent = null, Rect? rect = null)
    {
        var view = EventTestScene.Image("view", parent ?? _canvas.Transform, rect ?? new Rect(100, 100, 400, 400));
        view.GameObject.AddComponent<RectMask2D>();
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        var content = EventTestScene.Rect("content", view.Transform);
        if (vertical)
        {
            content.AnchorMin = new Vector2(0, 1);
            content.AnchorMax = new Vector2(1, 1);
            content.Pivot = new Vector2(0.5f, 1);
            content.SizeDelta = new Vector2(0, 1200);
        }
        else
        {
            content.AnchorMin = new Vector2(0, 0);
            content.AnchorMax = new Vector2(0, 1);
            content.Pivot = new Vector2(0, 0.5f);
            content.SizeDelta = new Vector2(1000, 0);
        }
        content.AnchoredPosition = Vector2.Zero;
        scroll.Content = content;
        scroll.Horizontal = !vertical;
        scroll.Vertical = vertical;
        return scroll;
    }

    private void Play(string script) => _s.Host.RunScript(InputScript.Parse(script));

    [Theory]
    // vertical: 1 is the top (content not moved), 0 the bottom (content raised by 1200 - 400)
    [InlineData(true, 1f, 0f)]
    [InlineData(true, 0f, 800f)]
    [InlineData(true, 0.25f, 600f)]
    // horizontal: 0 is the left end, 1 the right end (content moved left by 1000 - 400)
    [InlineData(false, 0f, 0f)]
    [InlineData(false, 1f, -600f)]
    [InlineData(false, 0.5f, -300f)]
    public void Normalized_position_maps_to_the_content_offset(bool vertical, float normalized, float offset)
    {
        var scroll = MakeScroll(vertical);
        if (vertical) scroll.VerticalNormalizedPosition = normalized; else scroll.HorizontalNormalizedPosition = normalized;
        var p = scroll.Content!.AnchoredPosition;
        Assert.Equal(offset, vertical ? p.Y : p.X, 2);
        Assert.Equal(normalized, vertical ? scroll.VerticalNormalizedPosition : scroll.HorizontalNormalizedPosition, 3);
    }

    [Fact]
    public void A_new_vertical_view_reads_1_at_the_top_and_a_short_list_stays_at_the_top()
    {
        var scroll = MakeScroll(vertical: true);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
        scroll.Content!.SizeDelta = new Vector2(0, 100);
        scroll.MovementType = ScrollMovementType.Elastic;
        Play("drag 300 300 300 450 0.1\nwait 1");
        Assert.Equal(0f, scroll.Content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void A_drag_moves_the_content_with_the_finger_and_inertia_then_slows_it_to_a_stop()
    {
        var scroll = MakeScroll(vertical: true);
        var values = new List<float>();
        scroll.OnValueChanged.AddListener(v => values.Add(v.Y));

        // 6 moves of 20 px: the drag begins on the first move (the 10 px threshold), so the content
        // follows the remaining 100 px while the finger is down.
        _s.Host.PlayScript(InputScript.Parse("drag 300 200 300 320 0.1"));
        _s.Host.RunFrames(7);
        Assert.Equal(100f, scroll.Content!.AnchoredPosition.Y, 1);
        Assert.True(scroll.Velocity.Y > 500, $"velocity {scroll.Velocity}");

        // Released: it keeps moving up, slower every frame, then stops for good.
        float released = scroll.Content.AnchoredPosition.Y;
        var speeds = new List<float>();
        for (int i = 0; i < 600 && scroll.Velocity != Vector2.Zero; i++) { _s.Host.Step(); speeds.Add(scroll.Velocity.Y); }
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        Assert.True(scroll.Content.AnchoredPosition.Y > released + 100);
        Assert.True(speeds.Zip(speeds.Skip(1)).All(p => p.Second <= p.First), "speed only falls");
        float stopped = scroll.Content.AnchoredPosition.Y;
        _s.Host.RunFrames(10);
        Assert.Equal(stopped, scroll.Content.AnchoredPosition.Y);

        // Value changes reported on the way, falling from the top (1) towards the bottom.
        Assert.NotEmpty(values);
        Assert.True(values.Zip(values.Skip(1)).All(p => p.Second <= p.First));
        Assert.Equal(scroll.VerticalNormalizedPosition, values[^1], 4);
    }

    [Theory]
    [InlineData(ScrollMovementType.Elastic)]
    [InlineData(ScrollMovementType.Clamped)]
    public void A_fling_past_the_end_comes_to_rest_at_the_end(ScrollMovementType type)
    {
        var scroll = MakeScroll(vertical: true);
        scroll.MovementType = type;
        Play("drag 300 120 300 480 0.05\ndrag 300 120 300 480 0.05\ndrag 300 120 300 480 0.05\nwait 3");
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
        Assert.Equal(800f, scroll.Content!.AnchoredPosition.Y, 1);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
    }

    [Fact]
    public void StopMovement_and_a_new_touch_stop_inertia()
    {
        var scroll = MakeScroll(vertical: true);
        Play("drag 300 200 300 320 0.1");
        Assert.NotEqual(Vector2.Zero, scroll.Velocity);
        scroll.StopMovement();
        float y = scroll.Content!.AnchoredPosition.Y;
        _s.Host.RunFrames(5);
        Assert.Equal(y, scroll.Content.AnchoredPosition.Y);

        Play("drag 300 200 300 320 0.1");
        Assert.NotEqual(Vector2.Zero, scroll.Velocity);
        Play("down 0 300 300");
        Assert.Equal(Vector2.Zero, scroll.Velocity);
    }

    [Fact]
    public void A_drag_interrupted_by_disabling_the_view_is_not_continued()
    {
        var scroll = MakeScroll(vertical: false);
        _s.Host.FingerDown(0, new Vector2(400, 300));
        _s.Host.Step();
        _s.Host.FingerMove(0, new Vector2(300, 300));
        _s.Host.Step();
        _s.Host.FingerMove(0, new Vector2(250, 300));
        _s.Host.Step();
        float x = scroll.Content!.AnchoredPosition.X;
        Assert.Equal(-50f, x, 1);
        scroll.Enabled = false;
        _s.Host.Step();
        scroll.Enabled = true;
        _s.Host.FingerMove(0, new Vector2(150, 300));
        _s.Host.RunFrames(3);
        Assert.Equal(x, scroll.Content.AnchoredPosition.X, 1);
    }

    [Fact]
    public void On_a_camera_canvas_the_content_stays_under_the_finger()
    {
        // A tray-like row on a camera canvas with scale factor 2: one canvas unit is two screen pixels.
        var board = _s.CameraCanvas("board canvas", planeDistance: 10);
        board.ScaleFactor = 2;
        Canvas.ForceUpdateCanvases();
        var scroll = MakeScroll(vertical: false, parent: board.Transform, rect: new Rect(0, 0, 500, 200));
        scroll.Inertia = false;
        var cell = EventTestScene.Image("cell", scroll.Content!, new Rect(300, 50, 50, 50));
        Vector2 CellOnScreen() => RectTransformUtility.WorldToScreenPoint(_s.Camera, cell.Transform.Position);
        var before = CellOnScreen();

        _s.Host.FingerDown(0, new Vector2(800, 200));
        _s.Host.Step();
        _s.Host.FingerMove(0, new Vector2(750, 200));
        _s.Host.Step();
        var atBegin = CellOnScreen();
        _s.Host.FingerMove(0, new Vector2(600, 200));
        _s.Host.Step();

        Assert.Equal(before.X, atBegin.X, 2);
        Assert.Equal(atBegin.X - 150f, CellOnScreen().X, 2);
        Assert.Equal(-75f, scroll.Content!.AnchoredPosition.X, 2);
    }

    // ---- paging ----

    /// <summary>A horizontal paging view 400 wide with <paramref name="pages"/> pages of 400 side by side.</summary>
    private PagingScrollView MakePager(int pages, List<int> events)
    {
        var scroll = MakeScroll(vertical: false);
        scroll.Content!.SizeDelta = new Vector2(400 * pages, 0);
        for (int i = 0; i < pages; i++)
            EventTestScene.Image($"page{i}", scroll.Content, new Rect(400 * i, 0, 400, 400));
        var pager = scroll.GameObject.AddComponent<PagingScrollView>();
        pager.OnPageChanged.AddListener(events.Add);
        return pager;
    }

    private static float X(PagingScrollView p) => p.Scroll.Content!.AnchoredPosition.X;

    [Theory]
    // A slow drag short of half a page springs back to the page it started on.
    [InlineData("drag 400 300 280 300 1", 0, "")]
    // A slow drag past half a page lands on the next one.
    [InlineData("drag 450 300 150 300 1", 1, "1")]
    // A quick short swipe goes one page on, either way.
    [InlineData("drag 400 300 330 300 0.05", 1, "1")]
    [InlineData("drag 400 300 330 300 0.05\nwait 0.5\ndrag 200 300 270 300 0.05", 0, "1,0")]
    // A quick swipe on the last page stays there.
    [InlineData("drag 400 300 330 300 0.05\nwait 0.5\ndrag 400 300 330 300 0.05\nwait 0.5\ndrag 400 300 330 300 0.05", 2, "1,2")]
    public void Release_snaps_to_a_page(string script, int page, string pageEvents)
    {
        var events = new List<int>();
        var pager = MakePager(3, events);
        Play(script + "\nwait 1");
        Assert.Equal(page, pager.CurrentPage);
        Assert.Equal(-400f * page, X(pager), 1);
        Assert.Equal(pageEvents, string.Join(",", events));
        Assert.False(pager.IsAnimating);
    }

    [Fact]
    public void GoToPage_jumps_or_glides_and_reports_each_change_once()
    {
        var events = new List<int>();
        var pager = MakePager(4, events);
        pager.StartingPage = 2;
        _s.Host.Step();
        Assert.Equal(-800f, X(pager), 1);
        Assert.Equal(new[] { 2 }, events);

        pager.GoToPage(0, animated: true);
        Assert.Equal(0, pager.CurrentPage);
        _s.Host.Step();
        float mid = X(pager);
        Assert.InRange(mid, -799f, -1f);
        _s.Host.RunSeconds(pager.SnapDuration);
        Assert.Equal(0f, X(pager), 1);

        pager.GoToPage(0, animated: false);
        pager.GoToPage(99, animated: false);
        Assert.Equal(3, pager.CurrentPage);
        Assert.Equal(-1200f, X(pager), 1);
        Assert.Equal(new[] { 2, 0, 3 }, events);
    }

    [Fact]
    public void Pages_laid_out_by_a_layout_group_can_be_jumped_to_in_the_frame_they_are_made()
    {
        var scroll = MakeScroll(vertical: false);
        var content = scroll.Content!;
        content.SizeDelta = Vector2.Zero;
        content.GameObject.AddComponent<HorizontalLayoutGroup>();
        content.GameObject.AddComponent<ContentSizeFitter>().HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        var pager = scroll.GameObject.AddComponent<PagingScrollView>();
        _s.Host.Step();
        for (int i = 0; i < 5; i++)
        {
            var page = EventTestScene.Rect($"page{i}", content, new Rect(0, 0, 400, 400));
            var e = page.GameObject.AddComponent<LayoutElement>();
            e.PreferredWidth = 400;
        }
        pager.GoToPage(3, animated: false);
        Assert.Equal(2000f, content.Size.X, 1);
        Assert.Equal(-1200f, content.AnchoredPosition.X, 1);
        Assert.Equal("page3", pager.GetPage(3)!.GameObject.Name);
        _s.Host.RunFrames(3);
        Assert.Equal(-1200f, content.AnchoredPosition.X, 1);
    }

    [Fact]
    public void A_page_chosen_before_the_first_frame_is_kept()
    {
        var events = new List<int>();
        var pager = MakePager(3, events);
        pager.GoToPage(1, animated: false);
        _s.Host.RunFrames(2);
        Assert.Equal(1, pager.CurrentPage);
        Assert.Equal(-400f, X(pager), 1);
    }

    [Theory]
    // Mostly sideways: the paging row moves, the page's own list does not.
    [InlineData("drag 450 300 150 320 1", 1, 0f)]
    // Mostly vertical: the page's list scrolls, the row stays on its page.
    [InlineData("drag 300 200 320 400 0.2", 0, 1f)]
    public void Drags_across_a_nested_view_go_to_the_outer_view(string script, int page, float listMoved)
    {
        var events = new List<int>();
        var pager = MakePager(3, events);
        // Page 0 holds a vertical list that hands sideways drags to the pager.
        var page0 = pager.GetPage(0)!;
        var list = MakeScroll(vertical: true, parent: page0, rect: new Rect(0, 0, 400, 400));
        list.Inertia = false;
        var forwarder = list.GameObject.AddComponent<NestedScrollForwarder>();
        forwarder.ParentScroll = pager.Scroll;
        Assert.Same(pager.Scroll, list.ParentScroll);

        Play(script + "\nwait 1");

        Assert.Equal(page, pager.CurrentPage);
        Assert.Equal(listMoved > 0, list.Content!.AnchoredPosition.Y > 100);
    }

    [Theory]
    // A tap on a cell clicks it and changes nothing else.
    [InlineData("tap 200 400", 0, 1, false)]
    // A sideways swipe that starts on a cell turns the page; the cell is not clicked.
    [InlineData("drag 400 400 300 410 0.05", 1, 0, false)]
    // A vertical drag that starts on a cell scrolls the page's list; no click, same page.
    [InlineData("drag 200 300 210 450 0.2", 0, 0, true)]
    public void Cells_on_nested_pages_tell_taps_swipes_and_scrolls_apart(string script, int page, int clicks, bool listMoved)
    {
        var events = new List<int>();
        var pager = MakePager(2, events);
        var list = MakeScroll(vertical: true, parent: pager.GetPage(0)!, rect: new Rect(0, 0, 400, 400));
        list.Inertia = false;
        list.ParentScroll = pager.Scroll;
        int clicked = 0;
        for (int i = 0; i < 6; i++)
        {
            // Two columns of 200 x 200 cells from the top of the 1200-high list.
            var cell = EventTestScene.Image($"cell{i}", list.Content!, new Rect(200 * (i % 2), 1000 - 200 * (i / 2), 200, 200));
            cell.GameObject.AddComponent<Button>().OnClick.AddListener(() => clicked++);
        }

        Play(script + "\nwait 1");

        Assert.Equal(page, pager.CurrentPage);
        Assert.Equal(clicks, clicked);
        Assert.Equal(listMoved, list.Content!.AnchoredPosition.Y > 50);
    }

    [Fact]
    public void A_forwarder_without_its_own_view_hands_every_drag_up()
    {
        var events = new List<int>();
        var pager = MakePager(3, events);
        var page1 = pager.GetPage(1)!;
        // A child panel that would otherwise swallow the drag with its own drag handler.
        var panel = EventTestScene.Image("panel", pager.GetPage(0)!);
        panel.GameObject.AddComponent<NestedScrollForwarder>().ParentScroll = pager.Scroll;
        Play("drag 450 300 150 300 1\nwait 1");
        Assert.Equal(1, pager.CurrentPage);
        Assert.NotNull(page1);
    }
}
