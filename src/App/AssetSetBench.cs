using System.Diagnostics;
using System.Globalization;
using Game.Puzzle;
using Game.Utils;
using Platform;
using Platform.Raylib;

namespace App;

/// <summary>
/// The asset set of a board (parameters, grid, shadow and glare maps, picture) loaded the way the board loads it: the
/// five loads started together on a fresh asset store, decoded on the thread pool, completed on the main loop, then
/// drawn once so the window has uploaded every texture. Timed with the packed maps and, for the ratio, with the
/// PNG maps they replace; the median of a few runs of each is printed beside the limit.
/// </summary>
public static class AssetSetBench
{
    /// <summary>Milliseconds the 25 × 25 set may take from the first load to ready to draw.</summary>
    public const double LimitMs = 40;

    public const int Runs = 7;

    /// <summary>`App bench --asset-set NxN`: the asset set alone, in a window of its own, <paramref name="runs"/> runs of each map form.</summary>
    public static int Run(PuzzleMode mode, int runs, (int Width, int Height) size)
    {
        if (BenchCommand.OpenWindow(size.Width, size.Height) is not { } host) return ExitCodes.Failed;
        using var _ = host;
        host.Step();
        Run(host, mode, runs);
        return ExitCodes.Ok;
    }

    public static void Run(RaylibHost host, PuzzleMode mode, int runs = Runs)
    {
        var packed = new double[runs];
        var png = new double[runs];
        for (int i = 0; i < runs; i++)
        {
            // alternate, so a slow stretch of a shared machine falls on both
            packed[i] = Once(host, mode, packedMaps: true);
            Free(host);
            png[i] = Once(host, mode, packedMaps: false);
            Free(host);
        }
        Array.Sort(packed);
        Array.Sort(png);
        double p = packed[runs / 2], q = png[runs / 2];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"asset set {(int)mode}x{(int)mode} ready to draw: packed maps median {p:F1} ms (limit {LimitMs:F0} ms, × limit {p / LimitMs:F2}), " +
            $"PNG maps median {q:F1} ms (packed / PNG {p / q:F2}); {runs} runs each, min {packed[0]:F1} / {png[0]:F1} ms"));
        Console.WriteLine(Breakdown(host, mode));
    }

    private static double Once(RaylibHost host, PuzzleMode mode, bool packedMaps)
    {
        var engine = host.Engine;
        using var store = new AssetStore(engine);
        GameAssetLoaders.Register(store);
        var keys = TilesManager.AssetKeys(new Game.Struct.Item(PuzzleBench.Picture.ItemName) { categoryId = PuzzleBench.Picture.CategoryId }, mode, "");
        var sw = Stopwatch.StartNew();
        // in the board's order: the picture first, then parameters, grid, shadow and glare
        var picture = store.LoadAssetAsync<Texture2D>(keys.picture);
        var parameters = store.LoadAssetAsync<GridParameters>(keys.parameters);
        var grid = store.LoadAssetAsync<VectorDocument>(keys.grid);
        var shadow = packedMaps ? store.LoadAssetAsync<Texture2D>(Pathes.PackedMapKey(keys.shadow), keys.shadow) : store.LoadAssetAsync<Texture2D>(keys.shadow);
        var glare = packedMaps ? store.LoadAssetAsync<Texture2D>(Pathes.PackedMapKey(keys.glare), keys.glare) : store.LoadAssetAsync<Texture2D>(keys.glare);
        var handles = new AssetOperation[] { parameters, grid, shadow, glare, picture };
        // Every load posts its completion to the main loop once its asset is decoded; an image is uploaded there and
        // only then leaves the decode budget, so the completions are run as they arrive (without frames: a frame's
        // clear and present are not the load's), and the clock stops when the last one has run.
        while (handles.Any(h => !h.IsDone))
        {
            if (engine.MainThread.Pending > 0) engine.MainThread.Drain();
            else Thread.Sleep(0);
        }
        double loaded = sw.Elapsed.TotalMilliseconds;
        host.Step();
        if (handles.Any(h => h.Status != AsyncOperationStatus.Succeeded))
            throw new InvalidOperationException("bench: the asset set did not load: " + string.Join("; ", handles.Select(h => h.Error).Where(e => e != null)));
        sw.Restart();
        // already on the GPU from their completions; this uploads anything that was not
        foreach (var t in new[] { shadow.Result!, glare.Result!, picture.Result! }) host.Renderer.Upload(t);
        double ms = loaded + sw.Elapsed.TotalMilliseconds;
        foreach (var h in handles) h.Release();
        return ms;
    }

    /// <summary>Frees what a timed load left (textures on the GPU, decoded pixels), so runs do not pile up in memory.</summary>
    private static void Free(RaylibHost host)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        host.Renderer.FreeUnused();
    }

    /// <summary>Each file of the set read and decoded alone on this thread: where the time of a load goes.</summary>
    private static string Breakdown(RaylibHost host, PuzzleMode mode)
    {
        var content = ApplicationState.FindContentFolder();
        var keys = TilesManager.AssetKeys(new Game.Struct.Item(PuzzleBench.Picture.ItemName) { categoryId = PuzzleBench.Picture.CategoryId }, mode, "");
        double Time(string key, Func<byte[], object?> decode)
        {
            var best = double.MaxValue;
            for (int i = 0; i < 3; i++)
            {
                var sw = Stopwatch.StartNew();
                if (decode(File.ReadAllBytes(Path.Combine(content, key))) is null) throw new InvalidOperationException($"bench: {key} did not decode");
                best = Math.Min(best, sw.Elapsed.TotalMilliseconds);
            }
            return best;
        }
        object? Image(byte[] b) => ImageCodec.Decode(b, ImageCodec.MaxPixels, out _);
        var decoder = ImageCodec.JpegDecoder;
        double picture = Time(keys.picture, Image);
        double managed = Time(keys.picture, b => ImageCodec.Decode(b, ImageCodec.MaxPixels, out _, nativeJpeg: false));
        int stripes = ImageCodec.JpegStripeCount(File.ReadAllBytes(Path.Combine(content, keys.picture)));
        ImageCodec.StripedJpeg = false;
        double whole = Time(keys.picture, Image);
        ImageCodec.StripedJpeg = true;
        // the picture's steps after decoding, on a decoded copy each time: its preview, then its upload on the main loop
        double preview = double.MaxValue, upload = double.MaxValue;
        for (int i = 0; i < 3; i++)
        {
            var tex = ImageCodec.Decode(File.ReadAllBytes(Path.Combine(content, keys.picture)), ImageCodec.MaxPixels, out _)!;
            var sw = Stopwatch.StartNew();
            tex.MakePreview();
            preview = Math.Min(preview, sw.Elapsed.TotalMilliseconds);
            sw.Restart();
            host.Renderer.Upload(tex);
            upload = Math.Min(upload, sw.Elapsed.TotalMilliseconds);
            tex = null;
            Free(host);
        }
        return string.Create(CultureInfo.InvariantCulture,
            $"  alone (best of 3): picture {picture:F1} ms ({decoder}, {stripes} stripes; the whole file on one thread {whole:F1} ms; StbImageSharp {managed:F1} ms; then its preview {preview:F1} ms, its upload {upload:F1} ms), grid {Time(keys.grid, b => VectorDocumentSerializer.Deserialize(b)):F1} ms, " +
            $"parameters {Time(keys.parameters, b => GridParametersAsset.Parse(Utf8Text.Decode(b))):F1} ms, " +
            $"shadow {Time(Pathes.PackedMapKey(keys.shadow), Image):F1} ms packed / {Time(keys.shadow, Image):F1} ms PNG, " +
            $"glare {Time(Pathes.PackedMapKey(keys.glare), Image):F1} ms packed / {Time(keys.glare, Image):F1} ms PNG");
    }
}
