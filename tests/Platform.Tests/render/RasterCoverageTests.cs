using System.Numerics;

namespace Platform.Tests.Render;

public class RasterCoverageTests
{
    private static readonly Color32 Black = new(0, 0, 0, 255);

    // Quads given in pixel coordinates, with the pixel box (inclusive) the top-left rule assigns them.
    // Edges through pixel centres: a left or top edge takes the pixels on it, a right or bottom edge does not.
    public static TheoryData<float, float, float, float, bool, bool, int, int, int, int> Quads => new()
    {
        { 2f, 3f, 10f, 7f, false, false, 2, 3, 9, 6 },          // edges between pixel centres
        { 2.5f, 3.5f, 10.5f, 7.5f, false, false, 2, 4, 9, 7 },  // edges through pixel centres
        { 2.5f, 3.5f, 10.5f, 7.5f, true, false, 2, 4, 9, 7 },   // clockwise winding draws the same
        { 2.5f, 3.5f, 10.5f, 7.5f, false, true, 2, 4, 9, 7 },   // the other diagonal
        { 0f, 0f, 16f, 16f, true, true, 0, 0, 15, 15 },         // whole target
        { -5f, -5f, 3.2f, 40f, false, false, 0, 0, 2, 15 },     // clipped by the target's sides
        { 4.2f, 4.2f, 4.4f, 4.4f, false, false, -1, -1, -1, -1 }, // covers no pixel centre
    };

    [Theory]
    [MemberData(nameof(Quads))]
    public void Half_transparent_quad_covers_exactly_its_pixels_once(float x0, float y0, float x1, float y1,
        bool clockwise, bool otherDiagonal, int px0, int py0, int px1, int py1)
    {
        using var f = new RenderFixture();
        RenderFixture.AddMesh("q", RenderFixture.QuadMesh(x0, y0, x1, y1, clockwise, otherDiagonal), RenderFixture.Flat(new Color(1, 1, 1, 0.5f)));
        var img = f.Render();

        var expected = px0 < 0 ? new HashSet<(int, int)>() : RenderFixture.Box(px0, py0, px1, py1);
        var covered = RenderFixture.Covered(img, Black);
        Assert.True(expected.SetEquals(covered), $"covered {covered.Count} pixels, expected {expected.Count}");
        // Drawn twice along the diagonal would give 191 instead of 128.
        foreach (var (x, y) in covered) Assert.Equal(new Color32(128, 128, 128, 255), RenderFixture.Px(img, x, y));
    }

    [Fact]
    public void Triangle_fan_with_shared_edges_through_pixel_centres_leaves_no_gap_or_overlap()
    {
        using var f = new RenderFixture();
        // An octagon fanned around a pixel centre; its spokes pass through pixel centres at every angle.
        var c = new Vector3(8.5f, 8.5f, 0);
        var verts = new List<Vector3> { c };
        var offsets = new[] { (6, 0), (6, 6), (0, 6), (-6, 6), (-6, 0), (-6, -6), (0, -6), (6, -6) };
        foreach (var (dx, dy) in offsets) verts.Add(c + new Vector3(dx, dy, 0));
        var tris = new List<int>();
        for (int i = 0; i < 8; i++) tris.AddRange(new[] { 0, 1 + i, 1 + (i + 1) % 8 });
        var mesh = new Mesh { Vertices = verts.ToArray(), Triangles = tris.ToArray() };
        RenderFixture.AddMesh("fan", mesh, RenderFixture.Flat(new Color(1, 1, 1, 0.5f)));
        var img = f.Render();

        // The octagon is the square from 2.5 to 14.5: the top-left rule gives columns 2..13 and rows 3..14.
        var covered = RenderFixture.Covered(img, Black);
        Assert.True(RenderFixture.Box(2, 3, 13, 14).SetEquals(covered), $"covered {covered.Count}");
        foreach (var (x, y) in covered) Assert.Equal(new Color32(128, 128, 128, 255), RenderFixture.Px(img, x, y));
    }

    [Fact]
    public void Texture_maps_with_its_bottom_left_pixel_at_uv_origin()
    {
        using var f = new RenderFixture(8, 8);
        var red = new Color32(255, 0, 0, 255);
        var green = new Color32(0, 255, 0, 255);
        var blue = new Color32(0, 0, 255, 255);
        var white = new Color32(255, 255, 255, 255);
        // Bottom row first: (0,0) red, (1,0) green, (0,1) blue, (1,1) white.
        var tex = new Texture2D(2, 2, new[] { red, green, blue, white }) { FilterMode = FilterMode.Point };
        var mat = new Material(Shader.UnlitTexture) { MainTexture = tex };
        RenderFixture.AddMesh("q", RenderFixture.QuadMesh(0, 0, 8, 8, clockwise: true), mat);
        var img = f.Render();

        Assert.Equal(red, RenderFixture.Px(img, 1, 1));
        Assert.Equal(green, RenderFixture.Px(img, 6, 1));
        Assert.Equal(blue, RenderFixture.Px(img, 1, 6));
        Assert.Equal(white, RenderFixture.Px(img, 6, 6));
        Assert.Equal(red, RenderFixture.Px(img, 3, 3));
        Assert.Equal(white, RenderFixture.Px(img, 4, 4));
    }

    [Fact]
    public void Bilinear_sampling_interpolates_between_texel_centres()
    {
        using var f = new RenderFixture(4, 1);
        f.Camera.OrthographicSize = 0.5f;
        f.Camera.Transform.Position = new Vector3(2f, 0.5f, -10f);
        // Two texels, black then white, stretched over four pixels: centres at u = 1/8, 3/8, 5/8, 7/8.
        var tex = new Texture2D(2, 1, new[] { new Color32(0, 0, 0, 255), new Color32(255, 255, 255, 255) });
        var mat = new Material(Shader.UnlitTexture) { MainTexture = tex };
        RenderFixture.AddMesh("q", RenderFixture.QuadMesh(0, 0, 4, 1), mat);
        var img = f.Render();

        var expected = new byte[] { 0, 64, 191, 255 }; // clamp at the ends, 1/4 and 3/4 between
        for (int x = 0; x < 4; x++) Assert.InRange(RenderFixture.Px(img, x, 0).R, expected[x] - 1, expected[x] + 1);
    }

    [Fact]
    public void Broken_meshes_draw_what_is_valid_and_do_not_throw()
    {
        using var f = new RenderFixture();
        var mesh = RenderFixture.QuadMesh(0, 0, 8, 8);
        mesh.Triangles = new[] { 0, 1, 2, 0, 2, 99, 0, 0, 1, 3 }; // bad index, degenerate, trailing index
        mesh.Uv = new Vector2[1];
        RenderFixture.AddMesh("q", mesh, RenderFixture.Flat(Color.White));
        var huge = RenderFixture.QuadMesh(-1e9f, -1e9f, 1e9f, 1e9f);
        RenderFixture.AddMesh("huge", huge, RenderFixture.Flat(Color.Red));
        var img = f.Render();

        Assert.Equal(new Color32(255, 255, 255, 255), RenderFixture.Px(img, 6, 1)); // lower-right triangle drawn
        Assert.Equal(new Color32(0, 0, 0, 255), RenderFixture.Px(img, 1, 6));       // the broken one is not
    }
}
