using TestSupport;

namespace Platform.Tests.Render;

/// <summary>The native JPEG decoder against the managed one it stands in for.</summary>
public class TurboJpegTests
{
    private static Texture2D Photo(int w, int h)
    {
        var t = new Texture2D(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t.Pixels[y * w + x] = new Color32((byte)(x * 255 / w), (byte)(y * 255 / h), (byte)((x ^ y) * 9), 255);
        return t;
    }

    public static TheoryData<string, byte[]> Jpegs => new()
    {
        { "corpus photo", Corpus.Bytes("images/photo_16x16.jpg") },
        // odd sizes: rows of the bottom-up output must land where the managed decoder puts them
        { "encoded 37 x 23", ImageCodec.EncodeJpg(Photo(37, 23)) },
        { "shipped picture", File.ReadAllBytes(Path.Combine(ApplicationState.FindContentFolder(), "1", "aitzgorri_meadow.jpg")) },
    };

    [Theory, MemberData(nameof(Jpegs))]
    public void Decodes_like_the_managed_decoder_bottom_row_first(string name, byte[] jpeg)
    {
        Assert.True(TurboJpeg.Available, "libjpeg-turbo (libturbojpeg0) is not installed; .ci/run installs it");
        var native = ImageCodec.Decode(jpeg, ImageCodec.MaxPixels, out var error);
        Assert.True(native != null, error);
        var managed = ImageCodec.Decode(jpeg, ImageCodec.MaxPixels, out error, nativeJpeg: false);
        Assert.True(managed != null, error);
        Assert.Equal((managed!.Width, managed.Height), (native!.Width, native.Height));

        // The two decoders round the inverse transform and the chroma upsampling differently: close, not equal. A
        // flipped or shifted image would differ by far more than this.
        double sum = 0;
        int worst = 0;
        for (int i = 0; i < native.Pixels.Length; i++)
        {
            var a = native.Pixels[i];
            var b = managed.Pixels[i];
            int d = Math.Max(Math.Max(Math.Abs(a.R - b.R), Math.Abs(a.G - b.G)), Math.Abs(a.B - b.B));
            sum += d;
            worst = Math.Max(worst, d);
            Assert.Equal(255, a.A);
        }
        Assert.True(sum / native.Pixels.Length < 1.5, $"{name}: mean difference {sum / native.Pixels.Length:F2}, largest {worst}");
    }

    [Fact]
    public void Damaged_data_is_refused_with_a_reason_and_the_size_must_match_the_header()
    {
        Assert.True(TurboJpeg.Available, "libjpeg-turbo (libturbojpeg0) is not installed; .ci/run installs it");
        var jpeg = ImageCodec.EncodeJpg(Photo(37, 23));
        Assert.NotNull(TurboJpeg.Decode(jpeg, 37, 23, out _));

        Assert.Null(TurboJpeg.Decode(jpeg[..(jpeg.Length / 2)], 37, 23, out var cut));
        Assert.Contains("damaged", cut);
        Assert.Null(TurboJpeg.Decode(jpeg, 36, 23, out var size));
        Assert.Contains("not the declared 36x23", size);
        Assert.Null(TurboJpeg.Decode("not a jpeg at all"u8, 4, 4, out var garbage));
        Assert.Contains("damaged", garbage);
    }
}
