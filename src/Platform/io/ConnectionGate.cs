using System.IO.Pipelines;
using System.Net;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Http.Features;

namespace Platform;

/// <summary>
/// A listener factory that accepts a connection only while fewer than a fixed number are open. Connections past the
/// cap wait in the system's listen backlog (which holds no descriptor of ours) until one closes, instead of being
/// accepted and refused: that way a flood of idle clients can never make accept(2) run out of file descriptors,
/// which takes the whole process down.
/// </summary>
internal sealed class ConnectionGate(IConnectionListenerFactory inner, int maxConnections) : IConnectionListenerFactory
{
    public async ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default) =>
        new Listener(await inner.BindAsync(endpoint, cancellationToken).ConfigureAwait(false), maxConnections);

    private sealed class Listener(IConnectionListener inner, int maxConnections) : IConnectionListener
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
            return new Slot(connection, _slots);
        }

        public ValueTask UnbindAsync(CancellationToken cancellationToken = default) => inner.UnbindAsync(cancellationToken);

        public ValueTask DisposeAsync() => inner.DisposeAsync();
    }

    /// <summary>The accepted connection, unchanged, that gives its slot back once when it is disposed.</summary>
    private sealed class Slot(ConnectionContext inner, SemaphoreSlim slots) : ConnectionContext
    {
        private int _released;

        public override string ConnectionId { get => inner.ConnectionId; set => inner.ConnectionId = value; }
        public override IFeatureCollection Features => inner.Features;
        public override IDictionary<object, object?> Items { get => inner.Items; set => inner.Items = value; }
        public override IDuplexPipe Transport { get => inner.Transport; set => inner.Transport = value; }
        public override CancellationToken ConnectionClosed { get => inner.ConnectionClosed; set => inner.ConnectionClosed = value; }
        public override EndPoint? LocalEndPoint { get => inner.LocalEndPoint; set => inner.LocalEndPoint = value; }
        public override EndPoint? RemoteEndPoint { get => inner.RemoteEndPoint; set => inner.RemoteEndPoint = value; }

        public override void Abort(ConnectionAbortedException abortReason) => inner.Abort(abortReason);

        public override async ValueTask DisposeAsync()
        {
            try { await inner.DisposeAsync().ConfigureAwait(false); }
            finally
            {
                if (Interlocked.Exchange(ref _released, 1) == 0) slots.Release();
            }
        }
    }
}
