using System.CommandLine;
using System.Numerics;
using Platform;
using Platform.Raylib;

namespace App;

/// <summary>
/// `App bench`: frame times of the desktop renderer on a board of N textured piece meshes (about 200 triangles
/// each) with their shadows. Options: --pieces N (default 625; several as "100,625"), --frames F (default 300),
/// --warmup W (default 30), --size WxH (default 1080x1920), --side-samples S (outline points per piece side, default 50:
/// 4·S triangles per piece), --grid NxN (the shipped grid asset set of that size instead of synthetic pieces, with
/// its bevel maps and a shipped picture), --puzzle NxN (the real puzzle scene: all pieces loose, then half installed), --screenshot FILE (the last board after timing). Prints the median and 99th percentile per N.
/// --start [--runs R] times cold starts of the game process instead (<see cref="StartBench"/>); --latency NxN [--moves M]
/// times pointer moves to changed pixels while dragging (<see cref="LatencyProbe"/>); --asset-set NxN [--runs R] times only
/// the load of a board's asset set (<see cref="AssetSetBench"/>).
/// </summary>
public static class BenchCommand
{
    /// <summary>Most pieces on one benchmark board.</summary>
    public const int MaxPieces = 10000;

    public static Command Create()
    {
        var pieces = new Option<int[]>("--pieces")
        {
            Description = $"Piece counts, one board each (1 to {MaxPieces})",
            HelpName = "N[,N...]",
            DefaultValueFactory = _ => [625],
            CustomParser = r =>
            {
                var text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
                var parts = text.Split(',', StringSplitOptions.RemoveEmptyEntries);
                var counts = parts.Select(s => int.TryParse(s, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : -1).ToArray();
                if (counts.Length == 0 || counts.Any(n => n is < 1 or > MaxPieces))
                    r.AddError($"--pieces: '{text}' is not a list of piece counts of 1 to {MaxPieces}, such as 100,625");
                return counts;
            },
        };
        var frames = CliOptions.Int("--frames", "Timed frames per board", 300, 1, 100_000);
        var warmup = CliOptions.Int("--warmup", "Untimed frames before timing", 30, 0, 10_000);
        var size = CliOptions.Size("--size", "Window size [default: 1080x1920]");
        var samples = CliOptions.Int("--side-samples", "Outline points per piece side (4·S triangles per piece)", 50, 2, 500);
        var grid = Tools.GridTools.GridSizeOption("--grid", "A shipped grid asset set instead of synthetic pieces");
        var screenshot = CliOptions.PathOption("--screenshot", "Save the last board after timing");
        var puzzle = Tools.GridTools.GridSizeOption("--puzzle", "The real puzzle scene on a shipped picture at this grid size (loose, then half installed)");
        var start = new Option<bool>("--start") { Description = "Cold starts of the game process with the content server down, up and hanging: first frame and own work to the play button" };
        var runs = CliOptions.Int("--runs", "Starts per server case with --start", 5, 1, 100);
        var latency = Tools.GridTools.GridSizeOption("--latency", "Input latency while dragging a piece in the real puzzle scene at this grid size, by moving the X pointer and reading the screen back");
        var moves = CliOptions.Int("--moves", "Pointer moves timed with --latency", 200, 5, 10_000);
        var assetSet = Tools.GridTools.GridSizeOption("--asset-set", "Only the load of a board's asset set at this grid size (the last part of --puzzle); --runs sets the runs of each map form");
        var command = new Command("bench", "Frame-time benchmark of the window renderer") { pieces, frames, warmup, size, samples, grid, screenshot, puzzle, start, runs, latency, moves, assetSet };
        command.SetAction(p => p.GetValue(start) ? StartBench.Run(p.GetValue(runs), p.GetValue(size) ?? (540, 960))
            : p.GetValue(assetSet) is { } setSide ? AssetSetBench.Run((PuzzleMode)setSide, p.GetResult(runs) is { Implicit: false } ? p.GetValue(runs) : AssetSetBench.Runs, p.GetValue(size) ?? (1080, 1920))
            : p.GetValue(latency) is { } side ? LatencyProbe.Run((PuzzleMode)side, p.GetValue(moves), p.GetValue(size) ?? (1080, 1920)) : Run(p.GetValue(pieces)!, p.GetValue(frames), p.GetValue(warmup), p.GetValue(size) ?? (1080, 1920), p.GetValue(samples),
            p.GetValue(grid), p.GetValue(screenshot), p.GetValue(puzzle)));
        return command;
    }

    public static int Run(int[] counts, int frames, int warmup, (int Width, int Height) size, int samples, int? gridSide, string? screenshot,
        int? puzzleSide = null)
    {
        var (width, height) = size;
        string? grid = gridSide is { } side ? $"{side}x{side}" : null;
        if (grid != null && !File.Exists(Path.Combine(ApplicationState.FindContentFolder(), "Grids", grid + "_grid.asset")))
        {
            Console.Error.WriteLine($"bench: no Grids/{grid}_grid.asset in the content folder");
            return ExitCodes.Failed;
        }
        if (grid != null) counts = new[] { 0 };

        if (OpenWindow(width, height) is not { } host) return ExitCodes.Failed;
        using var _ = host;
        if (puzzleSide is { } ps) return PuzzleBench.Run(host, (PuzzleMode)ps, frames, warmup, screenshot);
        Console.WriteLine($"bench: {width} x {height}, {frames} frames after {warmup} warm-up frames");
        foreach (var requested in counts)
        {
            int n = requested;
            var root = grid != null ? BuildGridBoard(host.Engine, grid, out n) : BuildBoard(host.Engine, n, samples);
            double render = 0, present = 0;
            var (median, p99) = FrameTimes.Measure(host, frames, warmup, afterTimedFrame: () =>
            {
                render += host.Renderer.RenderMilliseconds;
                present += host.Renderer.PresentMilliseconds;
            });
            Console.WriteLine($"pieces {n,4}: median {median,6:F2} ms, p99 {p99,6:F2} ms, draw calls {host.Renderer.DrawCalls}, items {host.Renderer.DrawnItems}; mean issuing draws {render / frames:F2} ms, presenting {present / frames:F2} ms");
            if (screenshot is { } shot)
            {
                host.Screenshot(shot);
                host.Step();
            }
            GameObject.DestroyImmediate(root);
        }
        return 0;
    }

    /// <summary>The unthrottled, silent window every benchmark draws in; null (with the reason printed) when it cannot open.</summary>
    public static RaylibHost? OpenWindow(int width, int height)
    {
        try
        {
            return new RaylibHost(new RaylibHostOptions
            {
                Width = width, Height = height, Unthrottled = true, Audio = false, Title = "Jigsaw Atelier bench",
            });
        }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException)
        {
            Console.Error.WriteLine($"The window could not be opened: {e.Message}");
            return null;
        }
    }

    /// <summary>A square-ish grid of N pieces with shadows filling the view; a few pieces drift every frame.</summary>
    public static GameObject BuildBoard(Engine engine, int count, int sideSamples = 50)
    {
        var root = new GameObject("Bench", engine);
        int side = (int)MathF.Ceiling(MathF.Sqrt(count));
        TestArt.BoardCamera(root, side);

        var (shadowTex, glareTex) = TestArt.Bevel(1024, side);
        var piece = TestArt.PieceMaterial(TestArt.Picture(1024, 1024), shadowTex, glareTex);
        var shadow = new Material(Shader.Shadow);
        shadow.SetColor("_BaseColor", new Color(0, 0, 0, 0.4f));

        var rng = new System.Random(7);
        for (int i = 0; i < count; i++)
        {
            int col = i % side, row = i / side;
            var knobs = new Vector4(rng.Next(3) - 1, rng.Next(3) - 1, rng.Next(3) - 1, rng.Next(3) - 1);
            var mesh = TestArt.Piece(col, row, side, knobs, sideSamples);
            var go = new GameObject($"Piece {i}", engine);
            go.Transform.SetParent(root.Transform, false);
            go.Transform.Position = new Vector3(col + 0.04f * (rng.NextSingle() - 0.5f), row, 0.001f * i);
            go.AddComponent<MeshFilter>().Mesh = mesh;
            go.AddComponent<MeshRenderer>().Material = new Material(piece);
            var sh = new GameObject($"Piece {i} Shadow", engine);
            sh.Transform.SetParent(go.Transform, false);
            sh.Transform.LocalPosition = new Vector3(0.04f, -0.04f, 0.5f);
            sh.AddComponent<MeshFilter>().Mesh = mesh;
            sh.AddComponent<MeshRenderer>().Material = new Material(shadow);
            if (i % 25 == 0) go.AddComponent<Drift>();
        }
        return root;
    }

    /// <summary>
    /// The pieces of a shipped grid asset set at their places, with the set's bevel maps, a shipped picture and
    /// one shadow each, framed as a zoomed-out phone board; a few pieces drift every frame.
    /// </summary>
    public static GameObject BuildGridBoard(Engine engine, string mode, out int count)
    {
        var content = engine.App.ContentPath;
        var doc = VectorDocumentSerializer.Load(Path.Combine(content, "Grids", mode + "_grid.asset"));
        var baseLayer = doc.Layers[0];
        var b = baseLayer.Shapes[0].Bounds;
        var root = new GameObject("Bench", engine);
        var camGo = new GameObject("Bench Camera", engine);
        camGo.Transform.SetParent(root.Transform, false);
        camGo.Transform.Position = new Vector3(b.Center.X, b.Center.Y, -10f);
        var cam = camGo.AddComponent<Camera>();
        float aspect = engine.Host.ScreenSize.X / (float)Math.Max(1, engine.Host.ScreenSize.Y);
        cam.OrthographicSize = b.Width / 2f / Math.Min(1f, aspect) * 1.05f; // the whole board across the screen

        var picture = Directory.EnumerateFiles(Path.Combine(content, "1"), "*.jpg").Order().Select(f => ImageCodec.TryLoadFile(f)).FirstOrDefault(t => t != null)
            ?? TestArt.Picture(1024, 1024);
        var piece = new Material(Shader.Piece);
        piece.SetTexture("_MainTex", picture);
        piece.SetTexture("ShadowTex", ImageCodec.TryLoadFile(Path.Combine(content, "Grids", mode + "_shadow.png")));
        piece.SetTexture("GlareTex", ImageCodec.TryLoadFile(Path.Combine(content, "Grids", mode + "_glare.png")));
        var shadow = new Material(Shader.Shadow);
        shadow.SetColor("_BaseColor", new Color(0, 0, 0, 0.4f));

        count = 0;
        foreach (var layer in doc.Layers.Skip(1))
        {
            foreach (var shape in layer.Shapes)
            {
                var mesh = new Mesh
                {
                    Vertices = shape.Vertices.Select(v => new Vector3(v, 0f)).ToArray(),
                    Uv = shape.Vertices.Select(v => new Vector2((v.X - b.X) / b.Width, (v.Y - b.Y) / b.Height)).ToArray(),
                    Triangles = shape.Triangles,
                };
                mesh.RecalculateBounds();
                var go = new GameObject(layer.Name, engine);
                go.Transform.SetParent(root.Transform, false);
                go.Transform.LocalPosition = new Vector3(0f, 0f, 0.001f * count);
                go.AddComponent<MeshFilter>().Mesh = mesh;
                go.AddComponent<MeshRenderer>().Material = new Material(piece);
                var sh = new GameObject(layer.Name + " Shadow", engine);
                sh.Transform.SetParent(go.Transform, false);
                sh.Transform.LocalPosition = new Vector3(0.01f, -0.01f, 0.0001f);
                sh.AddComponent<MeshFilter>().Mesh = mesh;
                sh.AddComponent<MeshRenderer>().Material = new Material(shadow);
                if (count % 25 == 0) go.AddComponent<Drift>();
                count++;
            }
        }
        return root;
    }

    private sealed class Drift : Component
    {
        private Vector3 _start;
        protected override void Start() => _start = Transform.LocalPosition;
        protected override void Update() =>
            Transform.LocalPosition = _start + new Vector3(0.2f * MathF.Sin(Time.FrameCount * 0.05f), 0.2f * MathF.Cos(Time.FrameCount * 0.05f), -0.2f);
    }
}
