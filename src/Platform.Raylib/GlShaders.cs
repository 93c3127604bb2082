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

    /// <summary>
    /// Jigsaw piece: the picture shaded by the bevel shadow map and lit by the bevel glare map, read at the uv
    /// clamped to the picture; with a mask, cut out by the signed distance of the channel the vertex colour picks
    /// (flat triangles: the channel numbered by the flat flag), anti-aliased over one screen pixel. The same
    /// formulas as the software rasteriser. A fragment the mask leaves uncovered is discarded before the picture
    /// and the maps are read (blending it would leave the target unchanged anyway); the textures have no mipmaps,
    /// so they are read at level 0, which stays defined after a discard.
    /// </summary>
    public const string Piece = """
        #version 330
        in vec2 uv;
        in vec4 tint;
        uniform sampler2D _MainTex;
        uniform sampler2D ShadowTex;
        uniform sampler2D GlareTex;
        uniform sampler2D MaskTex;
        uniform float Alpha;
        uniform float FullVolume;
        uniform float ShadowVolume;
        uniform float GlareVolume;
        uniform float MaskScale;
        uniform float MaskOffset;
        uniform float MaskRange;
        uniform float HasMask;
        out vec4 finalColor;
        in float flatMode;
        void main()
        {
            // Mask texels per screen pixel, from derivatives taken before any branch that depends on the fragment.
            float coverage = 1.0;
            if (HasMask > 0.5)
            {
                vec2 muv = uv * MaskScale + MaskOffset;
                vec2 t = muv * vec2(textureSize(MaskTex, 0));
                vec2 tx = dFdx(t), ty = dFdy(t);
                float texelsPerPixel = max(sqrt(abs(tx.x * ty.y - tx.y * ty.x)), 1e-6);
                vec4 mask = textureLod(MaskTex, muv, 0.0);
                // Flat triangles (drop shadows batched with the pieces) weigh the channel numbered by their flag.
                vec4 w = tint;
                if (flatMode > 1.5)
                {
                    int ch = int(flatMode - 1.5);
                    w = vec4(ch == 0, ch == 1, ch == 2, ch == 3);
                }
                if (flatMode < 0.5 || flatMode > 1.5)
                {
                    coverage = clamp((dot(mask, w) - 0.5) * 2.0 * MaskRange / texelsPerPixel + 0.5, 0.0, 1.0);
                    if (coverage <= 0.0) discard;
                }
            }
            // Flat triangles take their vertex colour.
            if (flatMode > 0.5)
            {
                finalColor = vec4(tint.rgb, tint.a * coverage);
                return;
            }
            vec2 inset = 0.5 / vec2(textureSize(_MainTex, 0));
            vec2 at = clamp(uv, 0.0, 1.0);
            vec4 m = textureLod(_MainTex, clamp(uv, inset, 1.0 - inset), 0.0);
            vec4 s = textureLod(ShadowTex, at, 0.0);
            vec4 g = textureLod(GlareTex, at, 0.0);
            vec3 shade = mix(vec3(1.0), s.rgb, s.a);
            vec3 rgb = m.rgb * mix(vec3(1.0), shade, ShadowVolume * FullVolume)
                     + g.rgb * g.a * GlareVolume * FullVolume;
            finalColor = vec4(clamp(rgb, 0.0, 1.0), m.a * Alpha * coverage);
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
