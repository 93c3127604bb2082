using System.Numerics;

namespace Platform.Tests.Render;

public class PieceMaskShaderTests
{
    private const int Size = 32;
    /// <summary>Where the mask's edge lies, in texels: off the pixel grid at every zoom tested.</summary>
    private const float Edge = 16.3f;

    /// <summary>
    /// A mask whose channel <paramref name="channel"/> holds the signed distance to the vertical line x = 16.3 texels
    /// (inside to the left), and whose other channels say "far outside"; point filtered so a texel is exact.
    /// </summary>
    private static Texture2D HalfPlane(int channel, float range = Shader.DefaultMaskRange)
    {
        var px = new Color32[Size * Size];
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float d = Edge - (x + 0.5f);
                byte v = (byte)Math.Clamp(MathF.Round((0.5f + d / (2f * range)) * 255f), 0f, 255f);
                px[y * Size + x] = new Color32(channel == 0 ? v : (byte)0, channel == 1 ? v : (byte)0, channel == 2 ? v : (byte)0, channel == 3 ? v : (byte)0);
            }
        return new Texture2D(Size, Size, px) { FilterMode = FilterMode.Bilinear };
    }

    private static Mesh Quad(float x0, float y0, float x1, float y1, Color weights, Vector2 uv0, Vector2 uv1)
    {
        var mesh = RenderFixture.QuadMesh(x0, y0, x1, y1);
        mesh.Uv = [uv0, new(uv1.X, uv0.Y), uv1, new(uv0.X, uv1.Y)];
        mesh.Colors = [weights, weights, weights, weights];
        return mesh;
    }

    private static Material Masked(string shader, Texture2D mask, Color color)
    {
        var m = new Material(shader);
        m.SetTexture("MaskTex", mask);
        if (shader == Shader.Piece) m.MainTexture = new Texture2D(1, 1, new Color32[] { color });
        else m.SetColor("_BaseColor", color);
        return m;
    }

    /// <summary>Alpha of each pixel of row 4 after drawing over a transparent target.</summary>
    private static float[] Row(RenderFixture f) => Enumerable.Range(0, f.Target.Width).Select(x => RenderFixture.Px(f.Render(), x, 4).A / 255f).ToArray();

    // The same mask drawn at 1, 2 and 4 screen pixels per mask texel; shader; picked channel.
    public static TheoryData<int, string, int> Scales => new()
    {
        { 1, Shader.Piece, 0 }, { 2, Shader.Piece, 1 }, { 4, Shader.Piece, 3 },
        { 1, Shader.Shadow, 2 }, { 4, Shader.Shadow, 0 },
    };

    [Theory]
    [MemberData(nameof(Scales))]
    public void The_edge_fades_over_one_screen_pixel_at_any_zoom_in_the_picked_channel(int zoom, string shader, int channel)
    {
        using var f = new RenderFixture(Size * zoom, 8 * zoom);
        f.Camera.BackgroundColor = new Color(0, 0, 0, 0);
        var weights = new Color(channel == 0 ? 1 : 0, channel == 1 ? 1 : 0, channel == 2 ? 1 : 0, channel == 3 ? 1 : 0);
        // Mask texels are square on screen: the quad shows the mask's bottom 8 rows.
        RenderFixture.AddMesh("piece", Quad(0, 0, Size * zoom, 8 * zoom, weights, Vector2.Zero, new Vector2(1, 8f / Size)), Masked(shader, HalfPlane(channel), Color.White));
        var alpha = Row(f);
        float edge = Edge * zoom;
        for (int x = 0; x < alpha.Length; x++)
        {
            // Expected coverage: distance of the pixel centre to the line in pixels, plus a half, clamped.
            float expected = Math.Clamp(edge - (x + 0.5f) + 0.5f, 0f, 1f);
            Assert.True(MathF.Abs(alpha[x] - expected) <= 0.03f, $"pixel {x} at zoom {zoom}: alpha {alpha[x]:F3}, expected {expected:F3}");
        }
        // The fade is one pixel wide: everything else is opaque or clear.
        Assert.Equal(1, alpha.Count(a => a is > 0.02f and < 0.98f));
    }

    [Fact]
    public void Another_channel_and_a_mesh_without_vertex_colours_are_not_cut_by_it()
    {
        using var f = new RenderFixture(Size, 8);
        f.Camera.BackgroundColor = new Color(0, 0, 0, 0);
        // The mask holds the piece in channel 1; weights picking channel 0 read "far outside" everywhere.
        var r = RenderFixture.AddMesh("other", Quad(0, 0, Size, 8, new Color(1, 0, 0, 0), Vector2.Zero, new Vector2(1, 8f / Size)), Masked(Shader.Piece, HalfPlane(1), Color.White));
        Assert.All(Row(f), a => Assert.Equal(0f, a));

        // An outline mesh (no colours) with a mask in its material draws whole, as before masks.
        var plain = RenderFixture.QuadMesh(0, 0, Size, 8);
        r.GetComponent<MeshFilter>()!.Mesh = plain;
        Assert.All(Row(f), a => Assert.Equal(1f, a));
    }

    [Fact]
    public void The_picture_is_read_at_its_nearest_point_inside_never_past_its_edge()
    {
        using var f = new RenderFixture(16, 4);
        // A repeating picture, left half red and right half blue; the quad reaches a quarter past both edges.
        var picture = new Texture2D(2, 1, new Color32[] { new(255, 0, 0, 255), new(0, 0, 255, 255) })
        { FilterMode = FilterMode.Point, WrapMode = TextureWrapMode.Repeat };
        var m = new Material(Shader.Piece) { MainTexture = picture };
        var mesh = RenderFixture.QuadMesh(0, 0, 16, 4);
        mesh.Uv = [new(-0.25f, 0), new(1.25f, 0), new(1.25f, 1), new(-0.25f, 1)];
        RenderFixture.AddMesh("border piece", mesh, m);
        var img = f.Render();
        // Past the left edge the picture's left texel, past the right edge its right texel (a wrap would swap them).
        Assert.Equal(new Color32(255, 0, 0, 255), RenderFixture.Px(img, 0, 2));
        Assert.Equal(new Color32(0, 0, 255, 255), RenderFixture.Px(img, 15, 2));
    }
}
