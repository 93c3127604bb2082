using System.Collections.Concurrent;
using System.Diagnostics;

namespace Platform;

/// <summary>
/// The backstop of the request-head time limit. Kestrel notices a head that takes too long on its heartbeat thread,
/// but drops the client from a thread-pool continuation; while every pool worker is busy (a starved pool) a client
/// trickling its head keeps its connection, and its slot, for as long as the starvation lasts. This watch runs on a
/// thread of its own: a connection whose head started arriving more than the limit plus <see cref="Margin"/> ago and
/// has still not reached the request handler is aborted, which closes its socket at once. The margin gives Kestrel
/// the first go (its check runs once a second and answers "408").
/// </summary>
internal sealed class HeadWatch : IDisposable
{
    public static readonly TimeSpan Margin = TimeSpan.FromSeconds(3);
    private static readonly TimeSpan Period = TimeSpan.FromMilliseconds(250);

    private readonly long _allowed;
    private readonly ConcurrentDictionary<string, Entry> _entries = new();
    private readonly ManualResetEventSlim _stop = new();
    private readonly Thread? _thread;

    /// <param name="limit">the server's request-head limit</param>
    /// <param name="run">false leaves the checks to <see cref="Check"/> calls (for tests)</param>
    public HeadWatch(TimeSpan limit, bool run = true)
    {
        _allowed = (long)((limit + Margin).TotalSeconds * Stopwatch.Frequency);
        if (!run) return;
        _thread = new Thread(Loop) { IsBackground = true, Name = "content server head watch" };
        _thread.Start();
    }

    /// <summary>Starts watching a connection; <paramref name="abort"/> is called at most once, on the watch's thread.</summary>
    public Entry Watch(string connectionId, Action abort)
    {
        var entry = new Entry(abort);
        _entries[connectionId] = entry;
        return entry;
    }

    public void Forget(string connectionId) => _entries.TryRemove(connectionId, out _);

    /// <summary>The head of a request on this connection was parsed: its handler runs now.</summary>
    public void RequestStarted(string connectionId)
    {
        if (_entries.TryGetValue(connectionId, out var e)) e.Started();
    }

    /// <summary>The handler returned: the next bytes on the connection begin a new head.</summary>
    public void RequestEnded(string connectionId)
    {
        if (_entries.TryGetValue(connectionId, out var e)) e.Ended();
    }

    /// <summary>Aborts every connection whose head has been pending too long at <paramref name="now"/> (a <see cref="Stopwatch"/> timestamp).</summary>
    public void Check(long now)
    {
        foreach (var e in _entries.Values) e.CheckAt(now, _allowed);
    }

    private void Loop()
    {
        while (!_stop.Wait(Period)) Check(Stopwatch.GetTimestamp());
    }

    public void Dispose()
    {
        _stop.Set();
        _thread?.Join();
        _entries.Clear();
    }

    /// <summary>One watched connection: idle, receiving a head (since when), or inside a request.</summary>
    internal sealed class Entry(Action abort)
    {
        private readonly Lock _lock = new();
        private bool _inRequest;
        private long _headSince; // 0: no head pending
        private bool _aborted;

        /// <summary>Bytes are waiting on the connection; outside a request they are (part of) a head.</summary>
        public void BytesArrived(long now)
        {
            lock (_lock)
            {
                if (!_inRequest && _headSince == 0) _headSince = Math.Max(1, now);
            }
        }

        public void Started()
        {
            lock (_lock)
            {
                _inRequest = true;
                _headSince = 0;
            }
        }

        public void Ended()
        {
            lock (_lock) _inRequest = false;
        }

        public void CheckAt(long now, long allowed)
        {
            lock (_lock)
            {
                if (_aborted || _inRequest || _headSince == 0 || now - _headSince <= allowed) return;
                _aborted = true;
            }
            abort();
        }
    }
}
