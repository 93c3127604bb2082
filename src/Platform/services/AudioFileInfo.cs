using System.Buffers.Binary;

namespace Platform;

/// <summary>Reads the length of WAV (PCM RIFF) and Ogg Vorbis files from their headers.</summary>
public static class AudioFileInfo
{
    /// <summary>Length in seconds, or null when the file is missing or neither a readable WAV nor Ogg Vorbis file.</summary>
    public static float? TryReadLength(string path)
    {
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.RandomAccess);
            if (file.Length <= ReadWholeBytes) return TryReadLength(ReadAt(file, 0, (int)file.Length));
            // A long Ogg stream (music) needs only its first page for the sample rate and its last for the sample
            // count: read those ends instead of megabytes of audio.
            var head = ReadAt(file, 0, OggEndBytes);
            if (!head.AsSpan().StartsWith("OggS"u8)) return TryReadLength(File.ReadAllBytes(path));
            var tail = ReadAt(file, file.Length - OggEndBytes, OggEndBytes);
            return OggLength(head, LastGranule(tail));
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    /// <summary>Files up to this size are read whole.</summary>
    public const int ReadWholeBytes = 256 * 1024;

    /// <summary>Bytes read at each end of a longer Ogg file: more than the largest page (27 + 255 + 255 × 255 bytes).</summary>
    private const int OggEndBytes = 64 * 1024;

    private static byte[] ReadAt(FileStream file, long offset, int count)
    {
        var buffer = new byte[count];
        file.Position = offset;
        file.ReadExactly(buffer);
        return buffer;
    }

    /// <summary>The granule position of the last page that starts in <paramref name="tail"/> and carries one; -1 without.</summary>
    private static long LastGranule(ReadOnlySpan<byte> tail)
    {
        for (int pos = tail.Length - 27; pos >= 0; pos--)
        {
            if (!tail.Slice(pos, 4).SequenceEqual("OggS"u8) || tail[pos + 4] != 0) continue;
            long granule = BinaryPrimitives.ReadInt64LittleEndian(tail.Slice(pos + 6, 8));
            if (granule >= 0) return granule;
        }
        return -1;
    }

    public static float? TryReadLength(ReadOnlySpan<byte> data)
    {
        if (data.Length >= 12 && data[..4].SequenceEqual("RIFF"u8) && data.Slice(8, 4).SequenceEqual("WAVE"u8)) return WavLength(data);
        if (data.Length >= 4 && data[..4].SequenceEqual("OggS"u8)) return OggLength(data);
        return null;
    }

    private static float? WavLength(ReadOnlySpan<byte> data)
    {
        int byteRate = 0;
        long dataBytes = -1;
        int pos = 12;
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(pos + 4, 4));
            int body = pos + 8;
            if (id.SequenceEqual("fmt "u8) && body + 12 <= data.Length)
                byteRate = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(body + 8, 4));
            else if (id.SequenceEqual("data"u8))
                dataBytes = Math.Min(size, data.Length - body); // a truncated file plays what it holds
            long next = body + size + (size & 1);
            if (next > int.MaxValue) break;
            pos = (int)next;
        }
        if (byteRate <= 0 || dataBytes < 0) return null;
        return (float)(dataBytes / (double)byteRate);
    }

    private static float? OggLength(ReadOnlySpan<byte> data) => OggLength(data, -1);

    /// <summary>
    /// The length of the Ogg pages in <paramref name="data"/>; a <paramref name="lastGranule"/> of 0 or more (read
    /// from the file's end) stands for the sample count of pages not in it.
    /// </summary>
    private static float? OggLength(ReadOnlySpan<byte> data, long lastGranule)
    {
        long endGranule = lastGranule;
        // The first page holds the Vorbis identification header with the sample rate; the granule position of
        // the last page is the total number of samples.
        int sampleRate = 0;
        lastGranule = -1;
        int pos = 0;
        while (pos + 27 <= data.Length && data.Slice(pos, 4).SequenceEqual("OggS"u8))
        {
            long granule = BinaryPrimitives.ReadInt64LittleEndian(data.Slice(pos + 6, 8));
            int segments = data[pos + 26];
            if (pos + 27 + segments > data.Length) break;
            int bodyLength = 0;
            for (int i = 0; i < segments; i++) bodyLength += data[pos + 27 + i];
            int body = pos + 27 + segments;
            if (sampleRate == 0 && body + 16 <= data.Length && data[body] == 1 && data.Slice(body + 1, 6).SequenceEqual("vorbis"u8))
                sampleRate = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(body + 12, 4));
            if (granule >= 0) lastGranule = granule;
            pos = body + bodyLength;
        }
        if (endGranule >= 0) lastGranule = endGranule;
        if (sampleRate <= 0 || lastGranule < 0) return null;
        return (float)(lastGranule / (double)sampleRate);
    }
}
