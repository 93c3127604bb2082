namespace Platform;

/// <summary>
/// Bounds the bytes that image decodes hold at once: a decode enters with what it will allocate and leaves once its
/// pixels are gone (uploaded and dropped). It is admitted while the bytes in flight plus its own stay within the limit,
/// or alone when nothing else is in flight (an image larger than the limit still loads, just by itself).
/// </summary>
internal sealed class DecodeBudget
{
    private readonly object _sync = new();
    private long _inFlight;

    public DecodeBudget(long limit)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(limit);
        Limit = limit;
    }

    public long Limit { get; }

    /// <summary>Bytes of the decodes admitted and not yet left.</summary>
    public long InFlight { get { lock (_sync) return _inFlight; } }

    /// <summary>Waits until <paramref name="bytes"/> fit (or nothing else is in flight), then counts them.</summary>
    public void Enter(long bytes, CancellationToken token)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(bytes);
        using var wake = token.Register(() => { lock (_sync) Monitor.PulseAll(_sync); });
        lock (_sync)
        {
            while (_inFlight > 0 && _inFlight + bytes > Limit)
            {
                token.ThrowIfCancellationRequested();
                Monitor.Wait(_sync);
            }
            _inFlight += bytes;
        }
    }

    public void Leave(long bytes)
    {
        lock (_sync)
        {
            _inFlight = Math.Max(0, _inFlight - bytes);
            Monitor.PulseAll(_sync);
        }
    }
}
