using System.Numerics;
using Platform;

namespace Game.Puzzle;

/// <summary>
/// The cut-out of every piece in one picture-space texture, so that a piece draws as its bounding quad: each
/// channel holds the signed distance (texels, inside positive, clamped to ±<see cref="Range"/>, 0.5 on the
/// outline) to the outlines of one class of pieces, the class being the parity of the piece's column and row, so
/// the pieces sharing a channel lie at least two cells apart and their quads never meet. A piece's quad carries
/// its channel as a one-hot vertex colour; the piece shader turns distance into coverage over one screen pixel.
/// The outline meshes stay the pieces' model for hit tests and tools.
/// </summary>
public sealed class PieceMask
{
    /// <summary>Signed distance kept either side of an outline, in texels.</summary>
    public const float Range = Shader.DefaultMaskRange;
    /// <summary>Texels round the picture (more when outlines reach past it), so that the edge of a border piece fades out like any other.</summary>
    public const int Pad = (int)Range + 2;
    /// <summary>Texels per grid cell: enough for the knobs' curves, at most this many texels a side in all.</summary>
    public const int MinCellTexels = 32, MaxCellTexels = 64, TargetSide = 1024;
    /// <summary>Largest mask side built (bounds memory for outside grids).</summary>
    public const int MaxSide = 4096;

    public Texture2D Texture { get; }
    /// <summary>Mask uv = picture uv × <see cref="Scale"/> + <see cref="Offset"/>.</summary>
    public float Scale { get; }
    public float Offset { get; }
    /// <summary>World units per mask texel.</summary>
    public float TexelSize { get; }

    private readonly Rect _picture;
    private readonly int _pad;

    private PieceMask(Texture2D texture, float scale, float offset, float texelSize, Rect picture, int pad)
    {
        _pad = pad;
        Texture = texture;
        Scale = scale;
        Offset = offset;
        TexelSize = texelSize;
        _picture = picture;
    }

    /// <summary>The mask channel of the piece whose outline is centred at <paramref name="center"/> on an n × n grid over <paramref name="picture"/>.</summary>
    public static int ChannelOf(Vector2 center, Rect picture, int n)
    {
        int col = Math.Clamp((int)MathF.Floor((center.X - picture.XMin) / picture.Width * n), 0, n - 1);
        int row = Math.Clamp((int)MathF.Floor((center.Y - picture.YMin) / picture.Height * n), 0, n - 1);
        return (col & 1) + 2 * (row & 1);
    }

    /// <summary>
    /// Builds the mask of outline meshes (board coordinates) over a square picture rectangle cut into n × n
    /// cells; null when the picture is not square or the grid is empty (the pieces then draw as their meshes).
    /// </summary>
    public static PieceMask? Build(IReadOnlyList<Mesh> outlines, Rect picture, int n)
    {
        if (n <= 0 || outlines.Count == 0 || picture.Width <= 0f || MathF.Abs(picture.Width - picture.Height) > 1e-3f * picture.Width) return null;
        int cell = Math.Clamp(TargetSide / n, MinCellTexels, MaxCellTexels);
        int inner = cell * n;
        float texel = picture.Width / inner;
        // Outlines reaching past the picture (knobs on its edge) get room for their reach as well as the fade.
        float reach = 0f;
        foreach (var mesh in outlines)
        {
            var b = mesh.Bounds;
            reach = MathF.Max(reach, MathF.Max(MathF.Max(picture.XMin - b.Min.X, b.Max.X - picture.XMax), MathF.Max(picture.YMin - b.Min.Y, b.Max.Y - picture.YMax)));
        }
        if (!float.IsFinite(reach) || reach > picture.Width) return null;
        int pad = Pad + (int)MathF.Ceiling(reach / texel);
        int side = inner + 2 * pad;
        if (side > MaxSide) return null;
        var pixels = new Color32[side * side];
        var byChannel = new List<Mesh>[4];
        for (int c = 0; c < 4; c++) byChannel[c] = new List<Mesh>();
        foreach (var mesh in outlines)
        {
            var b = mesh.Bounds;
            byChannel[ChannelOf(new Vector2(b.Center.X, b.Center.Y), picture, n)].Add(mesh);
        }
        var mask = new PieceMask(new Texture2D(side, side, pixels) { Name = "piece mask", FilterMode = FilterMode.Bilinear },
            inner / (float)side, pad / (float)side, texel, picture, pad);
        // One channel per task: pieces of a channel are drawn one after another, so no two tasks write the same byte.
        Parallel.For(0, 4, c =>
        {
            var scratch = new Scratch();
            foreach (var mesh in byChannel[c]) mask.Draw(mesh, c, pixels, side, scratch);
        });
        mask.Texture.Apply();
        mask.Texture.AllowCpuCopyRelease(Redraw(outlines.ToArray(), picture, n));
        return mask;
    }

    /// <summary>
    /// Nothing reads the mask back while the game runs: a renderer that holds it on the GPU may drop its pixels, and a
    /// later reader gets them drawn again from the same outlines. Made apart from <see cref="Build"/> so that the
    /// reload holds the outlines alone, not the pixels it stands in for.
    /// </summary>
    private static Func<Color32[]?> Redraw(Mesh[] outlines, Rect picture, int n) => () => Build(outlines, picture, n)?.Texture.Pixels;

    /// <summary>The quad a piece draws as: its outline's bounds grown by the fade, picture uv, its channel as colour.</summary>
    public Mesh Quad(Mesh outline, int channel)
    {
        var b = outline.Bounds;
        float grow = (Range + 1f) * TexelSize;
        float x0 = b.Min.X - grow, y0 = b.Min.Y - grow, x1 = b.Max.X + grow, y1 = b.Max.Y + grow;
        Vector2 Uv(float x, float y) => new((x - _picture.XMin) / _picture.Width, (y - _picture.YMin) / _picture.Height);
        var colour = new Color(channel == 0 ? 1 : 0, channel == 1 ? 1 : 0, channel == 2 ? 1 : 0, channel == 3 ? 1 : 0);
        var quad = new Mesh
        {
            Name = outline.Name + " quad",
            Vertices = [new(x0, y0, 0), new(x1, y0, 0), new(x1, y1, 0), new(x0, y1, 0)],
            Uv = [Uv(x0, y0), Uv(x1, y0), Uv(x1, y1), Uv(x0, y1)],
            Colors = [colour, colour, colour, colour],
            Triangles = [0, 1, 2, 0, 2, 3],
        };
        quad.RecalculateBounds();
        return quad;
    }

    private sealed class Scratch
    {
        public readonly List<(Vector2 A, Vector2 B)> Edges = new();
        public readonly Dictionary<(int, int), int> Count = new();
        public readonly List<float> Crossings = new();
        public readonly Dictionary<(float, float), int> Same = new();
        public int[] Canonical = Array.Empty<int>();
        public float[] Distance = Array.Empty<float>();
        public bool[] Inside = Array.Empty<bool>();
    }

    /// <summary>Writes one piece's signed distance into its channel, keeping the larger (more inside) value where pieces meet.</summary>
    private void Draw(Mesh outline, int channel, Color32[] pixels, int side, Scratch s)
    {
        BoundaryEdges(outline, s);
        if (s.Edges.Count == 0) return;
        var b = outline.Bounds;
        int reach = (int)Range + 2;
        var lo = ToTexels(new Vector2(b.Min.X, b.Min.Y));
        var hi = ToTexels(new Vector2(b.Max.X, b.Max.Y));
        int x0 = Math.Max(0, (int)MathF.Floor(lo.X) - reach), y0 = Math.Max(0, (int)MathF.Floor(lo.Y) - reach);
        int x1 = Math.Min(side - 1, (int)MathF.Ceiling(hi.X) + reach), y1 = Math.Min(side - 1, (int)MathF.Ceiling(hi.Y) + reach);
        int w = x1 - x0 + 1, h = y1 - y0 + 1;
        if (w <= 0 || h <= 0) return;
        if (s.Distance.Length < w * h) { s.Distance = new float[w * h]; s.Inside = new bool[w * h]; }
        Array.Fill(s.Distance, Range, 0, w * h);
        Array.Clear(s.Inside, 0, w * h);

        // Inside: even-odd crossings of each texel row's centre line, filled between pairs.
        for (int j = 0; j < h; j++)
        {
            float y = y0 + j + 0.5f;
            s.Crossings.Clear();
            foreach (var (a, c) in s.Edges)
                if ((a.Y <= y) != (c.Y <= y)) s.Crossings.Add(a.X + (y - a.Y) / (c.Y - a.Y) * (c.X - a.X));
            s.Crossings.Sort();
            for (int k = 0; k + 1 < s.Crossings.Count; k += 2)
            {
                int from = Math.Max(0, (int)MathF.Ceiling(s.Crossings[k] - 0.5f - x0));
                int to = Math.Min(w - 1, (int)MathF.Floor(s.Crossings[k + 1] - 0.5f - x0));
                for (int i = from; i <= to; i++) s.Inside[j * w + i] = true;
            }
        }
        // Distance: each edge lowers the texels within the range of it.
        foreach (var (a, c) in s.Edges)
        {
            int ex0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, c.X) - Range) - x0), ex1 = Math.Min(w - 1, (int)MathF.Ceiling(MathF.Max(a.X, c.X) + Range) - x0);
            int ey0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, c.Y) - Range) - y0), ey1 = Math.Min(h - 1, (int)MathF.Ceiling(MathF.Max(a.Y, c.Y) + Range) - y0);
            var ab = c - a;
            float len2 = ab.LengthSquared();
            for (int j = ey0; j <= ey1; j++)
                for (int i = ex0; i <= ex1; i++)
                {
                    var p = new Vector2(x0 + i + 0.5f, y0 + j + 0.5f);
                    float t = len2 > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
                    float d = Vector2.Distance(p, a + ab * t);
                    ref float best = ref s.Distance[j * w + i];
                    if (d < best) best = d;
                }
        }
        for (int j = 0; j < h; j++)
            for (int i = 0; i < w; i++)
            {
                float d = s.Distance[j * w + i];
                if (!s.Inside[j * w + i]) d = -d;
                byte v = (byte)Math.Clamp(MathF.Round((0.5f + d / (2f * Range)) * 255f), 0f, 255f);
                ref var px = ref pixels[(y0 + j) * side + x0 + i];
                switch (channel)
                {
                    case 0: if (v > px.R) px.R = v; break;
                    case 1: if (v > px.G) px.G = v; break;
                    case 2: if (v > px.B) px.B = v; break;
                    default: if (v > px.A) px.A = v; break;
                }
            }
    }

    /// <summary>The signed distance (texels, inside positive) a channel holds at the texel under a board point.</summary>
    public float Distance(Vector2 board, int channel)
    {
        var t = ToTexels(board);
        int x = Math.Clamp((int)MathF.Floor(t.X), 0, Texture.Width - 1), y = Math.Clamp((int)MathF.Floor(t.Y), 0, Texture.Height - 1);
        var px = Texture.GetPixel(x, y);
        byte v = channel switch { 0 => px.R, 1 => px.G, 2 => px.B, _ => px.A };
        return (v / 255f - 0.5f) * 2f * Range;
    }

    private Vector2 ToTexels(Vector2 board) =>
        new(_pad + (board.X - _picture.XMin) / TexelSize, _pad + (board.Y - _picture.YMin) / TexelSize);

    /// <summary>The edges used by one triangle only: the outline (holes included), in mask texels.</summary>
    private void BoundaryEdges(Mesh mesh, Scratch s)
    {
        s.Edges.Clear();
        s.Count.Clear();
        var tris = mesh.Triangles;
        var v = mesh.Vertices;
        // Vertices at the same place count as one, so a seam between triangles that do not share indices is no edge.
        s.Same.Clear();
        if (s.Canonical.Length < v.Length) s.Canonical = new int[v.Length];
        for (int i = 0; i < v.Length; i++)
        {
            var at = (v[i].X, v[i].Y);
            if (!s.Same.TryGetValue(at, out int first)) s.Same[at] = first = i;
            s.Canonical[i] = first;
        }
        for (int t = 0; t + 2 < tris.Length; t += 3)
            for (int e = 0; e < 3; e++)
            {
                int a = tris[t + e], c = tris[t + (e + 1) % 3];
                if ((uint)a >= (uint)v.Length || (uint)c >= (uint)v.Length) continue;
                a = s.Canonical[a];
                c = s.Canonical[c];
                if (a == c) continue;
                var key = a < c ? (a, c) : (c, a);
                s.Count[key] = s.Count.GetValueOrDefault(key) + 1;
            }
        foreach (var ((a, c), count) in s.Count)
            if (count == 1) s.Edges.Add((ToTexels(new Vector2(v[a].X, v[a].Y)), ToTexels(new Vector2(v[c].X, v[c].Y))));
    }
}
