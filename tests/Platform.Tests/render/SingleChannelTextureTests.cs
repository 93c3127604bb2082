using System.Numerics;

namespace Platform.Tests.Render;

/// <summary>Images of one colour held as their alpha plane: what they read as, how they expand, and how they draw.</summary>
public class SingleChannelTextureTests
{
    /// <summary>A 7 × 5 alpha ramp with a hard edge, so filtering and wrapping both change the result.</summary>
    private static byte[] Ramp()
    {
        var a = new byte[7 * 5];
        for (int y = 0; y < 5; y++)
            for (int x = 0; x < 7; x++) a[y * 7 + x] = (byte)(x == 6 ? 255 : x * 30 + y * 7);
        return a;
    }

    private static (Texture2D plane, Texture2D rgba) Pair(Color32 colour, FilterMode filter, TextureWrapMode wrap)
    {
        var alpha = Ramp();
        var plane = new Texture2D(7, 5, colour, alpha) { FilterMode = filter, WrapMode = wrap };
        var pixels = alpha.Select(a => colour with { A = a }).ToArray();
        var rgba = new Texture2D(7, 5, pixels) { FilterMode = filter, WrapMode = wrap };
        return (plane, rgba);
    }

    public static TheoryData<FilterMode, TextureWrapMode> Samplings => new()
    {
        { FilterMode.Bilinear, TextureWrapMode.Clamp },
        { FilterMode.Bilinear, TextureWrapMode.Repeat },
        { FilterMode.Point, TextureWrapMode.Clamp },
        { FilterMode.Point, TextureWrapMode.Repeat },
    };

    [Theory, MemberData(nameof(Samplings))]
    public void The_software_sampler_reads_the_alpha_plane_exactly_as_the_expanded_image(FilterMode filter, TextureWrapMode wrap)
    {
        var (plane, rgba) = Pair(new Color32(255, 255, 255, 0), filter, wrap);
        var a = TextureSampler.For(plane);
        var b = TextureSampler.For(rgba);
        Assert.False(a.IsWhite);
        for (float v = -0.3f; v <= 1.3f; v += 0.037f)
            for (float u = -0.3f; u <= 1.3f; u += 0.041f)
                Assert.Equal(b.Sample(u, v), a.Sample(u, v));
        Assert.NotNull(plane.AlphaPlane); // sampling did not expand it
    }

    [Fact]
    public void Reading_the_pixels_expands_the_plane_once_and_keeps_changes()
    {
        var (plane, rgba) = Pair(new Color32(0, 0, 0, 0), FilterMode.Bilinear, TextureWrapMode.Clamp);
        plane.AllowCpuCopyRelease(() => rgba.GetPixels32());
        Assert.True(plane.HasCpuCopy);
        Assert.Equal(rgba.Pixels, plane.Pixels);
        Assert.Null(plane.AlphaPlane);

        // The expanded pixels are the image now: a change to them is drawn and never undone by a reload.
        plane.Pixels[3] = new Color32(9, 8, 7, 6);
        plane.Apply();
        Assert.False(plane.ReleaseCpuCopy());
        Assert.Equal(new Color32(9, 8, 7, 6), plane.GetPixel(3, 0));
    }

    [Fact]
    public void A_released_plane_reloads_through_its_reload()
    {
        var (plane, rgba) = Pair(new Color32(0, 0, 0, 0), FilterMode.Bilinear, TextureWrapMode.Clamp);
        plane.AllowCpuCopyRelease(() => rgba.GetPixels32());
        Assert.True(plane.ReleaseCpuCopy());
        Assert.False(plane.HasCpuCopy);
        Assert.Null(plane.AlphaPlane);
        Assert.Equal(rgba.Pixels, plane.Pixels);
    }

    [Theory]
    [InlineData(8, 5)] // one byte a pixel: 35 bytes are neither 8 × 5 nor 7 × 4
    [InlineData(7, 4)]
    public void A_plane_of_the_wrong_length_is_refused(int w, int h) =>
        Assert.Throws<ArgumentException>(() => new Texture2D(w, h, default, Ramp()));

    [Fact]
    public void The_piece_shader_draws_plane_maps_like_rgba_maps()
    {
        // Picture, shadow and glare over the same quad, the maps once as planes and once as RGBA; a shadow ramp from
        // the left and a glare ramp from the bottom reach every mix of the two.
        Texture2D Picture()
        {
            var px = new Color32[16 * 16];
            for (int i = 0; i < px.Length; i++) px[i] = new Color32((byte)(i * 7), (byte)(200 - i % 16 * 9), 90, 255);
            return new Texture2D(16, 16, px);
        }
        Color32[] Draw(bool planes)
        {
            var shadow = Pair(new Color32(0, 0, 0, 0), FilterMode.Bilinear, TextureWrapMode.Clamp);
            var glare = Pair(new Color32(255, 255, 255, 0), FilterMode.Bilinear, TextureWrapMode.Clamp);
            var m = new Material(Shader.Piece) { MainTexture = Picture() };
            m.SetTexture("ShadowTex", planes ? shadow.plane : shadow.rgba);
            m.SetTexture("GlareTex", planes ? glare.plane : glare.rgba);
            using var f = new RenderFixture(16, 16);
            var mesh = RenderFixture.QuadMesh(0, 0, 16, 16);
            mesh.Uv = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) };
            RenderFixture.AddMesh("piece", mesh, m);
            return f.Render().Pixels;
        }
        var rgba = Draw(planes: false);
        Assert.Equal(rgba, Draw(planes: true));
        Assert.True(rgba.Distinct().Count() > 100, "the maps left the picture unchanged");
    }
}
