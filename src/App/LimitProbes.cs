using System.Numerics;
using Platform;
using Platform.Raylib;

namespace App;

/// <summary>
/// What this machine can draw at best, timed in the same process as the board they bound: a cleared and presented
/// screen; one full-screen textured quad and one moving piece with its shadow (a board whose still pieces come
/// from one cached image); and N masked quads with their shadows, every piece as its bounding quad cut out by the
/// picture's alpha (a board where everything moves).
/// </summary>
public static class LimitProbes
{
    public readonly record struct Limits(FrameTimes Clear, FrameTimes CachedBoard, FrameTimes MaskedQuads, int Quads);

    public static Limits Measure(RaylibHost host, int side, int frames, int warmup)
    {
        // A limit draws and shows the whole screen every frame, however little of it changed.
        host.Renderer.PartialRedraw = false;
        try
        {
            var clear = Run(host, "clear and present", BuildClear(host.Engine), frames, warmup);
            var cached = Run(host, "cached board + 1 moving piece", BuildCachedBoard(host.Engine, side), frames, warmup);
            // Every quad counts as moving: none of them may come from a cached layer.
            host.Renderer.StillLayers.Enabled = false;
            FrameTimes masked;
            try { masked = Run(host, $"{side * side} masked quads + shadows", BuildMaskedQuads(host.Engine, side), frames, warmup); }
            finally { host.Renderer.StillLayers.Enabled = true; }
            return new Limits(clear, cached, masked, side * side);
        }
        finally { host.Renderer.PartialRedraw = true; }
    }

    private static FrameTimes Run(RaylibHost host, string label, GameObject root, int frames, int warmup)
    {
        try
        {
            var times = FrameTimes.Measure(host, frames, warmup);
            Console.WriteLine($"limit {label}: {times}; draw calls {host.Renderer.DrawCalls}, items {host.Renderer.DrawnItems}");
            return times;
        }
        finally { GameObject.DestroyImmediate(root); }
    }

    private static (GameObject Root, Camera Camera) Root(Engine engine, string name, int side)
    {
        var root = new GameObject(name, engine);
        return (root, TestArt.BoardCamera(root, side));
    }

    private static GameObject BuildClear(Engine engine) => Root(engine, "Clear Probe", 1).Root;

    private static GameObject BuildCachedBoard(Engine engine, int side)
    {
        var (root, cam) = Root(engine, "Cached Board Probe", side);
        var half = cam.HalfExtents;
        var quad = new GameObject("Cached Board", engine);
        quad.Transform.SetParent(root.Transform, false);
        quad.Transform.Position = new Vector3(side / 2f, side / 2f, 5f);
        quad.AddComponent<MeshFilter>().Mesh = Quad(-half.X, -half.Y, 2 * half.X, 2 * half.Y, new Vector2(0, 0), new Vector2(1, 1));
        var board = new Material(Shader.UnlitTexture);
        board.SetTexture("_MainTex", TestArt.Picture(engine.Host.ScreenSize.X, engine.Host.ScreenSize.Y));
        quad.AddComponent<MeshRenderer>().Material = board;

        var (shadowTex, glareTex) = TestArt.Bevel(1024, side);
        var piece = TestArt.PieceMaterial(TestArt.Picture(1024, 1024), shadowTex, glareTex);
        var mesh = TestArt.Piece(side / 2, side / 2, side, new Vector4(1, -1, 1, -1));
        var go = new GameObject("Moving Piece", engine);
        go.Transform.SetParent(root.Transform, false);
        go.Transform.Position = new Vector3(side / 2f, side / 2f, 0f);
        go.AddComponent<MeshFilter>().Mesh = mesh;
        go.AddComponent<MeshRenderer>().Material = piece;
        var sh = new GameObject("Moving Piece Shadow", engine);
        sh.Transform.SetParent(go.Transform, false);
        sh.Transform.LocalPosition = new Vector3(0.04f, -0.04f, 0.5f);
        sh.AddComponent<MeshFilter>().Mesh = mesh;
        var shadow = new Material(Shader.Shadow);
        shadow.SetColor("_BaseColor", new Color(0, 0, 0, 0.4f));
        sh.AddComponent<MeshRenderer>().Material = shadow;
        go.AddComponent<Orbit>();
        return root;
    }

    private static GameObject BuildMaskedQuads(Engine engine, int side)
    {
        var (root, _) = Root(engine, "Masked Quad Probe", side);
        const float margin = 0.25f; // room for the knobs around the cell
        var picture = MaskedPicture(1024, side, margin);
        var (shadowTex, glareTex) = TestArt.Bevel(1024, side);
        var piece = TestArt.PieceMaterial(picture, shadowTex, glareTex);
        var shadow = new Material(Shader.Sprite);
        shadow.SetTexture("_MainTex", picture);
        shadow.SetColor("_Color", new Color(0, 0, 0, 0.4f));
        for (int i = 0; i < side * side; i++)
        {
            int col = i % side, row = i / side;
            var uv0 = new Vector2((col - margin) / side, (row - margin) / side);
            var uv1 = new Vector2((col + 1 + margin) / side, (row + 1 + margin) / side);
            var mesh = Quad(-margin, -margin, 1 + 2 * margin, 1 + 2 * margin, uv0, uv1);
            var go = new GameObject($"Quad {i}", engine);
            go.Transform.SetParent(root.Transform, false);
            go.Transform.Position = new Vector3(col, row, 0.001f * i);
            go.AddComponent<MeshFilter>().Mesh = mesh;
            go.AddComponent<MeshRenderer>().Material = new Material(piece);
            // Shadows all lie behind the pieces, so they batch apart from them instead of switching programs per piece.
            var sh = new GameObject($"Quad {i} Shadow", engine);
            sh.Transform.SetParent(go.Transform, false);
            sh.Transform.LocalPosition = new Vector3(0.04f, -0.04f, 2f);
            sh.AddComponent<MeshFilter>().Mesh = mesh;
            sh.AddComponent<MeshRenderer>().Material = new Material(shadow);
            if (i % 25 == 0) go.AddComponent<Orbit>();
        }
        return root;
    }

    /// <summary>The test picture with a piece-shaped alpha in every cell: the cell inset by a hairline, with a knob on its right and top.</summary>
    private static Texture2D MaskedPicture(int size, int cells, float margin)
    {
        var tex = TestArt.Picture(size, size);
        float cell = size / (float)cells;
        var px = tex.Pixels;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float fx = (x + 0.5f) % cell / cell, fy = (y + 0.5f) % cell / cell;
                float inside = MathF.Min(MathF.Min(fx, 1 - fx), MathF.Min(fy, 1 - fy)) * cell - 0.5f;
                float knobR = Vector2.Distance(new Vector2(fx, fy), new Vector2(0.5f, 0.5f + 0.5f + margin * 0.4f));
                float knobT = Vector2.Distance(new Vector2(fx, fy), new Vector2(0.5f + 0.5f + margin * 0.4f, 0.5f));
                float knob = (margin * 0.6f - MathF.Min(knobR, knobT)) * cell;
                var c = px[y * size + x];
                px[y * size + x] = new Color32(c.R, c.G, c.B, (byte)(255 * Math.Clamp(MathF.Max(inside, knob), 0f, 1f)));
            }
        tex.Apply();
        return tex;
    }

    private static Mesh Quad(float x, float y, float w, float h, Vector2 uv0, Vector2 uv1)
    {
        var mesh = new Mesh
        {
            Vertices = [new(x, y, 0), new(x + w, y, 0), new(x + w, y + h, 0), new(x, y + h, 0)],
            Uv = [uv0, new(uv1.X, uv0.Y), uv1, new(uv0.X, uv1.Y)],
            Triangles = [0, 1, 2, 0, 2, 3],
        };
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>Circles around where it started, a little lifted, as a dragged piece would.</summary>
    private sealed class Orbit : Component
    {
        private Vector3 _start;
        protected override void Start() => _start = Transform.LocalPosition;
        protected override void Update() =>
            Transform.LocalPosition = _start + new Vector3(2f * MathF.Sin(Time.FrameCount * 0.05f), 2f * MathF.Cos(Time.FrameCount * 0.05f), -0.2f);
    }
}
