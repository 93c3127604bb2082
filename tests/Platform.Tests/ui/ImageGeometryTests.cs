/*
 * Checks the vertices, UVs and colours that an Image builds for its filled, sliced, simple and
 * aspect-preserving forms. A test starts a headless engine, builds one Image through MakeImage,
 * sets its properties and reads the result of BuildMesh directly, so nothing is rendered. The host
 * has to exist before the first GameObject and stays alive until the test ends. The images have no
 * parent and mostly sit at the origin, so the expected coordinates follow from size and pivot
 * alone. Bounds and total area stand in for exact vertex lists, which leaves the triangulation
 * free to change.
 */
using System.Numerics;
using Platform.Headless;

namespace Platform.Tests.UI;

public class ImageGeometryTests
{
    /// <summary>
    /// A null pivot keeps the component's default, which the expected bounds treat as the centre. A
    /// null sprite is allowed, as the radial area tests use it to check geometry without any
    /// texture.
    /// </summary>
    private static Image MakeImage(float w, float h, Sprite? sprite = null, Vector2? pivot = null)
    {
        var img = new GameObject("img").AddComponent<Image>();
        img.RectTransform.SizeDelta = new Vector2(w, h);
        if (pivot is { } p) img.RectTransform.Pivot = p;
        img.Sprite = sprite;
        return img;
    }

    /// <summary>
    /// The sprite covers its whole texture, so UVs run from 0 to 1. At 100 pixels per unit a 10
    /// pixel border comes out 10 units thick in the sliced test.
    /// </summary>
    private static Sprite SpriteOf(int w, int h, Vector4 border = default) =>
        Sprite.Create(new Texture2D(w, h), new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f), 100f, border);

    /// <summary>
    /// Compares only the bounding box, so a wrong shape with the right extent passes; tests that
    /// care about shape also check area or UVs. Min and Max throw on an empty mesh. The order is
    /// both x values, then both y values.
    /// </summary>
    private static void AssertBounds(UIMesh m, float x0, float x1, float y0, float y1)
    {
        Assert.Equal(x0, m.Positions.Min(p => p.X), 3);
        Assert.Equal(x1, m.Positions.Max(p => p.X), 3);
        Assert.Equal(y0, m.Positions.Min(p => p.Y), 3);
        Assert.Equal(y1, m.Positions.Max(p => p.Y), 3);
    }

    /// <summary>
    /// The fill must crop the texture, not squeeze it. With origin 1 and amount 0.3, 60 of the 200
    /// units remain at the right, giving x from 40 to 100 and u from 0.7 to 1.
    /// </summary>
    [Theory]
    // rect 200 x 100 centred on the origin
    [InlineData(FillMethod.Horizontal, 0, 0.3f, -100f, -40f, -50f, 50f, 0f, 0.3f)]
    [InlineData(FillMethod.Horizontal, 1, 0.3f, 40f, 100f, -50f, 50f, 0.7f, 1f)]
    [InlineData(FillMethod.Vertical, 0, 0.25f, -100f, 100f, -50f, -25f, 0f, 0.25f)]
    [InlineData(FillMethod.Vertical, 1, 0.25f, -100f, 100f, 25f, 50f, 0.75f, 1f)]
    public void Bar_fills_cut_the_quad_and_its_uvs_from_the_origin(FillMethod method, int origin, float amount,
        float x0, float x1, float y0, float y1, float t0, float t1)
    {
        using var _ = new HeadlessHost().Engine;
        var img = MakeImage(200, 100, SpriteOf(64, 64));
        img.Type = ImageType.Filled;
        img.FillMethod = method;
        img.FillOrigin = origin;
        img.FillAmount = amount;
        var m = img.BuildMesh();
        AssertBounds(m, x0, x1, y0, y1);
        // Only the texture axis along the fill direction is cropped, so that is the one compared
        // with t0 and t1.
        var ts = method == FillMethod.Horizontal ? m.Uvs.Select(u => u.X) : m.Uvs.Select(u => u.Y);
        Assert.Equal(t0, ts.Min(), 4);
        Assert.Equal(t1, ts.Max(), 4);
    }

    /// <summary>
    /// An eighth turn from the bottom is a triangle with two legs of 50, hence 1250. A quarter turn
    /// is a full 100 x 50 quadrant, hence 5000. Amount 0 must give no area and amount 1 the whole
    /// rect.
    /// </summary>
    [Theory]
    // rect 200 x 100: the swept region is cut by the rect's edges, not by a circle
    [InlineData(0, true, 0.125f, 1250f)]
    [InlineData(0, true, 0.25f, 5000f)]
    [InlineData(0, true, 0.5f, 10000f)]
    [InlineData(1, false, 0.5f, 10000f)]
    [InlineData(2, true, 0.75f, 15000f)]
    [InlineData(3, true, 1f, 20000f)]
    [InlineData(0, true, 0f, 0f)]
    public void Radial_fill_covers_the_swept_share_of_the_rect(int origin, bool clockwise, float amount, float area)
    {
        using var _ = new HeadlessHost().Engine;
        var img = MakeImage(200, 100);
        img.Type = ImageType.Filled;
        img.FillMethod = FillMethod.Radial360;
        img.FillOrigin = origin;
        img.FillClockwise = clockwise;
        img.FillAmount = amount;
        // Area says how much is covered but not where; Radial_fill_direction checks the side.
        Assert.Equal(area, img.BuildMesh().Area(), 1);
    }

    /// <summary>
    /// For Radial90 at origin 0, half of the quarter turn is a 45 degree ray from the lower left
    /// corner that meets the top edge at x = 0. Clockwise keeps the triangle above it, 100 x 100 /
    /// 2 = 5000, and counter-clockwise keeps the other 15000.
    /// </summary>
    [Theory]
    // corner and edge fans on a 200 x 100 rect
    [InlineData(FillMethod.Radial90, 0, true, 0.5f, 5000f, -100f, 0f)]
    [InlineData(FillMethod.Radial90, 0, false, 0.5f, 15000f, -100f, 100f)]
    [InlineData(FillMethod.Radial90, 2, true, 1f, 20000f, -100f, 100f)]
    [InlineData(FillMethod.Radial180, 0, true, 0.5f, 10000f, -100f, 0f)]
    [InlineData(FillMethod.Radial180, 0, false, 0.5f, 10000f, 0f, 100f)]
    public void Corner_and_edge_radial_fills(FillMethod method, int origin, bool clockwise, float amount, float area, float x0, float x1)
    {
        using var _ = new HeadlessHost().Engine;
        var img = MakeImage(200, 100);
        img.Type = ImageType.Filled;
        img.FillMethod = method;
        img.FillOrigin = origin;
        img.FillClockwise = clockwise;
        img.FillAmount = amount;
        var m = img.BuildMesh();
        Assert.Equal(area, m.Area(), 1);
        Assert.Equal(x0, m.Positions.Min(p => p.X), 3);
        Assert.Equal(x1, m.Positions.Max(p => p.X), 3);
    }

    [Theory]
    // a quarter from the bottom: clockwise sweeps to the left half, counter-clockwise to the right
    [InlineData(true, -100f, 0f)]
    [InlineData(false, 0f, 100f)]
    public void Radial_fill_direction(bool clockwise, float x0, float x1)
    {
        using var _ = new HeadlessHost().Engine;
        var img = MakeImage(200, 100, SpriteOf(10, 10));
        img.Type = ImageType.Filled;
        img.FillMethod = FillMethod.Radial360;
        // FillOrigin is a plain int, so the enum value has to be cast.
        img.FillOrigin = (int)Image.Origin360.Bottom;
        img.FillClockwise = clockwise;
        img.FillAmount = 0.25f;
        var m = img.BuildMesh();
        AssertBounds(m, x0, x1, -50f, 0f);
        // UVs follow positions linearly over the rect.
        for (int i = 0; i < m.VertexCount; i++)
        {
            Assert.Equal((m.Positions[i].X + 100f) / 200f, m.Uvs[i].X, 4);
            Assert.Equal((m.Positions[i].Y + 50f) / 100f, m.Uvs[i].Y, 4);
        }
    }

    [Fact]
    public void Sliced_image_keeps_borders_and_stretches_the_middle()
    {
        using var _ = new HeadlessHost().Engine;
        var img = MakeImage(100, 50, SpriteOf(30, 30, new Vector4(10, 10, 10, 10)));
        img.Type = ImageType.Sliced;
        var m = img.BuildMesh();
        // Nine cells of two triangles each; dropping the centre further down leaves 16.
        Assert.Equal(18, m.TriangleCount);
        Assert.Equal(new[] { -50f, -40f, 40f, 50f }, m.Positions.Select(p => p.X).Distinct().OrderBy(x => x));
        Assert.Equal(new[] { -25f, -15f, 15f, 25f }, m.Positions.Select(p => p.Y).Distinct().OrderBy(y => y));
        // Distinct compares floats exactly, so vertices on one column must carry identical u
        // values. The tolerance applies only to the comparison with the expected thirds.
        Assert.Equal(new[] { 0f, 1f / 3f, 2f / 3f, 1f }, m.Uvs.Select(u => u.X).Distinct().OrderBy(u => u), new Tol());
        Assert.Equal(5000f, m.Area(), 1);

        img.FillCenter = false;
        Assert.Equal(16, img.BuildMesh().TriangleCount);
        // The centre cell is 100 - 20 by 50 - 20 units, so 2400 of the 5000 disappear.
        Assert.Equal(5000f - 80f * 30f, img.BuildMesh().Area(), 1);

        // A rect narrower than both borders shrinks them in proportion.
        img.RectTransform.SizeDelta = new Vector2(12, 50);
        // Borders of 10 + 10 are scaled by 12 / 20 to 6 each. The middle column then has no width
        // and both inner edges meet at 0, leaving three distinct x values.
        Assert.Equal(new[] { -6f, 0f, 6f }, img.BuildMesh().Positions.Select(p => p.X).Distinct().OrderBy(x => x));

        // Sprites with 200 pixels per unit draw borders half as thick.
        img.Sprite = Sprite.Create(new Texture2D(30, 30), new Rect(0, 0, 30, 30), new Vector2(0.5f, 0.5f), 200f, new Vector4(10, 10, 10, 10));
        // The width is restored first, otherwise the narrow rect could shrink the borders and hide
        // the effect of the pixel density. The left inner edge is then -50 + 5 = -45.
        img.RectTransform.SizeDelta = new Vector2(100, 50);
        Assert.Contains(-45f, img.BuildMesh().Positions.Select(p => p.X));
    }

    private sealed class Tol : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-4f;
        /// <summary>
        /// Values within the tolerance must share a hash code, and a constant is the simple way to
        /// guarantee that.
        /// </summary>
        public int GetHashCode(float v) => 0;
    }

    /// <summary>
    /// A 2:1 sprite in a 100 x 100 rect becomes 100 x 50. The 50 units of spare height are divided
    /// by the pivot: all above the sprite at 0, all below it at 1, and half on each side at 0.5.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, -50f, -25f, 50f, 25f)]
    [InlineData(0f, 0f, 0f, 0f, 100f, 50f)]
    [InlineData(1f, 1f, -100f, -50f, 0f, 0f)]
    public void Preserve_aspect_fits_the_sprite_and_places_it_by_the_pivot(float px, float py, float x0, float y0, float x1, float y1)
    {
        using var _ = new HeadlessHost().Engine;
        var img = MakeImage(100, 100, SpriteOf(200, 100), new Vector2(px, py));
        img.PreserveAspect = true;
        // The theory data lists corners as x0, y0, x1, y1, whereas AssertBounds takes both x
        // values first.
        AssertBounds(img.BuildMesh(), x0, x1, y0, y1);
    }

    [Fact]
    public void Simple_image_uses_the_sprite_region_of_an_atlas_and_the_world_matrix()
    {
        using var _ = new HeadlessHost().Engine;
        var atlas = new Texture2D(100, 50);
        var sprite = Sprite.Create(atlas, new Rect(50, 0, 25, 25), new Vector2(0.5f, 0.5f));
        var img = MakeImage(10, 10, sprite);
        img.RectTransform.LocalPosition = new Vector3(100, 200, 3);
        img.Color = new Color(1, 0, 0, 0.5f);
        var m = img.BuildMesh();
        // Positions come out in world space: 100 - 5, 200 - 5 and the unchanged z. Sorting by x +
        // y finds the lower left corner without relying on vertex order.
        Assert.Equal(new Vector3(95, 195, 3), m.Positions.OrderBy(p => p.X + p.Y).First());
        // The region starts at pixel 50 of 100 and ends at 75, so u runs from 0.5 to 0.75; v
        // covers 25 of 50 pixels, from 0 to 0.5.
        Assert.Equal(new Vector2(0.5f, 0f), m.Uvs.OrderBy(u => u.X + u.Y).First());
        Assert.Equal(new Vector2(0.75f, 0.5f), m.Uvs.OrderBy(u => u.X + u.Y).Last());
        Assert.All(m.Colors, c => Assert.Equal(new Color(1, 0, 0, 0.5f), c));
        Assert.Same(atlas, img.MainTexture);
    }
}
