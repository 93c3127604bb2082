namespace Fuzz;

/// <summary>One decoder under test: its seeds, the words its mutator may splice in, and one run over an input.</summary>
public sealed class FuzzTarget
{
    public required string Name { get; init; }
    public required Func<List<byte[]>> Seeds { get; init; }

    /// <summary>Byte strings the mutator inserts or overwrites with (markers, tokens, extreme numbers).</summary>
    public required byte[][] Dictionary { get; init; }

    /// <summary>
    /// Runs the decoder. Returns a short outcome label (the kind of refusal, or "ok"); an exception that escapes is
    /// a finding unless <see cref="Expected"/> accepts it.
    /// </summary>
    public required Func<byte[], string> Run { get; init; }

    public Func<Exception, bool> Expected { get; init; } = _ => false;

    /// <summary>Managed bytes one input may allocate before it is reported.</summary>
    public long MemoryLimit { get; init; } = 256L << 20;
}
