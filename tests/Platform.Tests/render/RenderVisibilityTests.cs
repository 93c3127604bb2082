using System.Numerics;

namespace Platform.Tests.Render;

public class RenderVisibilityTests
{
    private static readonly Color32 Stale = new(255, 0, 255, 255);
    private static readonly Color Background = new(0f, 0f, 1f, 1f);

    // A 2 × 1 backdrop texture (left texel, right texel) stretched over the 16 × 16 target, shifted right by
    // `shift` pixels, tinted `tint`; whether the camera's clear may be left out.
    public static TheoryData<string, Color32, float, float, bool> Backdrops => new()
    {
        { "opaque, covering", new Color32(0, 255, 0, 255), 0f, 1f, true },
        { "a half-transparent texel", new Color32(0, 255, 0, 128), 0f, 1f, false },
        { "a transparent texel", new Color32(0, 255, 0, 0), 0f, 1f, false },
        { "tinted half-transparent", new Color32(0, 255, 0, 255), 0f, 0.5f, false },
        { "short of the left edge by a pixel", new Color32(0, 255, 0, 255), 1f, 1f, false },
    };

    [Theory]
    [MemberData(nameof(Backdrops))]
    public void A_backdrop_replaces_the_clear_only_where_it_hides_every_pixel(string name, Color32 right, float shift, float tint, bool covers)
    {
        using var f = new RenderFixture();
        f.Camera.BackgroundColor = Background;
        var tex = new Texture2D(2, 1, new[] { new Color32(255, 0, 0, 255), right }) { FilterMode = FilterMode.Point };
        var sr = new GameObject("backdrop").AddComponent<SpriteRenderer>();
        sr.Sprite = Sprite.Create(tex, 2f / 16f);
        sr.Color = new Color(1f, 1f, 1f, tint);
        sr.Transform.Position = new Vector3(8f + shift, 8f, 1f);
        sr.Transform.LocalScale = new Vector3(1f, 16f, 1f);
        Assert.True(covers == RenderVisibility.CoversOpaque(sr, SoftwareRenderer.WorldToPixelMatrix(f.Camera, 16, 16), 16, 16), name);

        // What the target held before (an earlier frame) must never show through.
        Array.Fill(f.Target.Pixels, Stale);
        var img = f.Render();
        for (int x = 0; x < 16; x++)
        {
            float u = (x + 0.5f - shift) / 16f;
            Color32 expected = Background;
            if (u >= 0f && u < 1f)
            {
                Color texel = u < 0.5f ? new Color32(255, 0, 0, 255) : right;
                float a = texel.A * tint;
                expected = new Color(texel.R * a + Background.R * (1 - a), texel.G * a + Background.G * (1 - a), texel.B * a + Background.B * (1 - a), 1f);
            }
            for (int y = 0; y < 16; y += 5)
            {
                var got = RenderFixture.Px(img, x, y);
                Assert.True(Math.Abs(expected.R - got.R) <= 2 && Math.Abs(expected.G - got.G) <= 2 && Math.Abs(expected.B - got.B) <= 2 && got.A == 255,
                    $"{name}: pixel ({x}, {y}) is {got}, expected {expected}");
            }
        }
    }

    // Renderers whose every pixel has alpha 0, and near misses that still draw.
    public static TheoryData<string, bool> Renderers => new()
    {
        { "sprite, colour alpha 0", true },
        { "sprite, material colour alpha 0", true },
        { "sprite, colour alpha 0.01", false },
        { "piece, Alpha 0", true },
        { "piece, Alpha unset", false },
        { "shadow, base colour alpha 0", true },
        { "shadow, base colour unset", false },
        { "unlit mesh, colour alpha 0", true },
    };

    [Theory]
    [MemberData(nameof(Renderers))]
    public void Renderers_that_leave_the_target_unchanged_are_told_apart(string name, bool nothing)
    {
        using var f = new RenderFixture();
        Renderer r;
        if (name.StartsWith("sprite", StringComparison.Ordinal))
        {
            var sr = new GameObject(name).AddComponent<SpriteRenderer>();
            sr.Sprite = Sprite.Create(new Texture2D(2, 2), 1f);
            if (name.EndsWith("colour alpha 0", StringComparison.Ordinal) && !name.Contains("material")) sr.Color = new Color(1, 1, 1, 0);
            if (name.Contains("0.01")) sr.Color = new Color(1, 1, 1, 0.01f);
            if (name.Contains("material"))
            {
                sr.SharedMaterial = new Material(Shader.Sprite);
                sr.SharedMaterial.SetColor("_Color", new Color(1, 1, 1, 0));
            }
            r = sr;
        }
        else
        {
            var mat = new Material(name.StartsWith("piece", StringComparison.Ordinal) ? Shader.Piece
                : name.StartsWith("shadow", StringComparison.Ordinal) ? Shader.Shadow : Shader.UnlitTexture);
            if (name == "piece, Alpha 0") mat.SetFloat("Alpha", 0f);
            if (name == "shadow, base colour alpha 0") mat.SetColor("_BaseColor", new Color(0, 0, 0, 0));
            if (name.StartsWith("unlit", StringComparison.Ordinal)) mat.SetColor("_Color", new Color(1, 0, 0, 0));
            r = RenderFixture.AddMesh(name, RenderFixture.QuadMesh(0, 0, 16, 16), mat);
        }
        Assert.Equal(nothing, RenderVisibility.DrawsNothing(r));
        // Drawn or skipped, a renderer that draws nothing leaves the picture as the clear made it.
        if (nothing) Assert.All(f.Render().Pixels, p => Assert.Equal(new Color32(0, 0, 0, 255), p));
    }
}
