namespace Platform;

/// <summary>
/// Caps and timeouts of the <see cref="StaticFileServer"/>. Connections above <see cref="MaxConnections"/> wait in
/// the system's listen backlog until one closes, so idle clients can never use up the process's file descriptors. A
/// connection that sends nothing for <see cref="KeepAliveTimeout"/> (before its first request or between two) is
/// closed; a client that has started a request head but not finished it within <see cref="HeadersTimeout"/> (one
/// byte a second, say) is dropped, and so is one that takes longer than <see cref="ResponseGracePeriod"/> plus
/// 64 KB at <see cref="MinResponseBytesPerSecond"/> to read a 64 KB piece of a file.
/// </summary>
public sealed class ServerLimits
{
    /// <summary>Connections served at once; lowered further to fit the process's open-file limit.</summary>
    public int MaxConnections { get; set; } = 256;
    public TimeSpan HeadersTimeout { get; set; } = TimeSpan.FromSeconds(10);
    public TimeSpan KeepAliveTimeout { get; set; } = TimeSpan.FromSeconds(10);
    public double MinResponseBytesPerSecond { get; set; } = 1024;
    public TimeSpan ResponseGracePeriod { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>
    /// <see cref="MaxConnections"/>, lowered so that every connection can hold its socket and an open file on top of
    /// the descriptors the process already has open, with a margin for the runtime. A server with descriptors for
    /// very few connections still takes 4.
    /// </summary>
    public int EffectiveMaxConnections(long? openFileLimit, int? openFiles)
    {
        const int margin = 64, perConnection = 2;
        if (openFileLimit is not { } limit) return MaxConnections;
        return (int)Math.Max(4, Math.Min(MaxConnections, (limit - (openFiles ?? 128) - margin) / perConnection));
    }
}
