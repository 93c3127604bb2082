/*
 * Checks how the layout adapts to screens: safe-area offsets, the background and blur around the
 * camera, canvas scaling and the puzzle's bars. Most tests build a few objects on a headless host
 * of a given size, run a frame or call the component, and compare transforms with worked numbers.
 * The last class opens the real puzzle scene instead and measures its bars in screen pixels.
 */
using System.Numerics;
using Game.Common;
using Game.Configs;
using Platform;
using Platform.Headless;

namespace Game.Tests.Services;

/// <summary>
/// In these cases the cut at the top counts at half its height, the one at the bottom in full, and
/// the result is divided by the canvas scale. A 100 px notch and a 60 px home bar at scale 2 move
/// the rectangle by (60 - 50) / 2 = 5. Compress applies the two amounts inwards, as 60 and -50, and
/// stretch outwards, as -50 and 60.
/// </summary>
public sealed class RectOffsetTests
{
    /// <summary>
    /// Safe area (pixels from the bottom of a 1080×1920 screen), canvas scale, type, switches, the offset kept for a
    /// missing banner, and the expected bottom and top offsets (y) of a stretched rectangle that starts at 0 and 0.
    /// A move shifts both edges alike.
    /// </summary>
    public static TheoryData<string, Rect, float, RectOffsetUtil.OffsetType, bool, bool, float, Vector2> Cases() => new()
    {
        { "full safe area, move", new Rect(0, 0, 1080, 1920), 1f, RectOffsetUtil.OffsetType.Move, true, true, 0f, new Vector2(0, 0) },
        { "full safe area, stretch", new Rect(0, 0, 1080, 1920), 1f, RectOffsetUtil.OffsetType.Stretch, true, true, 0f, new Vector2(0, 0) },
        { "notch 100 px, move", new Rect(0, 0, 1080, 1820), 1f, RectOffsetUtil.OffsetType.Move, true, false, 0f, new Vector2(-50, -50) },
        { "notch and home bar, scale 2, move", new Rect(0, 60, 1080, 1760), 2f, RectOffsetUtil.OffsetType.Move, true, true, 0f, new Vector2(5, 5) },
        { "notch and home bar, compress", new Rect(0, 60, 1080, 1760), 1f, RectOffsetUtil.OffsetType.Compress, true, true, 0f, new Vector2(60, -50) },
        { "notch and home bar, stretch", new Rect(0, 60, 1080, 1760), 1f, RectOffsetUtil.OffsetType.Stretch, true, true, 0f, new Vector2(-50, 60) },
        { "home bar ignored without the switch", new Rect(0, 60, 1080, 1860), 1f, RectOffsetUtil.OffsetType.Compress, false, false, 0f, new Vector2(0, 0) },
        { "no banner band, move, scale 2", new Rect(0, 0, 1080, 1920), 2f, RectOffsetUtil.OffsetType.Move, false, false, 120f, new Vector2(60, 60) },
        { "no banner band, compress", new Rect(0, 0, 1080, 1920), 1f, RectOffsetUtil.OffsetType.Compress, false, false, 120f, new Vector2(120, 0) },
        { "no banner band, stretch", new Rect(0, 0, 1080, 1920), 1f, RectOffsetUtil.OffsetType.Stretch, false, false, 120f, new Vector2(0, 120) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Rectangle_keeps_inside_the_safe_area_and_above_the_banner_band(string name, Rect safe, float scale,
        RectOffsetUtil.OffsetType type, bool top, bool bottom, float bannerBand, Vector2 expected)
    {
        _ = name;
        using var host = new HeadlessHost(1080, 1920);
        // The safe area and the switches are set before the only step, which is when the offsets
        // are applied.
        host.Engine.App.SafeArea = safe;
        var (util, rect) = Build(type, scale);
        util.topSafeArea = top;
        util.bottomSafeArea = bottom;
        // The banner branch is switched on only in cases with a band. A band of 120 at scale 2
        // lifts both edges by 60.
        util.bannerAd = bannerBand > 0f;
        util.bottomOffsetWithOutBanner = bannerBand;
        host.Step();
        Assert.Equal(expected.X, rect.OffsetMin.Y, 3);
        Assert.Equal(expected.Y, rect.OffsetMax.Y, 3);
    }

    /// <summary>
    /// The rectangle fills its canvas with zero offsets, so whatever the test reads afterwards was
    /// written by the component.
    /// </summary>
    private static (RectOffsetUtil util, RectTransform rect) Build(RectOffsetUtil.OffsetType type, float scale)
    {
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvas.ScaleFactor = scale;
        var go = new GameObject("Panel");
        var rect = go.AddComponent<RectTransform>();
        rect.SetParent(canvas.Transform, false);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = Vector2.Zero;
        rect.OffsetMax = Vector2.Zero;
        var util = go.AddComponent<RectOffsetUtil>();
        util.type = type;
        util.canvas = canvas;
        util.config = new GameConfig();
        return (util, rect);
    }

    [Fact]
    public void Missing_canvas_or_type_is_logged_and_leaves_the_rectangle_alone()
    {
        using var host = new HeadlessHost(1080, 1920);
        // The safe area is cut at both ends and the top switch is on, so a complete component
        // would move its rectangle; staying at zero shows that each stopped after logging.
        host.Engine.App.SafeArea = new Rect(0, 60, 1080, 1760);
        var (noCanvas, r1) = Build(RectOffsetUtil.OffsetType.Move, 1f);
        noCanvas.canvas = null;
        noCanvas.topSafeArea = true;
        var (noType, r2) = Build(RectOffsetUtil.OffsetType.None, 1f);
        noType.topSafeArea = true;
        host.ExpectError("Canvas reference is null.");
        host.ExpectError("Offset type is not selected.");
        host.Step();
        Assert.Equal(Vector2.Zero, r1.AnchoredPosition);
        Assert.Equal(Vector2.Zero, r2.OffsetMax);
    }
}

public sealed class BackgroundAndBlurTests
{
    /// <summary>
    /// The view is twice the orthographic size high, and its width follows the screen's aspect. For
    /// 1080 by 1920 and size 5 that is 5.625 by 10 units, which a 4 by 8 sprite fills at 5.625 / 4
    /// = 1.40625 and 10 / 8 = 1.25. The axes scale separately, so the sprite's own proportions are
    /// not kept.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 5f, 4f, 8f, 1.40625f, 1.25f)]
    [InlineData(1536, 2048, 5f, 4f, 8f, 1.875f, 1.25f)]
    [InlineData(2048, 1536, 6f, 10f, 10f, 1.6f, 1.2f)]
    public void Background_fills_the_camera_view_centred_on_the_camera(int w, int h, float half, float spriteW, float spriteH, float sx, float sy)
    {
        using var host = new HeadlessHost(w, h);
        var camera = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        camera.OrthographicSize = half;
        camera.Transform.Position = new Vector3(1.5f, -2f, -10f);
        var renderer = new GameObject("Background").AddComponent<SpriteRenderer>();
        // At one pixel per unit the texture's size in pixels is also the sprite's size in world
        // units.
        renderer.Sprite = Sprite.Create(new Texture2D((int)spriteW, (int)spriteH), 1f);
        // Position and scale begin at wrong values, so the fit has to replace them and not build
        // on them. Only the depth of 3 survives, which keeps the background's place in front of or
        // behind other things.
        renderer.Transform.Position = new Vector3(9f, 9f, 3f);
        renderer.Transform.LocalScale = new Vector3(7f, 7f, 7f);
        var background = renderer.GameObject.AddComponent<PuzzleBackground>();
        background.ResizeToFullScreen();
        Assert.Equal(sx, renderer.Transform.LocalScale.X, 3);
        Assert.Equal(sy, renderer.Transform.LocalScale.Y, 3);
        Assert.Equal(1f, renderer.Transform.LocalScale.Z);
        Assert.Equal(new Vector3(1.5f, -2f, 3f), renderer.Transform.Position);
    }

    [Fact]
    public void Following_background_refits_when_the_camera_zooms_and_pans()
    {
        using var host = new HeadlessHost(1080, 1920);
        var camera = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        camera.OrthographicSize = 5f;
        var renderer = new GameObject("Background").AddComponent<SpriteRenderer>();
        renderer.Sprite = Sprite.Create(new Texture2D(4, 8), 1f);
        // With follow on, the test never calls ResizeToFullScreen; each step has to refit by
        // itself.
        renderer.GameObject.AddComponent<PuzzleBackground>().follow = true;
        host.Step();
        Assert.Equal(1.25f, renderer.Transform.LocalScale.Y, 3);
        camera.OrthographicSize = 10f;
        camera.Transform.Position = new Vector3(3f, 1f, -10f);
        host.Step();
        // Doubling the orthographic size doubles the view to 11.25 by 20 units, hence 20 / 8 = 2.5
        // and 11.25 / 4 = 2.8125.
        Assert.Equal(2.5f, renderer.Transform.LocalScale.Y, 3);
        Assert.Equal(2.8125f, renderer.Transform.LocalScale.X, 3);
        Assert.Equal(new Vector2(3f, 1f), new Vector2(renderer.Transform.Position.X, renderer.Transform.Position.Y));
    }

    [Theory]
    [InlineData(60f, true)]
    [InlineData(30f, false)]
    public void Blur_opens_only_on_a_fast_machine_and_always_closes(float fps, bool blurred)
    {
        using var host = new HeadlessHost(320, 240);
        var camera = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        var blur = camera.GameObject.AddComponent<BlurEffect>();
        blur.Amount = 0f;
        var root = new GameObject("Root");
        var counter = root.AddComponent<FpsCounter>();
        var manager = root.AddComponent<BlurManager>();
        manager.fpsCounter = counter;
        host.Step();
        // Set after the step and used without another, so the counter's own measuring cannot
        // replace the value.
        counter.fps = fps;
        manager.SetBlurState(true, 0.25f);
        Assert.Equal(blurred, blur.Amount > 0f);
        // The amount is forced to full, so closing has something to clear even on the slow
        // machine, where opening did nothing. The duration of 0 must take effect without a frame.
        blur.Amount = 1f;
        manager.SetBlurState(false, 0f);
        Assert.Equal(0f, blur.Amount);
    }

    [Fact]
    public void Frame_counter_settles_on_the_frame_rate()
    {
        using var host = new HeadlessHost(320, 240);
        var counter = new GameObject("Fps").AddComponent<FpsCounter>();
        // Two seconds of frames let the reading settle; the range allows for smoothing around 60.
        host.RunFrames(120);
        Assert.InRange(counter.GetFps(), 55f, 65f);
    }
}

public sealed class CanvasMatchingTests
{
    /// <summary>Screen, the match a canvas is laid out with, and the match it gets there.</summary>
    public static TheoryData<int, int, float, float> Screens => new()
    {
        { 540, 960, 0.5f, 0f },     // phone: by width
        { 1080, 1920, 1f, 0f },
        { 1080, 2400, 1f, 0f },     // tall phone: by width, so nothing is cut at the sides
        { 1536, 2048, 0.5f, 0.5f }, // wide tablet: the canvas's own match
        { 1536, 2048, 1f, 1f },
        { 1200, 1920, 1f, 1f },     // slim tablet
        { 1280, 720, 0.5f, 1f },    // landscape window: by height, or the bars would not fit
    };

    /// <summary>
    /// The third column is the match asked for, the fourth the match in force. Phones get 0
    /// whatever was asked, tablets keep the requested value, and the landscape window gets 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(Screens))]
    public void Kit_canvases_match_by_width_on_phones_and_keep_their_match_on_tablets(int w, int h, float laidOut, float expected)
    {
        using var host = new HeadlessHost(w, h);
        var canvas = UiKit.NewCanvas("Canvas", RenderMode.ScreenSpaceOverlay, null, match: laidOut);
        // Already applied when the builder returns, before any rectangle starts and reads the scale.
        Assert.Equal(expected, canvas.GetComponent<CanvasScaler>()!.MatchWidthOrHeight);
        // The scale must already follow from the corrected match and the 1080 by 1920 reference
        // size, not from the match passed to the builder.
        Assert.Equal(CanvasScaler.Factor(w, h, new Vector2(1080f, 1920f), expected), canvas.ScaleFactor, 4);
        // Two frames let the components start and update, and none of them may put another match
        // back.
        host.RunFrames(2);
        Assert.Equal(expected, canvas.GetComponent<CanvasScaler>()!.MatchWidthOrHeight);

        var matching = canvas.GetComponent<TabletCanvasMatching>()!;
        // Forcing the tablet case restores the requested match on any of the screens, so the
        // component must remember it after replacing it with 0 or 1.
        matching.UpdateMatch(isTablet: true);
        Assert.Equal(laidOut, canvas.GetComponent<CanvasScaler>()!.MatchWidthOrHeight);
    }
}

/// <summary>
/// Test classes that share a collection name are not run in parallel with each other.
/// </summary>
[Collection("Board")]
public sealed class PuzzleSafeAreaTests
{
    /// <summary>
    /// Being a record, it compares by value, so the last check below covers all five heights at
    /// once and exactly.
    /// </summary>
    private sealed record Bars(float TopBarBottom, float MenuButton, float BottomPanelTop, float BottomPanelBottom, float ToolsLine);

    /// <summary>Screen heights (pixels from the bottom) of the puzzle's bars, on a 540 × 960 screen with this safe area.</summary>
    private static Bars Measure(Rect? safe)
    {
        // Each measurement opens its own scene with the safe area already set, so no layout
        // carries over from an earlier one.
        using var w = new Game.Tests.Board.SceneWorld();
        w.Host.Engine.App.SafeArea = safe;
        Assert.True(w.Open(PuzzleMode.Five_On_Five), w.Failure);
        w.Host.RunFrames(3);
        var cam = Camera.Main!;
        // Turns a world position into pixels from the bottom of the screen, the unit in which safe
        // areas are given.
        float Y(Vector3 world) => cam.WorldToScreenPoint(world).Y;
        var top = w.Session.topPanel!.GetWorldCorners();
        var bottom = w.Session.bottomPanel!.GetWorldCorners();
        var button = ((RectTransform)w.Session.topPanel.Transform.Find("Content/GameMenuButton")!).GetWorldCorners();
        var tools = ((RectTransform)w.Session.toolsPanel!.Transform.Parent!).GetWorldCorners();
        // Corner 0 is a lower corner and corner 1 the upper one above it. The menu button's height
        // is the middle between its two.
        return new Bars(Y(top[0]), (Y(button[0]) + Y(button[1])) / 2f, Y(bottom[1]), Y(bottom[0]), Y(tools[0]));
    }

    [Fact]
    public void Bars_clear_the_cut_outs_and_still_meet_the_screen_edges()
    {
        // Null stands for no safe area set and gives the reference that the other layouts are
        // compared with.
        var full = Measure(null);
        // 60 px cut off at the top, 40 px at the bottom.
        var cut = Measure(new Rect(0, 40, 540, 860));
        // The safe area reaches from 40 to 900 of 960 px, so what hangs from the top comes down by
        // 60.
        Assert.Equal(full.TopBarBottom - 60f, cut.TopBarBottom, 1);
        Assert.Equal(full.MenuButton - 60f, cut.MenuButton, 1);
        Assert.Equal(full.BottomPanelTop + 40f, cut.BottomPanelTop, 1);
        // The lower edge stays while the upper one rises by 40, so the panel grows to cover the
        // strip under the cut-out and leaves no gap.
        Assert.Equal(full.BottomPanelBottom, cut.BottomPanelBottom, 1);
        Assert.Equal(full.ToolsLine + 40f, cut.ToolsLine, 1);
        // The whole screen as the safe area moves nothing.
        Assert.Equal(full, Measure(new Rect(0, 0, 540, 960)));
    }
}
