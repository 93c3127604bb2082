/*
 * Checks the colours the piece and shadow shaders give by drawing a quad over a known background
 * and comparing pixels, with one step of tolerance per channel. PieceMaterial builds a material
 * from a fixed picture and two optional maps, and DrawPiece renders it on a fresh fixture, so
 * nothing carries over between draws. The tests that need special uvs or a white background set up
 * their own fixture.
 */
using System.Numerics;

namespace Platform.Tests.Render;

public class PieceShaderTests
{
    /// <summary>
    /// A single texel reads the same at any uv, so the expected values need no filtering
    /// arithmetic.
    /// </summary>
    private static Texture2D Solid(Color c) => new(1, 1, new Color32[] { c });

    private static readonly Color Picture = new(0.8f, 0.6f, 0.4f, 1f);

    private static Material PieceMaterial(Texture? shadow, Texture? glare)
    {
        var m = new Material(Shader.Piece) { MainTexture = Solid(Picture) };
        m.SetTexture("ShadowTex", shadow);
        m.SetTexture("GlareTex", glare);
        return m;
    }

    private static Color32 DrawPiece(Material m)
    {
        // The background is opaque black, so alpha simply scales the colour: 0.65 at alpha 0.5
        // becomes 0.325, while the pixel's own alpha stays 1.
        using var f = new RenderFixture(4, 4);
        RenderFixture.AddMesh("piece", RenderFixture.QuadMesh(0, 0, 4, 4), m);
        return RenderFixture.Px(f.Render(), 2, 2);
    }

    // Shadow map grey 0.5, glare map white at alpha 0.25, over opaque black.
    public static TheoryData<float, float, float, float, float, float, float> Volumes => new()
    {
        // shadow, glare, full, alpha -> expected rgb
        { 1f, 1f, 1f, 1f, 0.65f, 0.55f, 0.45f },   // picture × 0.5 + 0.25
        { 0f, 0f, 1f, 1f, 0.8f, 0.6f, 0.4f },      // plain picture
        { 1f, 0f, 1f, 1f, 0.4f, 0.3f, 0.2f },      // shadow only
        { 0f, 1f, 1f, 1f, 1f, 0.85f, 0.65f },      // glare only, clamped at 1
        { 1f, 1f, 0f, 1f, 0.8f, 0.6f, 0.4f },      // full volume 0 switches both off
        { 1f, 1f, 0.5f, 1f, 0.725f, 0.575f, 0.425f }, // half of each: × 0.75 + 0.125
        { 1f, 1f, 1f, 0.5f, 0.325f, 0.275f, 0.225f }, // alpha blends over black
    };

    [Theory]
    [MemberData(nameof(Volumes))]
    public void Piece_combines_picture_shadow_and_glare(float shadow, float glare, float full, float alpha, float r, float g, float b)
    {
        var m = PieceMaterial(Solid(new Color(0.5f, 0.5f, 0.5f, 1f)), Solid(new Color(1, 1, 1, 0.25f)));
        m.SetFloat("ShadowVolume", shadow);
        m.SetFloat("GlareVolume", glare);
        m.SetFloat("FullVolume", full);
        m.SetFloat("Alpha", alpha);
        RenderFixture.Near(new Color(r, g, b, 1f), DrawPiece(m));
    }

    [Fact]
    public void Bevel_maps_work_as_opaque_grey_or_as_alpha_and_missing_maps_do_nothing()
    {
        // Both forms come to the same numbers: a shadow factor of 0.5 from grey 0.5 or from black
        // at alpha 0.5, and a glare of 0.25 from grey 0.25 or from white × 0.25. Red is then 0.8 ×
        // 0.5 + 0.25 = 0.65.
        var greyForm = DrawPiece(PieceMaterial(Solid(new Color(0.5f, 0.5f, 0.5f, 1f)), Solid(new Color(0.25f, 0.25f, 0.25f, 1f))));
        var alphaForm = DrawPiece(PieceMaterial(Solid(new Color(0, 0, 0, 0.5f)), Solid(new Color(1, 1, 1, 0.25f))));
        RenderFixture.Near(new Color(0.65f, 0.55f, 0.45f, 1f), greyForm); // unset volumes and alpha count as 1
        RenderFixture.Near(greyForm, alphaForm);

        RenderFixture.Near(Picture, DrawPiece(PieceMaterial(null, null)));
    }

    [Fact]
    public void Bevel_maps_are_sampled_at_the_picture_uv()
    {
        // The piece covers the right half of the picture (u 0.5..1); the shadow map darkens only that half.
        using var f = new RenderFixture(4, 4);
        var mesh = RenderFixture.QuadMesh(0, 0, 4, 4);
        // Pixel centres fall at u = 0.5625 to 0.9375, in the right texel of both textures, giving
        // white × 0.5 = 128. A shadow map read across the quad's own 0..1 would leave the two left
        // pixels at 255.
        mesh.Uv = new[] { new Vector2(0.5f, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0.5f, 1) };
        var shadow = new Texture2D(2, 1, new Color32[] { Color.White, new Color(0.5f, 0.5f, 0.5f, 1f) }) { FilterMode = FilterMode.Point };
        var picture = new Texture2D(2, 1, new Color32[] { Color.Black, Color.White }) { FilterMode = FilterMode.Point };
        var m = new Material(Shader.Piece) { MainTexture = picture };
        m.SetTexture("ShadowTex", shadow);
        RenderFixture.AddMesh("piece", mesh, m);
        var img = f.Render();
        for (int x = 0; x < 4; x++) RenderFixture.Near(new Color32(128, 128, 128, 255), RenderFixture.Px(img, x, 1));
    }

    [Fact]
    public void Shadow_shader_draws_base_colour_with_its_alpha()
    {
        using var f = new RenderFixture(4, 4);
        f.Camera.BackgroundColor = Color.White;
        // The red texture must not tint the result: white × 0.78 + black × 0.22 is a neutral grey
        // of 0.78.
        var m = new Material(Shader.Shadow) { MainTexture = Solid(Color.Red) };
        m.SetColor("_BaseColor", new Color(0, 0, 0, 0.22f));
        RenderFixture.AddMesh("shadow", RenderFixture.QuadMesh(0, 0, 4, 4), m);
        RenderFixture.Near(new Color(0.78f, 0.78f, 0.78f, 1f), RenderFixture.Px(f.Render(), 1, 1));
    }
}
