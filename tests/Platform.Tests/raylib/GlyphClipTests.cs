using System.Numerics;
using Platform.Raylib;

namespace Platform.Tests.Raylib;

public class GlyphClipTests
{
    [Theory]
    // quad (0,0)-(10,10) with uv (0,0)-(1,1) cut by a clip rect
    [InlineData(-5f, -5f, 20f, 20f, true, 0f, 0f, 10f, 10f, 0f, 0f, 1f, 1f)]     // inside: unchanged
    [InlineData(5f, -5f, 20f, 20f, true, 5f, 0f, 10f, 10f, 0.5f, 0f, 1f, 1f)]    // left half cut
    [InlineData(-5f, 2f, 20f, 6f, true, 0f, 2f, 10f, 8f, 0f, 0.2f, 1f, 0.8f)]    // top and bottom cut
    [InlineData(11f, 0f, 5f, 5f, false, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f)]          // wholly outside
    public void Glyph_quads_are_cut_to_the_mask_with_their_uvs(float cx, float cy, float cw, float ch, bool visible,
        float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1)
    {
        var a = new Vector3(0, 0, 3);
        var c = new Vector3(10, 10, 3);
        float qu0 = 0, qv0 = 0, qu1 = 1, qv1 = 1;
        Assert.Equal(visible, UiDrawer.ClipQuad(new Rect(cx, cy, cw, ch), ref a, ref c, ref qu0, ref qv0, ref qu1, ref qv1));
        if (!visible) return;
        Assert.Equal(new Vector3(x0, y0, 3), a);
        Assert.Equal(new Vector3(x1, y1, 3), c);
        Assert.Equal(new[] { u0, v0, u1, v1 }, new[] { qu0, qv0, qu1, qv1 }.Select(f => MathF.Round(f, 4)));
    }
}
