using System.Buffers.Binary;

namespace Fuzz;

/// <summary>Byte-level mutations: bit flips, extreme integers, splices, cuts, repeats and dictionary words.</summary>
public sealed class Mutator
{
    private static readonly uint[] Interesting =
    {
        0, 1, 2, 0x7F, 0x80, 0xFF, 0x100, 0x7FFF, 0x8000, 0xFFFF, 20000, 0x10000, 0x7FFFFFFF, 0x80000000, 0xFFFFFFFF,
        0x7FC00000 /* NaN */, 0x7F800000 /* +inf */, 0xFF800000 /* -inf */, 0x7F7FFFFF /* float max */,
    };

    private readonly Random _random;
    private readonly byte[][] _dictionary;

    private readonly bool _inPlace;

    /// <param name="inPlace">
    /// Only overwrite bytes, keeping the length and the first eight bytes: the file's framing mostly survives, so
    /// the inputs reach the decoder behind the structure checks.
    /// </param>
    public Mutator(Random random, byte[][] dictionary, bool inPlace = false)
    {
        _random = random;
        _dictionary = dictionary;
        _inPlace = inPlace;
    }

    public byte[] Mutate(byte[] input, byte[] other, int maxLength)
    {
        var data = new List<byte>(input);
        int rounds = 1 + _random.Next(_random.Next(2) == 0 ? 2 : 8);
        for (int i = 0; i < rounds; i++) Step(data, other);
        if (data.Count > maxLength) data.RemoveRange(maxLength, data.Count - maxLength);
        return data.ToArray();
    }

    private void Step(List<byte> d, byte[] other)
    {
        int at = d.Count == 0 ? 0 : _random.Next(d.Count);
        if (_inPlace)
        {
            if (d.Count <= 12) return;
            at = 8 + _random.Next(d.Count - 12);
        }
        switch (_inPlace ? _random.Next(3) : _random.Next(10))
        {
            case 0 when d.Count > 0:
                d[at] ^= (byte)(1 << _random.Next(8));
                break;
            case 1 when d.Count > 0:
                d[at] = (byte)_random.Next(256);
                break;
            case 2 when d.Count >= 4:
            {
                at = Math.Min(at, d.Count - 4);
                uint v = Interesting[_random.Next(Interesting.Length)];
                Span<byte> b = stackalloc byte[4];
                if (_random.Next(2) == 0) BinaryPrimitives.WriteUInt32BigEndian(b, v);
                else BinaryPrimitives.WriteUInt32LittleEndian(b, v);
                int width = _random.Next(2) == 0 ? 2 : 4;
                for (int k = 0; k < width; k++) d[at + k] = b[width == 2 ? k + 2 : k];
                break;
            }
            case 3:
            {
                var word = _dictionary[_random.Next(_dictionary.Length)];
                d.InsertRange(at, word);
                break;
            }
            case 4:
            {
                var word = _dictionary[_random.Next(_dictionary.Length)];
                for (int k = 0; k < word.Length && at + k < d.Count; k++) d[at + k] = word[k];
                break;
            }
            case 5 when d.Count > 1:
                d.RemoveRange(at, Math.Min(d.Count - at, 1 + _random.Next(Math.Min(64, d.Count))));
                break;
            case 6 when d.Count > 1:
            {
                // repeat a block: nested structures, long runs
                int len = 1 + _random.Next(Math.Min(256, d.Count - at));
                var block = d.GetRange(at, len);
                int times = 1 + _random.Next(_random.Next(4) == 0 ? 200 : 4);
                for (int k = 0; k < times; k++) d.InsertRange(at, block);
                break;
            }
            case 7 when d.Count > 1:
                d.RemoveRange(at, d.Count - at); // truncation
                break;
            case 8 when other.Length > 0:
            {
                int from = _random.Next(other.Length);
                int len = 1 + _random.Next(Math.Min(512, other.Length - from));
                d.InsertRange(at, other.AsSpan(from, len).ToArray());
                break;
            }
            default:
                d.Insert(at, (byte)_random.Next(256));
                break;
        }
    }
}
