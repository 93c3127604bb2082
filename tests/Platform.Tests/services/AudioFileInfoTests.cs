/*
 * Builds WAV and Ogg files in memory and checks the length AudioFileInfo reads from them, as bytes
 * and by path. Wav and Ogg write just the header fields and filler a length needs, with no real
 * sound. Short files are compared with known seconds, while long ones are written to disk and must
 * give the same length by path as from their whole bytes.
 */
using System.Buffers.Binary;

namespace Platform.Tests.Services;

public class AudioFileInfoTests
{
    /// <summary>A PCM WAV: 16-bit, the given rate and channels, with a LIST chunk before the data as real files often have.</summary>
    internal static byte[] Wav(int sampleRate, int channels, int frames, int? declaredDataBytes = null, bool truncate = false)
    {
        // Two bytes per 16-bit sample: 44100 stereo frames take 4 bytes each, 176400 in all, which
        // is one second.
        int blockAlign = channels * 2, dataBytes = frames * blockAlign;
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(0); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(sampleRate);
        w.Write(sampleRate * blockAlign); w.Write((short)blockAlign); w.Write((short)16);
        w.Write("LIST"u8); w.Write(5); w.Write(new byte[6]); // odd size: padded to even
        // The declared size stays whole when truncate halves the bytes. 8000 mono frames at 8000
        // Hz declare 16000 bytes but hold 8000, so the expected length is 0.5 s.
        w.Write("data"u8); w.Write(declaredDataBytes ?? dataBytes);
        w.Write(new byte[truncate ? dataBytes / 2 : dataBytes]);
        var bytes = ms.ToArray();
        // The RIFF size was written as 0 and is filled in once the total is known; it leaves out
        // the 8 bytes of tag and size.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    /// <summary>Ogg pages: the Vorbis identification header, then audio pages with growing granule positions.</summary>
    internal static byte[] Ogg(int sampleRate, params long[] granules)
    {
        var ms = new MemoryStream();
        var ident = new byte[30];
        ident[0] = 1; "vorbis"u8.CopyTo(ident.AsSpan(1));
        ident[11] = 2; // channels
        BinaryPrimitives.WriteInt32LittleEndian(ident.AsSpan(12), sampleRate);
        Page(ms, 0, ident);
        foreach (var g in granules) Page(ms, g, new byte[40]);
        return ms.ToArray();

        static void Page(Stream s, long granule, byte[] body)
        {
            // 27 fixed bytes plus a segment table of one entry. That entry holds the body length,
            // so a body must stay below 255 bytes; those used here are 30 and 40.
            var header = new byte[28];
            "OggS"u8.CopyTo(header);
            BinaryPrimitives.WriteInt64LittleEndian(header.AsSpan(6), granule);
            header[26] = 1;
            header[27] = (byte)body.Length;
            s.Write(header);
            s.Write(body);
        }
    }

    /// <summary>
    /// An Ogg length is the last granule position over the sample rate: 120000 / 48000 = 2.5 s. The
    /// WAV cut to 36 bytes ends right after its fmt chunk, so it has no data chunk and no length.
    /// </summary>
    public static TheoryData<string, byte[], float?> Files() => new()
    {
        { "wav 1 s stereo", Wav(44100, 2, 44100), 1f },
        { "wav 0.5 s mono", Wav(22050, 1, 11025), 0.5f },
        { "wav truncated: what it holds", Wav(8000, 1, 8000, truncate: true), 0.5f },
        { "ogg 2.5 s", Ogg(48000, 48000, 96000, 120000), 2.5f },
        { "ogg without audio pages", Ogg(48000), 0f },
        { "not audio", "hello world, not a sound"u8.ToArray(), null },
        { "riff without data", Wav(44100, 2, 10)[..36], null },
        { "empty", Array.Empty<byte>(), null },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Length_comes_from_the_headers(string name, byte[] data, float? seconds)
    {
        var length = AudioFileInfo.TryReadLength(data);
        if (seconds is null) Assert.Null(length);
        else Assert.True(length.HasValue && MathF.Abs(length.Value - seconds.Value) < 1e-3f, $"{name}: {length}");
    }

    /// <summary>Streams longer than the whole-file read, whole and cut inside their last page, and a long WAV.</summary>
    public static TheoryData<string, byte[]> LongFiles()
    {
        // The last granule is 6000 × 441 = 2646000, which at 44100 Hz is 60 s. Cutting 20 bytes
        // below leaves the last page's header whole and half its 40-byte body.
        var pages = Enumerable.Range(1, 6000).Select(i => i * 441L).ToArray();
        var ogg = Ogg(44100, pages);
        return new()
        {
            { "ogg 60 s", ogg },
            { "ogg cut inside its last page", ogg[..^20] },
            { "wav 4 s", Wav(44100, 1, 4 * 44100) },
        };
    }

    [Theory]
    [MemberData(nameof(LongFiles))]
    public void A_long_file_has_the_length_its_whole_bytes_give(string name, byte[] data)
    {
        // A shorter file would not reach the case this test is for, so the size is checked first.
        Assert.True(data.Length > AudioFileInfo.ReadWholeBytes, name);
        var path = Path.Combine(Path.GetTempPath(), "clip-" + Guid.NewGuid());
        AtomicFile.WriteAllBytes(path, data);
        try
        {
            var whole = AudioFileInfo.TryReadLength(data);
            // Without this, two null results would count as equal.
            Assert.NotNull(whole);
            Assert.Equal(whole, AudioFileInfo.TryReadLength(path));
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void A_missing_file_has_no_length() =>
        Assert.Null(AudioFileInfo.TryReadLength(Path.Combine(Path.GetTempPath(), "no-such-clip-" + Guid.NewGuid() + ".wav")));
}
