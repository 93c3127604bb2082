/*
 * These tests check the list of draw items built from a canvas: its order, colours, clipping,
 * split by canvas and reuse of arrays. The nested Fixture sets up a host with a 1080 x 1920 screen
 * and one root canvas, and its Add method hangs new elements below it. Tests change the hierarchy
 * or component state, collect the items again and compare names, depths or mesh data. At this
 * screen size one canvas unit is one pixel, so expected positions can be worked out directly.
 */
using System.Numerics;
using Platform.Headless;

namespace Platform.Tests.UI;

public class CanvasRenderListTests
{
    private sealed class Fixture : IDisposable
    {
        /// <summary>Disposes the host, which fails the test on an unexpected error line.</summary>
        public void Dispose() => Host.Dispose();

        /// <summary>
        /// Field initialisers run before the constructor body, so the host exists by the time the
        /// canvas objects are created.
        /// </summary>
        public readonly HeadlessHost Host = new(1080, 1920);
        public readonly Canvas Canvas;

        public Fixture()
        {
            var go = new GameObject("canvas");
            Canvas = go.AddComponent<Canvas>();
            go.AddComponent<CanvasScaler>();
        }

        /// <summary>
        /// Creates an object with a RectTransform, places it under the given parent or the root
        /// canvas, and adds T last, when parent and size are already set. Without a size it is 100
        /// x 100.
        /// </summary>
        public T Add<T>(string name, Transform? parent = null, Vector2? size = null) where T : Component, new()
        {
            var go = new GameObject(name);
            var rt = go.AddComponent<RectTransform>();
            rt.SetParent(parent ?? Canvas.Transform, false);
            rt.SizeDelta = size ?? new Vector2(100, 100);
            return go.AddComponent<T>();
        }

        /// <summary>
        /// Builds the list anew from the root canvas, so a test must call it again after changing
        /// something.
        /// </summary>
        public List<UIDrawItem> Items() => CanvasRenderList.Collect(Canvas);
    }

    [Fact]
    public void Graphics_draw_parent_first_then_children_in_sibling_order()
    {
        using var f = new Fixture();
        var a = f.Add<Image>("a");
        var a1 = f.Add<Image>("a1", a.Transform);
        var b = f.Add<Image>("b");
        var a2 = f.Add<Image>("a2", a.Transform);
        var hidden = f.Add<Image>("hidden", b.Transform);
        hidden.GameObject.SetActive(false);
        var off = f.Add<Image>("off", b.Transform);
        off.Enabled = false;

        // The order follows the hierarchy and not creation: a2 was made after b but is drawn
        // before it as a child of a. An inactive object and a disabled graphic are both left out.
        Assert.Equal(new[] { "a", "a1", "a2", "b" }, f.Items().Select(i => i.Graphic.Name));

        a2.Transform.SetAsFirstSibling();
        // b now precedes a among the canvas's children, and a2 precedes a1 inside a.
        b.Transform.SetSiblingIndex(0);
        var items = f.Items();
        Assert.Equal(new[] { "b", "a", "a2", "a1" }, items.Select(i => i.Graphic.Name));
        Assert.Equal(new[] { 0, 1, 2, 3 }, items.Select(i => i.Depth));
        // Collecting also stores the depth on the graphic itself. a2 is third in the list, hence
        // 2.
        Assert.Equal(2, a2.Depth);
    }

    [Fact]
    public void Canvas_group_alpha_multiplies_down_and_stops_at_ignore_parent_groups()
    {
        using var f = new Fixture();
        var outer = f.Add<CanvasGroup>("outer");
        outer.Alpha = 0.5f;
        var inner = f.Add<CanvasGroup>("inner", outer.Transform);
        inner.Alpha = 0.5f;
        var img = inner.GameObject.AddComponent<Image>();
        img.Color = new Color(1, 1, 1, 0.8f);
        var child = f.Add<Image>("child", inner.Transform);
        var free = f.Add<CanvasGroup>("free", inner.Transform);
        free.Alpha = 0.9f;
        free.IgnoreParentGroups = true;
        var freeImg = free.GameObject.AddComponent<Image>();

        // Names serve as keys here, so they must be unique within the scene.
        var items = f.Items().ToDictionary(i => i.Graphic.Name, i => i.Color.A);
        // The image's own alpha and both groups multiply: 0.8 * 0.5 * 0.5 = 0.2. A group on the
        // same object as the graphic counts too.
        Assert.Equal(0.2f, items["inner"], 4);
        Assert.Equal(0.25f, items["child"], 4);
        // Ignoring parent groups cuts off both 0.5 factors, which leaves the group's own 0.9.
        Assert.Equal(0.9f, items["free"], 4);
        Assert.Equal(0.2f, img.EffectiveColor.A, 4);
        Assert.Equal(0.9f, freeImg.EffectiveColor.A, 4);
        // The combined alpha is also written into the vertex colours of the mesh, not just
        // reported on the item.
        Assert.All(f.Items().First(i => i.Graphic == child).Mesh.Colors, c => Assert.Equal(0.25f, c.A, 4));

        // A disabled group counts as absent; a transparent one hides its subtree.
        inner.Enabled = false;
        Assert.Equal(0.5f, child.EffectiveColor.A, 4);
        outer.Alpha = 0f;
        // With the outer alpha at 0, inner and child drop out of the list altogether. The free
        // group does not inherit that 0 and stays.
        Assert.Equal(new[] { "free" }, f.Items().Select(i => i.Graphic.Name));
    }

    [Fact]
    public void Interactable_and_blocks_raycasts_are_gated_by_every_group_above()
    {
        using var f = new Fixture();
        var outer = f.Add<CanvasGroup>("outer");
        var img = f.Add<Image>("img", outer.Transform);
        Assert.True(img.IsRaycastable);
        outer.BlocksRaycasts = false;
        Assert.False(img.IsRaycastable);
        // The two flags are independent: blocking rays is off, yet the element still counts as
        // interactable.
        Assert.True(CanvasGroup.IsInteractable(img.Transform));
        outer.Interactable = false;
        Assert.False(CanvasGroup.IsInteractable(img.Transform));
        var own = img.GameObject.AddComponent<CanvasGroup>();
        // A group on the image itself that ignores its parents shuts out the outer group, so both
        // answers return to true although outer still has both flags off.
        own.IgnoreParentGroups = true;
        Assert.True(img.IsRaycastable);
        Assert.True(CanvasGroup.IsInteractable(img.Transform));
    }

    [Fact]
    public void Rect_mask_clips_geometry_and_culls_what_lies_outside()
    {
        using var f = new Fixture();
        // Canvas at scale 1 on a 1080 x 1920 screen: world = screen pixels; the viewport is centred.
        var viewport = f.Add<RectMask2D>("viewport", size: new Vector2(200, 100));
        var inside = f.Add<Image>("inside", viewport.Transform, new Vector2(50, 50));
        var straddling = f.Add<Image>("straddling", viewport.Transform, new Vector2(100, 50));
        straddling.RectTransform.AnchoredPosition = new Vector2(100, 0);
        var outside = f.Add<Image>("outside", viewport.Transform, new Vector2(50, 50));
        outside.RectTransform.AnchoredPosition = new Vector2(400, 0);
        f.Host.Step();

        var items = f.Items().ToDictionary(i => i.Graphic.Name);
        Assert.False(items.ContainsKey("outside"));
        Assert.True(items["inside"].HasClip);
        // The viewport is centred on (540, 960), so its 200 x 100 area starts at 440 and 910.
        Assert.Equal(new Rect(440, 910, 200, 100), items["inside"].ClipRect);
        var m = items["straddling"].Mesh;
        // Right half cut off at the viewport's right edge (x = 640); uvs cut with it.
        Assert.Equal(590f, m.Positions.Min(p => p.X), 3);
        Assert.Equal(640f, m.Positions.Max(p => p.X), 3);
        Assert.Equal(0.5f, m.Uvs.Max(u => u.X), 3);
        // Half of the 100 x 50 image remains, 50 * 50 = 2500. The inside image has the same area
        // because it is 50 x 50 and uncut.
        Assert.Equal(2500f, m.Area(), 1);
        Assert.Equal(2500f, items["inside"].Mesh.Area(), 1);
    }

    [Fact]
    public void Canvases_are_listed_by_sorting_order_with_override_sorting_nested_canvases()
    {
        using var f = new Fixture();
        f.Canvas.SortingOrder = 5;
        var other = new GameObject("other").AddComponent<Canvas>();
        other.SortingOrder = 1;
        var nested = f.Add<Canvas>("nested");
        var plainNested = f.Add<Canvas>("plain");
        // Overriding the sorting turns the nested canvas into a list entry of its own, ordered by
        // its own number. Without it, the plain canvas's content is drawn as part of the root.
        nested.OverrideSorting = true;
        nested.SortingOrder = 10;
        var inNested = f.Add<Image>("inNested", nested.Transform);
        var inPlain = f.Add<Image>("inPlain", plainNested.Transform);

        // Ascending sorting order gives 1, 5, 10. The plain nested canvas has no entry.
        Assert.Equal(new[] { "other", "canvas", "nested" }, CanvasRenderList.GetCanvases(f.Host.Engine).Select(c => c.Name));
        Assert.Equal(new[] { "inPlain" }, f.Items().Select(i => i.Graphic.Name));
        // The overriding canvas's image is absent from the root's items and has to be collected
        // from that canvas.
        Assert.Equal(new[] { "inNested" }, CanvasRenderList.Collect(nested).Select(i => i.Graphic.Name));
        _ = inNested; _ = inPlain;
    }

    [Fact]
    public void A_reused_list_follows_changes_and_keeps_its_arrays_for_a_steady_ui()
    {
        using var f = new Fixture();
        var a = f.Add<Image>("a");
        var b = f.Add<Image>("b");
        var list = new CanvasRenderList();
        var first = list.Build(f.Canvas)[1].Mesh;
        var again = list.Build(f.Canvas)[1].Mesh;
        // Building twice without a change returns the same array. A mesh kept from an earlier
        // Build is therefore no snapshot, as a later one may write into it.
        Assert.Same(first.Positions, again.Positions);

        // b becomes a radial fill: more vertices in its slot; a disappears, so b moves to the first slot.
        b.Type = ImageType.Filled;
        b.FillAmount = 0.5f;
        a.GameObject.SetActive(false);
        var items = list.Build(f.Canvas);
        var item = Assert.Single(items);
        Assert.Same(b, item.Graphic);
        // Half of the 100 x 100 image is filled, which gives 5000.
        Assert.Equal(5000f, item.Mesh.Area(), 1);
        // Code that walks a whole array relies on its length matching the vertex count, so a slot
        // that held a different shape must not leave a longer or shorter array behind.
        Assert.Equal(item.Mesh.VertexCount, item.Mesh.Uvs.Length);
        Assert.Equal(item.Mesh.VertexCount, item.Mesh.Colors.Length);
    }

    [Fact]
    public void Text_items_carry_their_layout_and_world_matrix()
    {
        using var f = new Fixture();
        var label = f.Add<Text>("label", size: new Vector2(200, 50));
        label.Value = "Hello";
        label.FontSize = 20;
        f.Host.Step();
        var item = Assert.Single(f.Items());
        Assert.NotNull(item.Text);
        Assert.Equal(5, item.Text!.Glyphs.Count);
        // Glyph positions are local to the text, so the item's matrix is needed to place them on
        // the screen.
        var world = Vector3.Transform(new Vector3(item.Text.Glyphs[0].Position, 0), item.LocalToWorld);
        // The label is 200 wide and centred on 540, so its left edge, where the first glyph
        // starts, is at 440.
        Assert.Equal(440f, world.X, 3);
        Assert.Equal(1f, item.WorldScale, 4);
    }
}
