using System.Numerics;
using Raylib_cs;

namespace Platform.Raylib;

/// <summary>A linked shader with the material parameters it reads: samplers, floats and colours, each with a default.</summary>
internal sealed unsafe class GlProgram
{
    private readonly (string name, int loc)[] _samplers;
    private readonly (string name, int loc, float fallback)[] _floats;
    private readonly (string name, int loc, Color fallback)[] _colors;
    private readonly int _mvp;

    public string Name { get; }
    public uint Id { get; }

    public GlProgram(string name, string fragment, string[] samplers, (string, float)[] floats, (string, Color)[] colors)
    {
        Name = name;
        var shader = global::Raylib_cs.Raylib.LoadShaderFromMemory(GlShaders.Vertex, fragment);
        Id = shader.Id;
        _mvp = global::Raylib_cs.Raylib.GetShaderLocation(shader, "mvp");
        _samplers = samplers.Select(s => (s, global::Raylib_cs.Raylib.GetShaderLocation(shader, s))).ToArray();
        _floats = floats.Select(f => (f.Item1, global::Raylib_cs.Raylib.GetShaderLocation(shader, f.Item1), f.Item2)).ToArray();
        _colors = colors.Select(c => (c.Item1, global::Raylib_cs.Raylib.GetShaderLocation(shader, c.Item1), c.Item2)).ToArray();
    }

    /// <summary>A float uniform set to 1 when the material has a texture for the sampler, else 0.</summary>
    public void AddPresence(string sampler, string uniform)
    {
        var shader = new global::Raylib_cs.Shader { Id = Id };
        _presence.Add((sampler, global::Raylib_cs.Raylib.GetShaderLocation(shader, uniform)));
    }

    private readonly List<(string sampler, int loc)> _presence = new();

    /// <summary>Samplers that read transparent black (not white) when the material has no texture for them.</summary>
    public HashSet<string> ClearWhenMissing { get; } = new();
    public uint ClearTexture { get; set; }

    public int SamplerCount => _samplers.Length;
    public string SamplerName(int i) => _samplers[i].name;

    /// <summary>Binds the program, its matrix and the material's values (defaults for what it does not set).</summary>
    public void Apply(in Matrix4x4 mvp, Material? material, Func<Texture?, uint> textureId, Color tint, uint firstTexture = 0)
    {
        Rlgl.EnableShader(Id);
        Rlgl.SetUniformMatrix(_mvp, Matrix4x4.Transpose(mvp));
        // Resolve (and upload) every texture before binding any: an upload rebinds the active unit.
        Span<uint> ids = stackalloc uint[_samplers.Length];
        for (int i = 0; i < _samplers.Length; i++)
        {
            var tex = material?.GetTexture(_samplers[i].name);
            ids[i] = i == 0 && firstTexture != 0 ? firstTexture
                : tex is null && ClearTexture != 0 && ClearWhenMissing.Contains(_samplers[i].name) ? ClearTexture : textureId(tex);
        }
        for (int i = 0; i < _samplers.Length; i++)
        {
            Rlgl.ActiveTextureSlot(i);
            Rlgl.EnableTexture(ids[i]);
            int slot = i;
            Rlgl.SetUniform(_samplers[i].loc, &slot, (int)ShaderUniformDataType.Int, 1);
        }
        foreach (var (sampler, loc) in _presence)
        {
            float on = material?.GetTexture(sampler) != null ? 1f : 0f;
            Rlgl.SetUniform(loc, &on, (int)ShaderUniformDataType.Float, 1);
        }
        foreach (var (name, loc, fallback) in _floats)
        {
            float v = material != null && material.HasFloat(name) ? material.GetFloat(name) : fallback;
            Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1);
        }
        foreach (var (name, loc, fallback) in _colors)
        {
            var c = material != null && material.HasColor(name) ? material.GetColor(name) : fallback;
            if (name == "_Color") c *= tint;
            var v = new Vector4(c.R, c.G, c.B, c.A);
            Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1);
        }
    }

    /// <summary>True when two materials give this program the same textures, floats and colours.</summary>
    public bool SameValues(Material a, Material b)
    {
        foreach (var (sampler, _) in _presence)
            if ((a.GetTexture(sampler) != null) != (b.GetTexture(sampler) != null)) return false;
        foreach (var (name, _) in _samplers)
            if (!ReferenceEquals(a.GetTexture(name), b.GetTexture(name))) return false;
        foreach (var (name, _, fallback) in _floats)
            if ((a.HasFloat(name) ? a.GetFloat(name) : fallback) != (b.HasFloat(name) ? b.GetFloat(name) : fallback)) return false;
        foreach (var (name, _, fallback) in _colors)
            if ((a.HasColor(name) ? a.GetColor(name) : fallback) != (b.HasColor(name) ? b.GetColor(name) : fallback)) return false;
        return true;
    }

    /// <summary>True when two materials give this program the same mask: the texture and the floats that place it.</summary>
    public bool SameMask(Material a, Material b)
    {
        if (!ReferenceEquals(a.GetTexture("MaskTex"), b.GetTexture("MaskTex"))) return false;
        foreach (var (name, _, fallback) in _floats)
            if (name.StartsWith("Mask", StringComparison.Ordinal)
                && (a.HasFloat(name) ? a.GetFloat(name) : fallback) != (b.HasFloat(name) ? b.GetFloat(name) : fallback)) return false;
        return true;
    }

    public void Unload() => Rlgl.UnloadShaderProgram(Id);
}
