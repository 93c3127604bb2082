using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Platform.Headless;

namespace Platform.Tests.IO;

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 for client tests: fixed answers per path (404 otherwise), plus answers
/// that misbehave on purpose (hang, trickle, never end, redirect, lie about their length). It listens on port 0,
/// so the system picks a port no other test holds. Every connection is closed after one answer.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    /// <summary>Writes a whole answer (status line, headers, body) to the client's stream.</summary>
    public delegate Task Responder(Stream client, CancellationToken stop);

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly ConcurrentDictionary<string, Responder> _routes = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;
    private long _bytesSent;
    private int _active;

    public string BaseUrl { get; }
    public int Port { get; }
    /// <summary>The paths asked for, without the leading '/' and the query, in arrival order.</summary>
    public ConcurrentQueue<string> Requests { get; } = new();
    /// <summary>Body bytes written so far by every answer.</summary>
    public long BytesSent => Interlocked.Read(ref _bytesSent);

    public LoopbackServer()
    {
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        BaseUrl = $"http://127.0.0.1:{Port}/";
        _loop = Task.Run(Serve);
    }

    /// <summary>
    /// True when every answer has ended within <paramref name="seconds"/>: the misbehaving ones end only when the
    /// client closes its end (a hanging answer waits for that, an endless or trickling one fails to write).
    /// </summary>
    public bool ClientsHungUp(double seconds = 5)
    {
        var watch = Stopwatch.StartNew();
        while (Volatile.Read(ref _active) > 0)
        {
            if (watch.Elapsed.TotalSeconds > seconds) return false;
            Thread.Sleep(10);
        }
        return true;
    }

    public void Set(string path, int status, byte[] body, TimeSpan delay = default) =>
        _routes[path] = async (s, stop) =>
        {
            if (delay > TimeSpan.Zero) await Task.Delay(delay, stop);
            await WriteHead(s, status, body.Length, stop);
            await WriteBody(s, body, stop);
        };

    public void Set(string path, string text, int status = 200) => Set(path, status, Encoding.UTF8.GetBytes(text));

    public void Set(string path, Responder responder) => _routes[path] = responder;

    /// <summary>Reads the request and never answers; ends when the client closes its end.</summary>
    public Responder Hang() => async (s, stop) =>
    {
        var buffer = new byte[256];
        while (await s.ReadAsync(buffer, stop) > 0) { }
    };

    /// <summary>Sends the head at once, then one byte of the body every <paramref name="interval"/>.</summary>
    public Responder Trickle(byte[] body, TimeSpan interval) => async (s, stop) =>
    {
        await WriteHead(s, 200, body.Length, stop);
        foreach (var b in body)
        {
            await WriteBody(s, [b], stop);
            await Task.Delay(interval, stop);
        }
    };

    /// <summary>A body that never ends; <paramref name="claimedLength"/> null sends no Content-Length.</summary>
    public Responder Endless(long? claimedLength = null) => async (s, stop) =>
    {
        await WriteHead(s, 200, claimedLength, stop);
        var chunk = new byte[64 * 1024];
        Array.Fill(chunk, (byte)'[');
        while (true) await WriteBody(s, chunk, stop);
    };

    /// <summary>Claims <paramref name="claimedLength"/> bytes and sends <paramref name="body"/> (shorter or longer), then closes.</summary>
    public Responder Lying(long claimedLength, byte[] body) => async (s, stop) =>
    {
        await WriteHead(s, 200, claimedLength, stop);
        await WriteBody(s, body, stop);
    };

    public Responder Redirect(string location, int status = 302) => (s, stop) =>
        WriteHead(s, status, 0, stop, $"Location: {location}\r\n");

    /// <summary>Holds a bound socket that does not listen, so connections to its port are refused and no other test can take it.</summary>
    public static Socket ClosedPort(out int port)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        port = ((IPEndPoint)socket.LocalEndPoint!).Port;
        return socket;
    }

    private static Task WriteHead(Stream s, int status, long? length, CancellationToken stop, string extra = "")
    {
        var head = $"HTTP/1.1 {status} {(status == 200 ? "OK" : "Status")}\r\n"
                   + (length is { } n ? $"Content-Length: {n}\r\n" : "")
                   + extra + "Connection: close\r\n\r\n";
        return s.WriteAsync(Encoding.ASCII.GetBytes(head), stop).AsTask();
    }

    private async Task WriteBody(Stream s, byte[] bytes, CancellationToken stop)
    {
        await s.WriteAsync(bytes, stop);
        await s.FlushAsync(stop);
        Interlocked.Add(ref _bytesSent, bytes.Length);
    }

    private async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            // Counted before the answer is scheduled: counted inside it, a check right after the client's request
            // could see no answer running yet and report a hang-up that never happened.
            Interlocked.Increment(ref _active);
            _ = Task.Run(() => Answer(client));
        }
    }

    private async Task Answer(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var target = await ReadTarget(stream, _stop.Token);
                if (target is null) return;
                var path = target.Split('?', '#')[0].TrimStart('/');
                path = Uri.UnescapeDataString(path);
                Requests.Enqueue(path);
                if (!_routes.TryGetValue(path, out var responder))
                    responder = (s, stop) => WriteNotFound(s, stop);
                await responder(stream, _stop.Token);
            }
            catch (Exception) { } // the client went away or the server stopped
        }
        Interlocked.Decrement(ref _active);
    }

    private async Task WriteNotFound(Stream s, CancellationToken stop)
    {
        var body = "not here"u8.ToArray();
        await WriteHead(s, 404, body.Length, stop);
        await WriteBody(s, body, stop);
    }

    /// <summary>The request target of the request line, once the whole head (at most 16 KB) has arrived.</summary>
    private static async Task<string?> ReadTarget(NetworkStream stream, CancellationToken stop)
    {
        var head = new List<byte>();
        var buffer = new byte[1024];
        while (head.Count < 16 * 1024)
        {
            int n = await stream.ReadAsync(buffer, stop);
            if (n == 0) return null;
            head.AddRange(buffer.AsSpan(0, n));
            var text = Encoding.Latin1.GetString(head.ToArray());
            if (text.Contains("\r\n\r\n", StringComparison.Ordinal))
            {
                var parts = text[..text.IndexOf("\r\n", StringComparison.Ordinal)].Split(' ');
                return parts.Length >= 2 ? parts[1] : null;
            }
        }
        return null;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        _loop.Wait(TimeSpan.FromSeconds(2));
    }

    /// <summary>Runs frames (with short sleeps, so the thread pool can finish) until the operation is done or the time is up.</summary>
    public static bool Pump(HeadlessHost host, AsyncOperation op, double seconds = 10) => Pump(host, () => op.IsDone, seconds);

    public static bool Pump(HeadlessHost host, Func<bool> done, double seconds = 10)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > seconds) return false;
            host.Step();
            Thread.Sleep(1);
        }
        return true;
    }
}
