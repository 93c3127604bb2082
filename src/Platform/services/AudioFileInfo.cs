using System.Buffers.Binary;

namespace Platform;

/// <summary>Reads the length of WAV (PCM RIFF) and Ogg Vorbis files from their headers.</summary>
public static class AudioFileInfo
{
    /// <summary>Length in seconds, or null when the file is missing or neither a readable WAV nor Ogg Vorbis file.</summary>
    public static float? TryReadLength(string path)
    {
        try { return TryReadLength(File.ReadAllBytes(path)); }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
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

    private static float? OggLength(ReadOnlySpan<byte> data)
    {
        // The first page holds the Vorbis identification header with the sample rate; the granule position of
        // the last page is the total number of samples.
        int sampleRate = 0;
        long lastGranule = -1;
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
        if (sampleRate <= 0 || lastGranule < 0) return null;
        return (float)(lastGranule / (double)sampleRate);
    }
}
