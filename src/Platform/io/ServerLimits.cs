namespace Platform;

/// <summary>
/// Caps and timeouts of the <see cref="StaticFileServer"/>. Connections above <see cref="MaxConnections"/> are
/// closed as soon as they are accepted, so idle clients can never use up the process's file descriptors. A
/// connection that sends nothing for <see cref="KeepAliveTimeout"/> (before its first request or between two) is
/// closed; a client that has started a request head but not finished it within <see cref="HeadersTimeout"/> (one
/// byte a second, say) is dropped, and so is one that reads the answer slower than
/// <see cref="MinResponseBytesPerSecond"/> once <see cref="ResponseGracePeriod"/> has passed.
/// </summary>
public sealed class ServerLimits
{
    /// <summary>Connections served at once; lowered further to fit the process's open-file limit.</summary>
    public int MaxConnections { get; set; } = 256;
    public TimeSpan HeadersTimeout { get; set; } = TimeSpan.FromSeconds(10);
    public TimeSpan KeepAliveTimeout { get; set; } = TimeSpan.FromSeconds(10);
    public double MinResponseBytesPerSecond { get; set; } = 240;
    public TimeSpan ResponseGracePeriod { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>
    /// <see cref="MaxConnections"/>, lowered so that every connection can hold its socket and an open file while
    /// the runtime keeps a reserve: the server then refuses connections instead of running out of descriptors
    /// (which kills the process). A server that has descriptors for very few connections still takes 4.
    /// </summary>
    public int EffectiveMaxConnections(long? openFileLimit)
    {
        const int reserve = 128, perConnection = 2;
        if (openFileLimit is not { } limit) return MaxConnections;
        return (int)Math.Max(4, Math.Min(MaxConnections, (limit - reserve) / perConnection));
    }
}
