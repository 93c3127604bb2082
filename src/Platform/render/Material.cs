namespace Platform;

/// <summary>A shader name with named texture, float and colour parameters. Copy a material to vary it per object.</summary>
public sealed class Material
{
    private readonly Dictionary<string, Texture?> _textures;
    private readonly Dictionary<string, float> _floats;
    private readonly Dictionary<string, Color> _colors;

    public string Name { get; set; } = "";
    public string Shader { get; set; }
    /// <summary>Draw order class; higher draws later. Transparent is 3000.</summary>
    public int RenderQueue { get; set; } = 3000;
    public int Version { get; private set; }

    public Material(string shader)
    {
        Shader = shader;
        _textures = new();
        _floats = new();
        _colors = new();
    }

    /// <summary>A copy with the same shader and parameter values.</summary>
    public Material(Material source)
    {
        Shader = source.Shader;
        Name = source.Name;
        RenderQueue = source.RenderQueue;
        _textures = new(source._textures);
        _floats = new(source._floats);
        _colors = new(source._colors);
    }

    public Texture? MainTexture { get => GetTexture("_MainTex"); set => SetTexture("_MainTex", value); }
    public Color Color { get => GetColor("_Color"); set => SetColor("_Color", value); }

    public void SetTexture(string name, Texture? t) { _textures[name] = t; Version++; }
    public Texture? GetTexture(string name) => _textures.TryGetValue(name, out var t) ? t : null;
    public void SetFloat(string name, float v) { _floats[name] = v; Version++; }
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetColor(string name, Color c) { _colors[name] = c; Version++; }
    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Color.White;

    public bool HasProperty(string name) => _textures.ContainsKey(name) || _floats.ContainsKey(name) || _colors.ContainsKey(name);
    public bool HasFloat(string name) => _floats.ContainsKey(name);
    public bool HasColor(string name) => _colors.ContainsKey(name);

    public IReadOnlyDictionary<string, Texture?> Textures => _textures;
    /// <summary>The textures, enumerable without allocating (read every frame by the still-layer cache).</summary>
    internal Dictionary<string, Texture?> TextureTable => _textures;
    public IReadOnlyDictionary<string, float> Floats => _floats;
    public IReadOnlyDictionary<string, Color> Colors => _colors;
}
