using System.Collections.Concurrent;
using System.Numerics;
using Platform;

namespace Game.Common;

/// <summary>
/// Procedural sprites of the game's own look: rounded panels for nine-slicing, soft discs, and a jigsaw piece
/// silhouette for the logo and the backdrops. All are white with anti-aliased alpha, tinted by the image colour.
/// </summary>
public static class GameArt
{
    /// <summary>A white rounded rectangle for nine-slice panels: size × size with corners of the given radius.</summary>
    public static Sprite RoundedPanel(int size = 96, int radius = 40)
    {
        var tex = Texture("ui-panel", size, PanelPixels(size, radius));
        return Sprite.Create(tex, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), 100f, new Vector4(radius, radius, radius, radius));
    }

    /// <summary>A white disc with a soft edge of <paramref name="softness"/> (share of the radius).</summary>
    public static Sprite Disc(int size = 128, float softness = 0.02f)
    {
        return Sprite.Create(Texture("ui-disc", size, DiscPixels(size, softness)), 100f);
    }

    /// <summary>A white ring: the disc's edge band of <paramref name="thickness"/> (share of the radius), anti-aliased.</summary>
    public static Sprite Ring(int size = 128, float thickness = 0.12f)
    {
        var tex = new Texture2D(size, size) { Name = "ui-ring" };
        float r = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(r, r));
                float a = Math.Clamp(r - d, 0f, 1f) * Math.Clamp(d - (r - thickness * r), 0f, 1f);
                tex.Pixels[y * size + x] = new Color(1, 1, 1, a);
            }
        tex.Apply();
        return Sprite.Create(tex, 100f);
    }

    /// <summary>A play triangle pointing right, its centroid at the centre, with slightly rounded corners.</summary>
    public static Sprite PlayTriangle(int size = 96)
    {
        var tex = new Texture2D(size, size) { Name = "ui-play" };
        var a = new Vector2(0.3f, 0.18f) * size;
        var b = new Vector2(0.3f, 0.82f) * size;
        var c = new Vector2(0.86f, 0.5f) * size;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // Signed distance to the three edges (positive inside), clamped into a one-pixel ramp.
                float d = MathF.Min(Edge(a, b, p), MathF.Min(Edge(b, c, p), Edge(c, a, p)));
                tex.Pixels[y * size + x] = new Color(1, 1, 1, Math.Clamp(d + 0.5f, 0f, 1f));
            }
        tex.Apply();
        return Sprite.Create(tex, 100f);
    }

    private static float Edge(Vector2 from, Vector2 to, Vector2 p)
    {
        var e = Vector2.Normalize(to - from);
        var n = new Vector2(e.Y, -e.X);
        return Vector2.Dot(p - from, n);
    }

    /// <summary>
    /// A jigsaw piece: a rounded square body with knobs out on the right and at the top and a socket on the left,
    /// in a square texture of <paramref name="size"/> pixels (the body spans the middle 62 %).
    /// </summary>
    public static Sprite Piece(int size = 256)
    {
        return Sprite.Create(Texture("ui-piece", size, PiecePixels(size)), 100f);
    }

    private static Color32[] PanelPixels(int size, int radius) => Made(("panel", size, radius), size, px =>
    {
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float cx = Math.Clamp(x + 0.5f, radius, size - radius), cy = Math.Clamp(y + 0.5f, radius, size - radius);
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(cx, cy));
                px[y * size + x] = new Color(1, 1, 1, Math.Clamp(radius - d + 0.5f, 0f, 1f));
            }
    });

    private static Color32[] DiscPixels(int size, float softness) => Made(("disc", size, softness), size, px =>
    {
        float r = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(r, r)) / r;
                float a = softness <= 0f ? (d <= 1f ? 1f : 0f) : Math.Clamp((1f - d) / softness, 0f, 1f);
                px[y * size + x] = new Color(1, 1, 1, a);
            }
    });

    private static Color32[] PiecePixels(int size) => Made(("piece", size, 0f), size, pixels =>
    {
        const int samples = 4;
        const float half = 0.8f; // the texture spans [-0.8, 0.8] in piece units; the body is [-0.5, 0.5]
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int hits = 0;
                for (int sy = 0; sy < samples; sy++)
                    for (int sx = 0; sx < samples; sx++)
                    {
                        float px = ((x + (sx + 0.5f) / samples) / size * 2f - 1f) * half;
                        float py = ((y + (sy + 0.5f) / samples) / size * 2f - 1f) * half;
                        if (InsidePiece(px, py)) hits++;
                    }
                pixels[y * size + x] = new Color(1, 1, 1, hits / (float)(samples * samples));
            }
    });

    // Pixels of the sprites made so far, by kind, size and shape parameter: every later sprite of the same shape
    // copies them instead of computing them again, and the start screen's can be made off the main thread.
    private static readonly ConcurrentDictionary<(string Kind, int Size, float Shape), Lazy<Color32[]>> Pixels = new();

    private static Color32[] Made((string Kind, int Size, float Shape) key, int size, Action<Color32[]> fill) =>
        Pixels.GetOrAdd(key, _ => new Lazy<Color32[]>(() =>
        {
            var px = new Color32[size * size];
            fill(px);
            return px;
        })).Value;

    private static Texture2D Texture(string name, int size, Color32[] pixels)
    {
        var tex = new Texture2D(size, size, (Color32[])pixels.Clone()) { Name = name };
        tex.Apply();
        return tex;
    }

    /// <summary>
    /// Starts making the pixels of the start screen's sprites (<see cref="StartScene.Art"/>) on the thread pool, so
    /// that they are ready when the start scene is built; safe to call from any thread, and more than once.
    /// </summary>
    public static Task PrepareStartArt() => Task.Run(() =>
    {
        PiecePixels(256);
        PanelPixels(96, 40);
        DiscPixels(128, 0.02f);
        DiscPixels(128, 0.6f);
    });

    private static bool InsidePiece(float x, float y)
    {
        const float knob = 0.17f, reach = 0.63f, corner = 0.08f;
        bool body = RoundedBox(x, y, 0.5f, corner);
        bool knobs = Near(x, y, reach, 0f, knob) || Near(x, y, 0f, reach, knob)
                     || NeckRight(x, y) || NeckTop(x, y);
        bool socket = Near(x, y, -(1f - reach), 0f, knob) || (x < -0.45f && Math.Abs(y) < 0.085f);
        return (body && !socket) || knobs;
    }

    private static bool NeckRight(float x, float y) => x >= 0.45f && x <= 0.55f && Math.Abs(y) < 0.085f;

    private static bool NeckTop(float x, float y) => y >= 0.45f && y <= 0.55f && Math.Abs(x) < 0.085f;

    private static bool Near(float x, float y, float cx, float cy, float r) => (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r;

    private static bool RoundedBox(float x, float y, float half, float r)
    {
        float qx = Math.Abs(x) - (half - r), qy = Math.Abs(y) - (half - r);
        float ox = Math.Max(qx, 0f), oy = Math.Max(qy, 0f);
        return ox * ox + oy * oy <= r * r;
    }
}
