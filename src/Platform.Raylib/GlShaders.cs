namespace Platform.Raylib;

/// <summary>GLSL 330 sources of the shaders the engine's materials name.</summary>
internal static class GlShaders
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        out vec2 uv;
        out vec4 tint;
        out float flatMode;
        void main()
        {
            uv = vertexTexCoord;
            tint = vertexColor;
            flatMode = vertexNormal.x;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>Jigsaw piece: the picture shaded by the bevel shadow map and lit by the bevel glare map (same formula as the software rasteriser).</summary>
    public const string Piece = """
        #version 330
        in vec2 uv;
        in vec4 tint;
        uniform sampler2D _MainTex;
        uniform sampler2D ShadowTex;
        uniform sampler2D GlareTex;
        uniform float Alpha;
        uniform float FullVolume;
        uniform float ShadowVolume;
        uniform float GlareVolume;
        out vec4 finalColor;
        in float flatMode;
        void main()
        {
            // Flat triangles (drop shadows batched with the pieces) take their vertex colour.
            if (flatMode > 0.5) { finalColor = tint; return; }
            vec4 m = texture(_MainTex, uv);
            vec4 s = texture(ShadowTex, uv);
            vec4 g = texture(GlareTex, uv);
            vec3 shade = mix(vec3(1.0), s.rgb, s.a);
            vec3 rgb = m.rgb * mix(vec3(1.0), shade, ShadowVolume * FullVolume)
                     + g.rgb * g.a * GlareVolume * FullVolume;
            finalColor = vec4(clamp(rgb, 0.0, 1.0), m.a * Alpha);
        }
        """;

    /// <summary>Flat shape in _BaseColor.</summary>
    public const string Shadow = """
        #version 330
        in vec2 uv;
        in vec4 tint;
        uniform vec4 _BaseColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = _BaseColor;
        }
        """;

    /// <summary>_MainTex times _Color.</summary>
    public const string UnlitTexture = """
        #version 330
        in vec2 uv;
        in vec4 tint;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(_MainTex, uv) * _Color;
        }
        """;

    /// <summary>Sprites and UI: _MainTex times the vertex colour times _Color.</summary>
    public const string Sprite = """
        #version 330
        in vec2 uv;
        in vec4 tint;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(_MainTex, uv) * tint * _Color;
        }
        """;

    /// <summary>UI text: the glyph atlas holds coverage in alpha; the colour comes from the vertices.</summary>
    public const string Text = """
        #version 330
        in vec2 uv;
        in vec4 tint;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(tint.rgb, tint.a * texture(_MainTex, uv).a) * _Color;
        }
        """;

    /// <summary>
    /// One pass of a separable Gaussian blur: each output pixel is the normalised, weighted sum of the source texels
    /// along <c>direction</c> within <c>radius</c>, read exactly (no filtering) with edges clamped.
    /// </summary>
    public const string Blur = """
        #version 330
        in vec2 uv;
        in vec4 tint;
        uniform sampler2D _MainTex;
        uniform vec2 direction;
        uniform float sigma;
        uniform int radius;
        out vec4 finalColor;
        void main()
        {
            ivec2 last = textureSize(_MainTex, 0) - ivec2(1);
            ivec2 p = ivec2(gl_FragCoord.xy);
            ivec2 d = ivec2(direction);
            float k = -0.5 / (sigma * sigma);
            vec4 sum = vec4(0.0);
            float total = 0.0;
            for (int i = -radius; i <= radius; i++)
            {
                float w = exp(float(i * i) * k);
                sum += w * texelFetch(_MainTex, clamp(p + d * i, ivec2(0), last), 0);
                total += w;
            }
            finalColor = sum / total;
        }
        """;
}
