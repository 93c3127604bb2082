using Platform.Headless;
using Platform.Tests.Assets;
using TestSupport;

namespace Platform.Tests.Render;

public class ImageCodecTests
{
    /// <summary>No refusal of a file of a few hundred bytes needs more than this; a 16 × 16 decode needs far less.</summary>
    private const long SmallFileBound = 4 << 20;

    public static TheoryData<string, bool, string> Images => Corpus.Rows("images");

    [Theory]
    [MemberData(nameof(Images))]
    public void Corpus_images_decode_or_are_refused_within_their_bounds(string file, bool decodes, string fragment)
    {
        var bytes = Corpus.Bytes(file);
        var (tex, error) = Bounded.Invoke(() => (ImageCodec.Decode(bytes, ImageCodec.MaxPixels, out var e), e), SmallFileBound);

        if (decodes)
        {
            Assert.Null(error);
            Assert.NotNull(tex);
            Assert.Equal(tex.Width * tex.Height, tex.Pixels.Length);
        }
        else
        {
            Assert.Null(tex);
            Assert.Contains(fragment, error);
        }
    }

    public static TheoryData<string, byte[], long> DecodeCosts => new()
    {
        { "PNG: the decoder's buffer and the pixels", ImageCodec.EncodePng(new Texture2D(6, 5)), 6 * 5 * 8 },
        { "JPEG: the same", ImageCodec.EncodeJpg(new Texture2D(9, 4)), 9 * 4 * 8 },
        { "no image", "not an image at all"u8.ToArray(), 0 },
        { "a packed header cut short", PackedImage.Encode(new Texture2D(3, 3))[..10], 0 },
    };

    [Theory, MemberData(nameof(DecodeCosts))]
    public void The_decode_cost_comes_from_the_header(string name, byte[] data, long bytes) =>
        Assert.True(bytes == ImageCodec.DecodedBytes(data), name);

    [Fact]
    public void Every_cut_of_a_photo_is_refused_and_none_hangs()
    {
        var photo = Corpus.Bytes("images/photo_16x16.jpg");
        var decoded = Bounded.Invoke(() =>
            Enumerable.Range(0, photo.Length).Where(n => ImageCodec.TryDecode(photo[..n]) != null).ToList(), 64L << 20);

        Assert.Empty(decoded);
        Assert.NotNull(ImageCodec.TryDecode(photo));
    }

    [Fact]
    public void The_framing_check_accepts_every_shipped_picture_within_the_budget()
    {
        // Decoding them all would take seconds; the check is what could wrongly refuse a sound file.
        var files = Directory.EnumerateFiles(ApplicationState.FindContentFolder(), "*.*", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(".jpg", StringComparison.Ordinal) || f.EndsWith(".png", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(files);

        foreach (var file in files)
        {
            var header = ImageHeader.Read(File.ReadAllBytes(file), out var error);
            Assert.True(header is not null, $"{file}: {error}");
            Assert.True((long)header.Value.Width * header.Value.Height <= ImageCodec.MaxPixels, $"{file} is above the budget");
        }
    }

    [Theory]
    [InlineData("images/gradient_16x16.png", 256, true)]
    [InlineData("images/gradient_16x16.png", 255, false)]
    [InlineData("images/photo_16x16.jpg", 256, true)]
    [InlineData("images/photo_16x16.jpg", 255, false)]
    public void The_pixel_budget_is_checked_before_decoding(string file, long maxPixels, bool decodes)
    {
        var tex = ImageCodec.Decode(Corpus.Bytes(file), maxPixels, out var error);

        Assert.Equal(decodes, tex != null);
        if (!decodes) Assert.Contains("above the budget of 255 pixels", error);
    }

    [Fact]
    public void Decoding_on_many_threads_at_once_gives_the_same_pixels_as_one_thread()
    {
        var photo = Corpus.Bytes("images/photo_16x16.jpg");
        var png = Corpus.Bytes("images/palette_12x9.png");
        var bad = Corpus.Bytes("images/jpeg_app0_cut_at_6.jpg");
        var expectPhoto = ImageCodec.TryDecode(photo)!.Pixels;
        var expectPng = ImageCodec.TryDecode(png)!.Pixels;

        var mismatches = Bounded.Invoke(() =>
        {
            int wrong = 0;
            Parallel.For(0, 400, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
            {
                bool ok = (i % 3) switch
                {
                    0 => ImageCodec.TryDecode(photo)!.Pixels.SequenceEqual(expectPhoto),
                    1 => ImageCodec.TryDecode(png)!.Pixels.SequenceEqual(expectPng),
                    _ => ImageCodec.TryDecode(bad) is null,
                };
                if (!ok) Interlocked.Increment(ref wrong);
            });
            return wrong;
        }, 256L << 20);

        Assert.Equal(0, mismatches);
    }

    [Theory]
    [InlineData("images/photo_16x16.jpg", true, "")]
    [InlineData("images/jpeg_app0_cut_at_6.jpg", false, "claims 16 bytes")]
    [InlineData("images/bmp_20000x20000.bmp", false, "not a PNG or JPEG")]
    public void Asynchronous_decoding_completes_on_the_main_loop(string file, bool decodes, string fragment)
    {
        using var host = new HeadlessHost();
        int mainThread = Environment.CurrentManagedThreadId;
        int completedOn = -1;

        var op = ImageCodec.DecodeAsync(host.Engine, Corpus.Bytes(file));
        op.Completed += _ => completedOn = Environment.CurrentManagedThreadId;
        Assert.False(op.IsDone); // completion waits for a frame of the main loop, however quick the decode

        Assert.True(Platform.Tests.IO.LoopbackServer.Pump(host, op), "the decode never completed");
        Assert.Equal(mainThread, completedOn);
        Assert.Equal(decodes, op.Succeeded);
        if (decodes) Assert.Equal((16, 16), (op.Texture!.Width, op.Texture.Height));
        else
        {
            Assert.Null(op.Texture);
            Assert.Contains(fragment, op.Error);
        }
    }

    [Theory]
    [InlineData("images/jpeg_app0_cut_at_6.jpg")]
    [InlineData("images/png_20000x20000.png")]
    [InlineData("images/gif_20000x20000.gif")]
    public void A_hostile_picture_fails_its_asset_handle_and_the_store_loads_on(string file)
    {
        using var f = new StoreFixture();
        f.Host.ExpectError("1/bad.jpg");
        f.Put("1/bad.jpg", Corpus.Bytes(file));
        f.Put("1/good.jpg", Corpus.Bytes("images/photo_16x16.jpg"));

        var bad = f.Store.LoadAssetAsync<Texture2D>("1/bad.jpg");
        var good = f.Store.LoadAssetAsync<Texture2D>("1/good.jpg");

        Assert.True(f.Pump(bad) && f.Pump(good), "a load never completed");
        Assert.Equal(AsyncOperationStatus.Failed, bad.Status);
        Assert.Equal(AsyncOperationStatus.Succeeded, good.Status);
        Assert.Contains(f.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("1/bad.jpg"));
        bad.Release();
        good.Release();
    }
}
