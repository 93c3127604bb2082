using TestSupport;

namespace Platform.Tests.Render;

/// <summary>JPEGs cut at their restart markers and decoded in stripes against the decode of the whole file.</summary>
public class JpegStripesTests
{
    private static string ContentFile(params string[] parts) =>
        Path.Combine([ApplicationState.FindContentFolder(), .. parts]);

    private static byte[] Restart(string name) => Corpus.Bytes($"restart/{name}.jpg");

    /// <summary>Files and the stripes they are cut into; 0 for files that must be decoded whole.</summary>
    public static TheoryData<string, int> Files => new()
    {
        // 203 x 245: the last MCU row and column are partial in every sampling
        { "restart_420_1row_203x245", 4 },
        { "restart_420_2rows_203x245", 2 },
        { "restart_444_1row_203x245", 7 },
        { "restart_422_1row_203x245", 7 },
        { "restart_440_1row_203x245", 4 },
        { "restart_grey_1row_203x245", 7 },
        { "restart_420_5mcus_203x245", 0 }, // an interval of part of a row cannot be cut
        { "restart_420_none_203x245", 0 },
        { "content:1/aitzgorri_meadow.jpg", 8 },
        { "content:2/apple_blossom.jpg", 8 }, // 1993 rows: its last MCU row holds 9
        { "content:server/pictures/1/alpine_valley.jpg", 8 },
    };

    private static byte[] Load(string name) =>
        name.StartsWith("content:", StringComparison.Ordinal) ? File.ReadAllBytes(ContentFile(name["content:".Length..].Split('/'))) : Restart(name);

    [Theory, MemberData(nameof(Files))]
    public void Striped_decode_is_the_whole_file_decode_byte_for_byte(string name, int stripes)
    {
        Assert.True(TurboJpeg.Available, "libjpeg-turbo (libturbojpeg0) is not installed; .ci/run installs it");
        var jpeg = Load(name);
        var header = ImageHeader.Read(jpeg, out var error);
        Assert.True(header != null, error);
        int w = header!.Value.Width, h = header.Value.Height;

        var plan = JpegStripes.Plan(jpeg);
        Assert.Equal(stripes, plan?.Stripes.Count ?? 0);
        if (plan != null)
        {
            // the kept rows tile the picture once, top to bottom, and each stripe decodes its rows' neighbours too
            int next = 0;
            foreach (var s in plan.Stripes)
            {
                Assert.Equal(next, s.FirstRow + s.KeepFrom);
                Assert.True(s.KeepFrom > 0 || s.FirstRow == 0, $"{name}: a stripe below the top has no context above");
                Assert.True(s.KeepFrom + s.KeepRows < s.Rows || s.FirstRow + s.Rows == h, $"{name}: a stripe above the bottom has no context below");
                next += s.KeepRows;
            }
            Assert.Equal(h, next);
        }

        var whole = TurboJpeg.DecodeWhole(jpeg, w, h, out error);
        Assert.True(whole != null, error);
        var striped = TurboJpeg.Decode(jpeg, w, h, out error);
        Assert.True(striped != null, error);
        // a colour shifted by a wrong chroma row at a stripe's edge is one byte off: compare every byte
        Assert.True(whole.AsSpan().SequenceEqual(striped), $"{name}: first difference at pixel {FirstDifference(whole!, striped!)}");
    }

    private static int FirstDifference(Color32[] a, Color32[] b)
    {
        for (int i = 0; i < a.Length; i++)
            if (!a[i].Equals(b[i])) return i;
        return -1;
    }

    /// <summary>Byte offsets of the restart markers of a file's scan.</summary>
    private static List<int> RestartMarkers(byte[] jpeg)
    {
        var at = new List<int>();
        int sos = jpeg.AsSpan().IndexOf([(byte)0xFF, (byte)0xDA]);
        for (int i = sos + 2; i < jpeg.Length - 1; i++)
            if (jpeg[i] == 0xFF && jpeg[i + 1] is >= 0xD0 and <= 0xD7) at.Add(i);
        return at;
    }

    private static byte[] Splice(byte[] jpeg, int at, int remove, params byte[] insert) =>
        [.. jpeg.AsSpan(0, at), .. insert, .. jpeg.AsSpan(at + remove)];

    /// <summary>Damaged files and whether they can still be cut (the damage then shows inside a stripe).</summary>
    public static TheoryData<string, bool> Damaged => new()
    {
        { "an interval cut short", true },
        { "garbage inside an interval", true },
        { "a restart marker missing", false },
        { "a restart marker out of sequence", false },
        { "an extra restart marker", false },
        { "a comment inside the scan", false },
        { "the end cut off", false },
        { "a frame header one MCU row short", false },
    };

    private static byte[] Damage(string how)
    {
        var jpeg = Restart("restart_420_1row_203x245");
        var rst = RestartMarkers(jpeg);
        int mid = (rst[6] + rst[7]) / 2; // inside the 8th interval, the first of the third stripe
        return how switch
        {
            "an interval cut short" => Splice(jpeg, mid, rst[7] - mid),
            "garbage inside an interval" => Splice(jpeg, mid, 40, [.. Enumerable.Repeat((byte)0x5A, 40)]),
            "a restart marker missing" => Splice(jpeg, rst[5], 2),
            "a restart marker out of sequence" => Splice(jpeg, rst[3], 2, 0xFF, 0xD5),
            "an extra restart marker" => Splice(jpeg, mid, 0, 0xFF, (byte)(0xD0 + 7 % 8)),
            "a comment inside the scan" => Splice(jpeg, rst[4], 0, 0xFF, 0xFE, 0x00, 0x04, 0x41, 0x42),
            "the end cut off" => jpeg[..^2],
            "a frame header one MCU row short" => FrameHeight(jpeg, 229),
            _ => throw new ArgumentException(how),
        };
    }

    private static byte[] FrameHeight(byte[] jpeg, int rows)
    {
        var copy = (byte[])jpeg.Clone();
        int sof = copy.AsSpan().IndexOf([(byte)0xFF, (byte)0xC0]);
        copy[sof + 5] = (byte)(rows >> 8);
        copy[sof + 6] = (byte)rows;
        return copy;
    }

    [Theory, MemberData(nameof(Damaged))]
    public void Damaged_files_decode_as_the_whole_file_does_or_are_refused_with_its_error(string how, bool cut)
    {
        Assert.True(TurboJpeg.Available, "libjpeg-turbo (libturbojpeg0) is not installed; .ci/run installs it");
        var jpeg = Damage(how);
        var plan = Bounded.Run(() => JpegStripes.Plan(jpeg), 8 << 20).Value;
        Assert.Equal(cut, plan != null);

        var striped = Bounded.Run(() => (Pixels: TurboJpeg.Decode(jpeg, 203, 245, out var e), Error: e), 64 << 20).Value;
        var whole = TurboJpeg.DecodeWhole(jpeg, 203, 245, out var wholeError);
        Assert.Equal(wholeError, striped.Error);
        Assert.Equal(whole is null, striped.Pixels is null);
        if (whole != null) Assert.True(whole.AsSpan().SequenceEqual(striped.Pixels), $"{how}: the pixels differ from the whole-file decode");
        if (how == "an interval cut short") Assert.Contains("damaged", striped.Error); // refused, not decoded with a grey band
    }

    [Fact]
    public void Every_shipped_and_served_picture_has_restart_markers_to_decode_in_stripes()
    {
        var content = ApplicationState.FindContentFolder();
        var missing = Directory.EnumerateFiles(content, "*.jpg", SearchOption.AllDirectories)
            .Where(f => !Path.GetRelativePath(content, f).Split(Path.DirectorySeparatorChar).Contains("Previews"))
            .Where(f => JpegStripes.Plan(File.ReadAllBytes(f)) is null)
            .Select(f => Path.GetRelativePath(content, f))
            .ToList();
        Assert.True(missing.Count == 0,
            "pictures without a restart marker every MCU row (prepare them with `jpegtran -restart 1 -copy none -optimize`): "
            + string.Join(", ", missing));
    }
}
