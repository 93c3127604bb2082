using System.Numerics;

namespace Platform.Tests.Render;

public class DrawOrderTests
{
    private static readonly Color Red = new(1, 0, 0, 0.5f);
    private static readonly Color Green = new(0, 1, 0, 0.5f);
    private static readonly Color Blue = new(0, 0, 1, 0.5f);

    /// <summary>Colour of blending the given half-transparent colours in order over opaque black.</summary>
    private static Color32 BlendInOrder(params Color[] colors)
    {
        float r = 0, g = 0, b = 0;
        foreach (var c in colors)
        {
            r = c.R * c.A + r * (1 - c.A);
            g = c.G * c.A + g * (1 - c.A);
            b = c.B * c.A + b * (1 - c.A);
        }
        return new Color(r, g, b, 1f);
    }

    // Three overlapping quads created red, green, blue with (z, sorting order); the expected draw order.
    public static TheoryData<float[], int[], int[]> Orders => new()
    {
        { new[] { 0f, 0f, 0f }, new[] { 0, 0, 0 }, new[] { 0, 1, 2 } },     // creation order
        { new[] { 1f, 2f, 3f }, new[] { 0, 0, 0 }, new[] { 2, 1, 0 } },     // farther (larger z) first
        { new[] { -1f, 5f, 0.5f }, new[] { 9, -9, 0 }, new[] { 1, 2, 0 } }, // z wins over sorting order
        { new[] { 0f, 0f, 0f }, new[] { 2, 1, 0 }, new[] { 2, 1, 0 } },     // same z: sorting order
        { new[] { 1f, 1f, 0f }, new[] { 3, 3, 0 }, new[] { 0, 1, 2 } },     // same z and order: creation
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void Transparent_renderers_draw_back_to_front(float[] z, int[] order, int[] expectedOrder)
    {
        using var f = new RenderFixture();
        var colors = new[] { Red, Green, Blue };
        for (int i = 0; i < 3; i++) f.Quad(0, 0, 16, 16, colors[i], z[i]).SortingOrder = order[i];
        var img = f.Render();
        RenderFixture.Near(BlendInOrder(expectedOrder.Select(i => colors[i]).ToArray()), RenderFixture.Px(img, 8, 8));
    }

    [Fact]
    public void Sort_uses_world_z_of_the_hierarchy_and_hierarchy_order_for_ties()
    {
        using var f = new RenderFixture();
        // Parent at z 5 puts its child behind a root renderer at z 1 even though the child's local z is 0.
        var parent = new GameObject("parent").Transform;
        parent.Position = new Vector3(0, 0, 5);
        RenderFixture.AddMesh("front", RenderFixture.QuadMesh(0, 0, 16, 16), RenderFixture.Flat(Red), z: 1f);
        RenderFixture.AddMesh("child", RenderFixture.QuadMesh(0, 0, 16, 16), RenderFixture.Flat(Green), parent: parent);
        var img = f.Render();
        RenderFixture.Near(BlendInOrder(Green, Red), RenderFixture.Px(img, 3, 3));

        // Moving a sibling to the front of the hierarchy draws it first at equal z.
        using var f2 = new RenderFixture();
        var root = new GameObject("root").Transform;
        var a = RenderFixture.AddMesh("a", RenderFixture.QuadMesh(0, 0, 16, 16), RenderFixture.Flat(Red), parent: root);
        var b = RenderFixture.AddMesh("b", RenderFixture.QuadMesh(0, 0, 16, 16), RenderFixture.Flat(Blue), parent: root);
        b.Transform.SetAsFirstSibling();
        RenderFixture.Near(BlendInOrder(Blue, Red), RenderFixture.Px(f2.Render(), 3, 3));
        GC.KeepAlive(a);
    }

    [Fact]
    public void Blending_keeps_the_target_alpha_and_clear_flags_decide_what_stays()
    {
        using var f = new RenderFixture();
        f.Camera.BackgroundColor = new Color(0, 0, 0, 0);
        f.Quad(0, 0, 8, 16, new Color(1, 1, 1, 0.5f));
        var img = f.Render();
        // Over a transparent target the alpha adds up (0.5) instead of being squared.
        RenderFixture.Near(new Color32(128, 128, 128, 128), RenderFixture.Px(img, 2, 2));
        Assert.Equal(new Color32(0, 0, 0, 0), RenderFixture.Px(img, 12, 2));

        f.Camera.ClearFlags = CameraClearFlags.Nothing;
        f.Render();
        img = f.Render(); // third pass over the same pixels: 1 - 0.5³
        RenderFixture.Near(new Color32(223, 223, 223, 223), RenderFixture.Px(img, 2, 2));

        f.Camera.ClearFlags = CameraClearFlags.SolidColor;
        f.Camera.BackgroundColor = new Color(0, 0, 1, 1);
        img = f.Render();
        RenderFixture.Near(new Color32(128, 128, 255, 255), RenderFixture.Px(img, 2, 2));
        Assert.Equal(new Color32(0, 0, 255, 255), RenderFixture.Px(img, 12, 2));
    }

    [Fact]
    public void Culling_mask_activity_and_enabled_state_pick_what_is_drawn()
    {
        using var f = new RenderFixture();
        f.Camera.CullingMask = (1 << 0) | (1 << 8);
        f.Quad(0, 0, 4, 4, Color.Red, layer: 0);
        f.Quad(4, 0, 8, 4, Color.Green, layer: 8);
        f.Quad(8, 0, 12, 4, Color.Blue, layer: 5);             // layer not in the mask
        f.Quad(12, 0, 16, 4, Color.White).Enabled = false;     // disabled renderer
        var parent = new GameObject("hidden").Transform;
        RenderFixture.AddMesh("child", RenderFixture.QuadMesh(0, 8, 16, 16), RenderFixture.Flat(Color.White), parent: parent);
        parent.GameObject.SetActive(false);                    // inactive parent
        var noMaterial = RenderFixture.AddMesh("nomat", RenderFixture.QuadMesh(0, 4, 16, 8), RenderFixture.Flat(Color.White));
        noMaterial.SharedMaterial = null;
        var behind = f.Quad(0, 4, 16, 8, Color.White, z: 2000f); // beyond the far plane
        var img = f.Render();

        var black = new Color32(0, 0, 0, 255);
        Assert.Equal(new Color32(255, 0, 0, 255), RenderFixture.Px(img, 1, 1));
        Assert.Equal(new Color32(0, 255, 0, 255), RenderFixture.Px(img, 5, 1));
        Assert.Equal(black, RenderFixture.Px(img, 9, 1));
        Assert.Equal(black, RenderFixture.Px(img, 13, 1));
        Assert.Equal(black, RenderFixture.Px(img, 5, 6));
        Assert.Equal(black, RenderFixture.Px(img, 5, 12));

        parent.GameObject.SetActive(true);
        behind.Transform.Position = new Vector3(0, 0, 5);
        img = f.Render();
        Assert.Equal(new Color32(255, 255, 255, 255), RenderFixture.Px(img, 5, 12));
        Assert.Equal(new Color32(255, 255, 255, 255), RenderFixture.Px(img, 5, 6));
    }

    [Fact]
    public void Sprites_draw_their_rect_with_tint_flip_and_pivot()
    {
        using var f = new RenderFixture();
        var left = new Color32(255, 0, 0, 255);
        var right = new Color32(0, 0, 255, 255);
        var tex = new Texture2D(2, 1, new[] { left, right }) { FilterMode = FilterMode.Point };
        var go = new GameObject("sprite");
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = Sprite.Create(tex, new Rect(0, 0, 2, 1), new Vector2(0, 0), pixelsPerUnit: 0.25f); // 8 × 4 units
        go.Transform.Position = new Vector3(4, 6, 0);
        var img = f.Render();
        Assert.Equal(left, RenderFixture.Px(img, 5, 7));
        Assert.Equal(right, RenderFixture.Px(img, 10, 7));
        Assert.Equal(new Color32(0, 0, 0, 255), RenderFixture.Px(img, 12, 7));
        Assert.Equal(new Color32(0, 0, 0, 255), RenderFixture.Px(img, 5, 10));

        sr.FlipX = true;
        sr.Color = new Color(1, 1, 1, 0.5f);
        img = f.Render();
        Assert.Equal(new Color32(0, 0, 128, 255), RenderFixture.Px(img, 5, 7));
        Assert.Equal(new Color32(128, 0, 0, 255), RenderFixture.Px(img, 10, 7));
    }

    [Fact]
    public void Sprite_shader_multiplies_vertex_colours_on_meshes()
    {
        using var f = new RenderFixture();
        var mesh = RenderFixture.QuadMesh(0, 0, 16, 16);
        mesh.Colors = new[] { Color.Red, Color.Red, Color.Blue, Color.Blue };
        var mat = new Material(Shader.Sprite);
        mat.SetColor("_Color", new Color(1, 1, 1, 1));
        RenderFixture.AddMesh("m", mesh, mat);
        var img = f.Render();
        var bottom = RenderFixture.Px(img, 8, 0);
        var top = RenderFixture.Px(img, 8, 15);
        Assert.True(bottom.R > 230 && bottom.B < 25, $"bottom {bottom}");
        Assert.True(top.B > 230 && top.R < 25, $"top {top}");
        RenderFixture.Near(new Color32(128, 0, 128, 255), RenderFixture.Px(img, 8, 7), 9); // about half way
    }
}
