using System.Numerics;
using Platform;

namespace App;

/// <summary>Procedural textures, sprites and piece meshes for the test scene and the benchmark.</summary>
public static class TestArt
{
    /// <summary>A colourful picture: diagonal hue bands with a checker overlay, so orientation and filtering show.</summary>
    public static Texture2D Picture(int width, int height)
    {
        var tex = new Texture2D(width, height) { Name = "picture" };
        var px = tex.Pixels;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                float u = x / (float)width, v = y / (float)height;
                float hue = (u * 0.7f + v * 0.3f) % 1f;
                var c = Hsv(hue, 0.55f + 0.3f * v, 0.75f + 0.2f * u);
                bool check = ((x / 32) + (y / 32)) % 2 == 0;
                if (check) c = new Color(c.R * 0.9f, c.G * 0.9f, c.B * 0.9f);
                // A white marker in the top-left corner and a dark one bottom-right show which way is up.
                if (u < 0.12f && v > 0.88f) c = Color.White;
                if (u > 0.88f && v < 0.12f) c = new Color(0.1f, 0.1f, 0.15f);
                px[y * width + x] = c;
            }
        tex.Apply();
        return tex;
    }

    /// <summary>
    /// Bevel maps in picture space for a grid of cells: shadow on the lower-right edges, glare on the upper-left. Both
    /// are one colour with varying alpha, held as their alpha planes like the shipped maps.
    /// </summary>
    public static (Texture2D shadow, Texture2D glare) Bevel(int size, int cells)
    {
        var shadowAlpha = new byte[size * size];
        var glareAlpha = new byte[size * size];
        float cell = size / (float)cells;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float fx = x % cell / cell, fy = y % cell / cell;
                float right = Math.Clamp((fx - 0.86f) / 0.14f, 0f, 1f), bottom = Math.Clamp((0.14f - fy) / 0.14f, 0f, 1f);
                float left = Math.Clamp((0.14f - fx) / 0.14f, 0f, 1f), top = Math.Clamp((fy - 0.86f) / 0.14f, 0f, 1f);
                shadowAlpha[y * size + x] = ((Color32)new Color(0, 0, 0, Math.Max(right, bottom) * 0.8f)).A;
                glareAlpha[y * size + x] = ((Color32)new Color(1, 1, 1, Math.Max(left, top) * 0.6f)).A;
            }
        var shadow = new Texture2D(size, size, new Color32(0, 0, 0, 0), shadowAlpha) { Name = "shadow" };
        var glare = new Texture2D(size, size, new Color32(255, 255, 255, 0), glareAlpha) { Name = "glare" };
        return (shadow, glare);
    }

    /// <summary>
    /// A jigsaw-like piece: the unit cell [0, 1]² with a round knob on each side (outward where
    /// <paramref name="knobs"/> is +1, inward for −1, flat for 0: right, top, left, bottom), triangulated as a
    /// fan around the centre with <paramref name="samplesPerSide"/> outline points per side. Texture coordinates
    /// map the cell (col, row) of a grid of <paramref name="cells"/> cells over the picture.
    /// </summary>
    public static Mesh Piece(int col, int row, int cells, Vector4 knobs, int samplesPerSide = 50)
    {
        var outline = new List<Vector2>();
        Vector2[] corners = { new(1, 0), new(1, 1), new(0, 1), new(0, 0) };
        float[] k = { knobs.X, knobs.Y, knobs.Z, knobs.W };
        // Sides in counter-clockwise order: right (up), top (left), left (down), bottom (right).
        for (int side = 0; side < 4; side++)
        {
            var a = corners[side];
            var b = corners[(side + 1) % 4];
            var dir = b - a;
            var normal = new Vector2(dir.Y, -dir.X);
            for (int i = 0; i < samplesPerSide; i++)
            {
                float t = i / (float)samplesPerSide;
                float bump = k[side] * 0.22f * MathF.Exp(-MathF.Pow((t - 0.5f) / 0.11f, 2f));
                outline.Add(a + dir * t + normal * bump);
            }
        }
        int n = outline.Count;
        var verts = new Vector3[n + 1];
        var uv = new Vector2[n + 1];
        verts[0] = new Vector3(0.5f, 0.5f, 0f);
        for (int i = 0; i < n; i++) verts[i + 1] = new Vector3(outline[i], 0f);
        for (int i = 0; i <= n; i++) uv[i] = new Vector2((col + verts[i].X) / cells, (row + verts[i].Y) / cells);
        var tris = new int[n * 3];
        for (int i = 0; i < n; i++)
        {
            tris[i * 3] = 0;
            tris[i * 3 + 1] = i + 1;
            tris[i * 3 + 2] = (i + 1) % n + 1;
        }
        var mesh = new Mesh { Name = $"piece {col},{row}", Vertices = verts, Uv = uv, Triangles = tris };
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>An orthographic camera under <paramref name="root"/> looking at a board of side × side unit cells, with a margin.</summary>
    public static Camera BoardCamera(GameObject root, int side)
    {
        var engine = root.Engine;
        var camGo = new GameObject(root.Name + " Camera", engine);
        camGo.Transform.SetParent(root.Transform, false);
        camGo.Transform.Position = new Vector3(side / 2f, side / 2f, -10f);
        var cam = camGo.AddComponent<Camera>();
        float aspect = engine.Host.ScreenSize.X / (float)Math.Max(1, engine.Host.ScreenSize.Y);
        cam.OrthographicSize = side * 0.55f / Math.Min(1f, aspect);
        return cam;
    }

    /// <summary>The piece shader on a picture with bevel shadow and glare maps, at the board's usual volumes.</summary>
    public static Material PieceMaterial(Texture2D picture, Texture2D shadowTex, Texture2D glareTex)
    {
        var piece = new Material(Shader.Piece);
        piece.SetTexture("_MainTex", picture);
        piece.SetTexture("ShadowTex", shadowTex);
        piece.SetTexture("GlareTex", glareTex);
        piece.SetFloat("ShadowVolume", 0.8f);
        piece.SetFloat("GlareVolume", 0.6f);
        return piece;
    }

    /// <summary>A white disc with a soft edge.</summary>
    public static Texture2D Disc(int size)
    {
        var tex = new Texture2D(size, size) { Name = "disc" };
        float r = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(r, r));
                tex.Pixels[y * size + x] = new Color(1, 1, 1, Math.Clamp(r - d, 0f, 1f));
            }
        tex.Apply();
        return tex;
    }

    /// <summary>A white rounded rectangle for nine-slice panels: size × size with corners of the given radius.</summary>
    public static Sprite RoundedPanel(int size = 64, int radius = 24)
    {
        var tex = new Texture2D(size, size) { Name = "panel" };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float cx = Math.Clamp(x + 0.5f, radius, size - radius), cy = Math.Clamp(y + 0.5f, radius, size - radius);
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(cx, cy));
                tex.Pixels[y * size + x] = new Color(1, 1, 1, Math.Clamp(radius - d + 0.5f, 0f, 1f));
            }
        tex.Apply();
        return Sprite.Create(tex, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), 100f, new Vector4(radius, radius, radius, radius));
    }

    public static Color Hsv(float h, float s, float v)
    {
        float c = v * s, x = c * (1 - MathF.Abs(h * 6 % 2 - 1)), m = v - c;
        (float r, float g, float b) = (int)(h * 6) switch
        {
            0 => (c, x, 0f),
            1 => (x, c, 0f),
            2 => (0f, c, x),
            3 => (0f, x, c),
            4 => (x, 0f, c),
            _ => (c, 0f, x),
        };
        return new Color(r + m, g + m, b + m);
    }
}
