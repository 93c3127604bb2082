using Platform.Headless;
using Platform.Tests.Assets;

namespace Platform.Tests.Render;

public class CpuCopyReleaseTests
{
    private static Texture2D Gradient(int w = 5, int h = 3)
    {
        var t = new Texture2D(w, h);
        for (int i = 0; i < w * h; i++) t.Pixels[i] = new Color32((byte)(i * 10), (byte)i, 7, 255);
        return t;
    }

    /// <summary>A gradient texture whose reload hands back a copy of its first pixels and counts the calls.</summary>
    private sealed class Releasable
    {
        public Texture2D Texture { get; } = Gradient();
        public int Reloads { get; private set; }

        public Releasable()
        {
            var source = Texture.GetPixels32();
            Texture.AllowCpuCopyRelease(() => { Reloads++; return (Color32[])source.Clone(); });
        }
    }

    public static TheoryData<string, Func<Texture2D, Color32>> Readers => new()
    {
        { "Pixels", t => t.Pixels[7] },
        { "GetPixel", t => t.GetPixel(2, 1) },
        { "GetPixels32", t => t.GetPixels32()[7] },
        { "GetPixelBilinear", t => (Color32)t.GetPixelBilinear(2.5f / 5, 1.5f / 3) },
    };

    [Theory, MemberData(nameof(Readers))]
    public void Every_read_after_a_release_sees_the_original_pixels(string _, Func<Texture2D, Color32> read)
    {
        var r = new Releasable();
        var t = r.Texture;
        Assert.True(t.ReleaseCpuCopy());
        Assert.False(t.HasCpuCopy);
        Assert.Equal(new Color32(70, 7, 7, 255), read(t));
        Assert.True(t.HasCpuCopy);
        Assert.Equal(1, r.Reloads);
    }

    [Fact]
    public void Once_reloaded_the_pixels_are_kept_so_changes_to_them_are_never_lost()
    {
        var r = new Releasable();
        var t = r.Texture;
        t.ReleaseCpuCopy();
        t.SetPixel(0, 0, new Color32(1, 2, 3, 4));
        t.Apply();
        // A host uploading the changed version must not drop the only copy of the change.
        Assert.False(t.CanReleaseCpuCopy);
        Assert.False(t.ReleaseCpuCopy());
        Assert.Equal(new Color32(1, 2, 3, 4), t.GetPixel(0, 0));
        Assert.Equal(1, r.Reloads);
    }

    public static TheoryData<string, Action<Texture2D>> Replacements => new()
    {
        { "Reinitialize", t => t.Reinitialize(2, 2) },
        { "LoadImage", t => Assert.True(t.LoadImage(ImageCodec.EncodePng(new Texture2D(2, 2)))) },
    };

    [Theory, MemberData(nameof(Replacements))]
    public void New_pixels_cancel_the_reload_of_the_old_ones(string _, Action<Texture2D> replace)
    {
        var t = new Releasable().Texture;
        replace(t);
        Assert.False(t.ReleaseCpuCopy());
        Assert.Equal((2, 2), (t.Width, t.Height));
        Assert.Equal(new Color32(0, 0, 0, 0), t.GetPixel(1, 1));
    }

    [Fact]
    public void A_texture_without_a_reload_keeps_its_pixels()
    {
        var t = Gradient();
        Assert.False(t.CanReleaseCpuCopy);
        Assert.False(t.ReleaseCpuCopy());
        Assert.True(t.HasCpuCopy);
    }

    public static TheoryData<string, Func<Color32[]?>> BrokenReloads => new()
    {
        { "null", () => null },
        { "wrong size", () => new Color32[3] },
        { "unreadable", () => throw new IOException("gone") },
    };

    [Theory, MemberData(nameof(BrokenReloads))]
    public void A_failed_reload_is_logged_and_reads_as_transparent_of_the_right_size(string _, Func<Color32[]?> reload)
    {
        using var host = new HeadlessHost();
        host.ExpectError("[Texture] Could not reload the pixels of 'map'");
        var t = new Texture2D(4, 4) { Name = "map" };
        t.AllowCpuCopyRelease(reload);
        t.ReleaseCpuCopy();
        Assert.Equal(16, t.Pixels.Length);
        Assert.Equal(new Color32(0, 0, 0, 0), t.GetPixel(3, 3));
        Assert.Single(host.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("'map'"));
    }

    [Fact]
    public void A_stored_image_can_be_dropped_after_upload_and_decodes_again_from_its_file_bytes()
    {
        using var f = new StoreFixture();
        var source = Gradient(6, 4);
        f.Put("Grids/maps.png", ImageCodec.EncodePng(source));
        var load = f.Store.LoadAssetAsync<Texture2D>("Grids/maps.png");
        Assert.True(f.Pump(load));
        var tex = load.Result!;
        Assert.True(tex.ReleaseCpuCopy());
        Assert.Equal(source.Pixels, tex.Pixels);
        Assert.DoesNotContain(f.Log.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>A GPU renderer stand-in: an upload drops the pixels the way the GL renderer does.</summary>
    private sealed class GpuStandIn : IRenderBackend
    {
        public int InFlight;
        public int MaxInFlight;
        public readonly List<Texture2D> Uploaded = new();
        public bool UploadsTextures => true;
        public void Upload(Texture2D texture)
        {
            Uploaded.Add(texture);
            texture.ReleaseCpuCopy();
            Interlocked.Decrement(ref InFlight);
        }
        public void RenderCamera(Camera camera) { }
        public void SyncToCpu(RenderTexture texture) { }
    }

    [Fact]
    public void With_a_gpu_renderer_images_decode_side_by_side_within_the_budget_and_arrive_uploaded_without_their_pixels()
    {
        using var f = new StoreFixture();
        var gpu = new GpuStandIn();
        f.Host.Engine.Services.Set<IRenderBackend>(gpu);
        var sources = Enumerable.Range(0, 4).Select(i =>
        {
            var t = Gradient(6, 4);
            t.Pixels[0] = new Color32((byte)i, 1, 2, 255);
            return t;
        }).ToArray();
        var files = sources.Select(ImageCodec.EncodePng).ToArray();
        // Room for two of the four images at once.
        f.Store.ImageDecodeBudget = 2 * ImageCodec.DecodedBytes(files[0]);
        f.Store.RegisterLoader<Texture2D>((bytes, key) =>
        {
            int now = Interlocked.Increment(ref gpu.InFlight);
            lock (gpu) gpu.MaxInFlight = Math.Max(gpu.MaxInFlight, now);
            // Each decode waits (boundedly) for a second one, so a budget that serialised them shows, and then stays
            // long enough for a third to overlap unless the budget holds it back.
            var until = DateTime.UtcNow.AddSeconds(2);
            while (Volatile.Read(ref gpu.InFlight) < 2 && DateTime.UtcNow < until) Thread.Sleep(1);
            Thread.Sleep(30);
            var t = ImageCodec.TryDecode(bytes)!;
            t.AllowCpuCopyRelease(() => ImageCodec.TryDecode(bytes)?.Pixels);
            return t;
        });
        for (int i = 0; i < sources.Length; i++) f.Put($"Grids/map{i}.png", files[i]);
        var loads = Enumerable.Range(0, sources.Length).Select(i => f.Store.LoadAssetAsync<Texture2D>($"Grids/map{i}.png")).ToArray();
        foreach (var load in loads) Assert.True(f.Pump(load));

        Assert.Equal(2, gpu.MaxInFlight);
        Assert.Equal(sources.Length, gpu.Uploaded.Count);
        for (int i = 0; i < sources.Length; i++)
        {
            var tex = loads[i].Result!;
            Assert.False(tex.HasCpuCopy);
            Assert.Equal(sources[i].Pixels, tex.Pixels); // a read after the release decodes the file again
        }
        Assert.DoesNotContain(f.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_stored_image_larger_than_the_preview_keeps_an_area_averaged_preview_after_its_pixels_are_dropped()
    {
        using var f = new StoreFixture();
        // Left half red, right half blue, 1024 x 512 halves to 256 x 128.
        var source = new Texture2D(1024, 512);
        for (int y = 0; y < 512; y++)
            for (int x = 0; x < 1024; x++)
                source.SetPixel(x, y, x < 512 ? new Color32(200, 0, 0, 255) : new Color32(0, 0, 200, 255));
        f.Put("Pictures/wide.png", ImageCodec.EncodePng(source));
        var load = f.Store.LoadAssetAsync<Texture2D>("Pictures/wide.png");
        Assert.True(f.Pump(load));
        var tex = load.Result!;
        Assert.True(tex.ReleaseCpuCopy());
        var preview = tex.Preview!;
        Assert.Equal((256, 128), (preview.Width, preview.Height));
        Assert.Equal(new Color32(200, 0, 0, 255), preview.GetPixel(0, 64));
        Assert.Equal(new Color32(0, 0, 200, 255), preview.GetPixel(255, 64));
        Assert.False(tex.HasCpuCopy); // reading the preview does not bring the pixels back
        // a small image is its own preview: none is kept
        var small = Gradient();
        small.MakePreview();
        Assert.Null(small.Preview);
    }
}
