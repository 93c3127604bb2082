using System.IO.Pipelines;
using System.Net;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Http.Features;

namespace Platform;

/// <summary>
/// A listener factory that accepts a connection only while fewer than a fixed number are open. Connections past the
/// cap wait in the system's listen backlog (which holds no descriptor of ours) until one closes, instead of being
/// accepted and refused: that way a flood of idle clients can never make accept(2) run out of file descriptors,
/// which takes the whole process down. Every accepted connection is watched by the <see cref="HeadWatch"/>.
/// </summary>
internal sealed class ConnectionGate(IConnectionListenerFactory inner, int maxConnections, HeadWatch heads) : IConnectionListenerFactory
{
    public async ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default) =>
        new Listener(await inner.BindAsync(endpoint, cancellationToken).ConfigureAwait(false), maxConnections, heads);

    private sealed class Listener(IConnectionListener inner, int maxConnections, HeadWatch heads) : IConnectionListener
    {
        private readonly SemaphoreSlim _slots = new(maxConnections, maxConnections);

        public EndPoint EndPoint => inner.EndPoint;

        public async ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default)
        {
            try { await _slots.WaitAsync(cancellationToken).ConfigureAwait(false); }
            catch (OperationCanceledException) { return null; }
            ConnectionContext? connection;
            try { connection = await inner.AcceptAsync(cancellationToken).ConfigureAwait(false); }
            catch
            {
                _slots.Release();
                throw;
            }
            if (connection is null)
            {
                _slots.Release();
                return null;
            }
            return new Slot(connection, _slots, heads);
        }

        public ValueTask UnbindAsync(CancellationToken cancellationToken = default) => inner.UnbindAsync(cancellationToken);

        public ValueTask DisposeAsync() => inner.DisposeAsync();
    }

    /// <summary>
    /// The accepted connection, with its input watched for request heads, that gives its slot back once when it is
    /// disposed.
    /// </summary>
    private sealed class Slot : ConnectionContext
    {
        private readonly ConnectionContext _inner;
        private readonly SemaphoreSlim _slots;
        private readonly HeadWatch _heads;
        private readonly string _watchedId;
        private int _released;

        public Slot(ConnectionContext inner, SemaphoreSlim slots, HeadWatch heads)
        {
            _inner = inner;
            _slots = slots;
            _heads = heads;
            _watchedId = inner.ConnectionId;
            var entry = heads.Watch(_watchedId, () => inner.Abort(new ConnectionAbortedException("the request head took too long")));
            Transport = new WatchedPipe(new WatchedReader(inner.Transport.Input, entry), inner.Transport.Output);
        }

        public override string ConnectionId { get => _inner.ConnectionId; set => _inner.ConnectionId = value; }
        public override IFeatureCollection Features => _inner.Features;
        public override IDictionary<object, object?> Items { get => _inner.Items; set => _inner.Items = value; }
        public override IDuplexPipe Transport { get; set; }
        public override CancellationToken ConnectionClosed { get => _inner.ConnectionClosed; set => _inner.ConnectionClosed = value; }
        public override EndPoint? LocalEndPoint { get => _inner.LocalEndPoint; set => _inner.LocalEndPoint = value; }
        public override EndPoint? RemoteEndPoint { get => _inner.RemoteEndPoint; set => _inner.RemoteEndPoint = value; }

        public override void Abort(ConnectionAbortedException abortReason) => _inner.Abort(abortReason);

        public override async ValueTask DisposeAsync()
        {
            _heads.Forget(_watchedId);
            try { await _inner.DisposeAsync().ConfigureAwait(false); }
            finally
            {
                if (Interlocked.Exchange(ref _released, 1) == 0) _slots.Release();
            }
        }
    }

    private sealed class WatchedPipe(PipeReader input, PipeWriter output) : IDuplexPipe
    {
        public PipeReader Input => input;
        public PipeWriter Output => output;
    }
}
