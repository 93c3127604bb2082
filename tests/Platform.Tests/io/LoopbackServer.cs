using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Platform.Headless;

namespace Platform.Tests.IO;

/// <summary>A small HTTP server on 127.0.0.1 for request tests: fixed answers per path, 404 otherwise.</summary>
public sealed class LoopbackServer : IDisposable
{
    public sealed record Reply(int Status, byte[] Body, TimeSpan Delay = default);

    private readonly HttpListener _listener = new();
    private readonly ConcurrentDictionary<string, Reply> _routes = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;

    public string BaseUrl { get; }
    public ConcurrentQueue<string> Requests { get; } = new();

    public LoopbackServer()
    {
        var port = FreePort();
        BaseUrl = $"http://127.0.0.1:{port}/";
        _listener.Prefixes.Add(BaseUrl);
        _listener.Start();
        _loop = Task.Run(Serve);
    }

    public void Set(string path, int status, byte[] body, TimeSpan delay = default) => _routes[path] = new Reply(status, body, delay);
    public void Set(string path, string text, int status = 200) => Set(path, status, Encoding.UTF8.GetBytes(text));

    /// <summary>A port that nothing listens on (for refused connections).</summary>
    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            _ = Task.Run(() => Answer(ctx));
        }
    }

    private async Task Answer(HttpListenerContext ctx)
    {
        try
        {
            var path = ctx.Request.Url!.AbsolutePath.TrimStart('/');
            Requests.Enqueue(path);
            var reply = _routes.TryGetValue(path, out var r) ? r : new Reply(404, Encoding.UTF8.GetBytes("not here"));
            if (reply.Delay > TimeSpan.Zero) await Task.Delay(reply.Delay, _stop.Token);
            ctx.Response.StatusCode = reply.Status;
            ctx.Response.ContentLength64 = reply.Body.Length;
            await ctx.Response.OutputStream.WriteAsync(reply.Body);
            ctx.Response.Close();
        }
        catch (Exception)
        {
            try { ctx.Response.Abort(); } catch (Exception) { }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        try { _listener.Stop(); _listener.Close(); } catch (Exception) { }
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
