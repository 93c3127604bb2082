using System.Numerics;
using Raylib_cs;

namespace Platform.Raylib;

/// <summary>
/// Blurs a render target in place on the GPU: a horizontal Gaussian pass from the target into a scratch target of
/// the same size, then a vertical pass back into the target. Blending is off during both passes, so alpha blurs
/// like the colour channels. Scratch targets are kept per size.
/// </summary>
internal sealed unsafe class GlBlur : IDisposable
{
    private readonly GlProgram _program;
    private readonly int _direction, _sigma, _radius;
    private readonly Dictionary<(int, int), RenderTexture2D> _scratch = new();

    public GlBlur()
    {
        _program = new GlProgram("Blur", GlShaders.Blur, new[] { "_MainTex" }, Array.Empty<(string, float)>(), Array.Empty<(string, Color)>());
        var shader = new global::Raylib_cs.Shader { Id = _program.Id };
        _direction = global::Raylib_cs.Raylib.GetShaderLocation(shader, "direction");
        _sigma = global::Raylib_cs.Raylib.GetShaderLocation(shader, "sigma");
        _radius = global::Raylib_cs.Raylib.GetShaderLocation(shader, "radius");
    }

    /// <summary>
    /// Replaces the contents of <paramref name="framebuffer"/> (whose colour texture is <paramref name="texture"/>)
    /// by their blur with standard deviation <paramref name="sigma"/> pixels; leaves that framebuffer bound.
    /// </summary>
    public void Apply(StreamBatch batch, uint framebuffer, uint texture, int width, int height, float sigma)
    {
        if (width <= 0 || height <= 0 || sigma <= 0f) return;
        var scratch = Scratch(width, height);
        batch.Flush();
        Rlgl.DisableColorBlend();
        Pass(batch, scratch.Id, texture, width, height, sigma, new Vector2(1, 0));
        Pass(batch, framebuffer, scratch.Texture.Id, width, height, sigma, new Vector2(0, 1));
        Rlgl.EnableColorBlend();
    }

    private void Pass(StreamBatch batch, uint framebuffer, uint source, int width, int height, float sigma, Vector2 direction)
    {
        Rlgl.EnableFramebuffer(framebuffer);
        Rlgl.Viewport(0, 0, width, height);
        int radius = Math.Max(1, (int)MathF.Ceiling(3f * sigma));
        Rlgl.EnableShader(_program.Id);
        Rlgl.SetUniform(_direction, &direction, (int)ShaderUniformDataType.Vec2, 1);
        Rlgl.SetUniform(_sigma, &sigma, (int)ShaderUniformDataType.Float, 1);
        Rlgl.SetUniform(_radius, &radius, (int)ShaderUniformDataType.Int, 1);
        batch.Begin(_program, source, Matrix4x4.Identity, Color.White);
        batch.Quad(new Vector3(-1, -1, 0), new Vector3(-1, 1, 0), new Vector3(1, 1, 0), new Vector3(1, -1, 0),
            new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0), 0xFFFFFFFFu);
        batch.Flush();
    }

    private RenderTexture2D Scratch(int width, int height)
    {
        if (_scratch.TryGetValue((width, height), out var rt)) return rt;
        rt = ColorTarget.Load(width, height);
        global::Raylib_cs.Raylib.SetTextureFilter(rt.Texture, TextureFilter.Point);
        _scratch[(width, height)] = rt;
        return rt;
    }

    /// <summary>Drops scratch targets of sizes not used any more (the screen was resized).</summary>
    public void Trim(int keep = 4)
    {
        if (_scratch.Count <= keep) return;
        foreach (var rt in _scratch.Values) global::Raylib_cs.Raylib.UnloadRenderTexture(rt);
        _scratch.Clear();
    }

    public void Dispose()
    {
        foreach (var rt in _scratch.Values) global::Raylib_cs.Raylib.UnloadRenderTexture(rt);
        _scratch.Clear();
        _program.Unload();
    }
}
