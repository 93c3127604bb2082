using Platform;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace App.Tests;

/// <summary>
/// "App serve" as its own process with a low open-file limit (160, set for that process only), so that a flood of
/// idle connections reaches the limit with a few hundred sockets and nothing else on the machine is affected.
/// </summary>
public sealed class ServeProcessTests : IDisposable
{
    private const int FileLimit = 160;
    private readonly TempFolder _root = new();
    private Process? _server;

    public void Dispose()
    {
        if (_server is { HasExited: false }) _server.Kill();
        _server?.WaitForExit(5000);
        _server?.Dispose();
        _root.Dispose();
    }

    /// <summary>Starts the server on a free port; a port taken by someone else in between is tried again.</summary>
    private int StartServer()
    {
        var app = typeof(ServeCommand).Assembly.Location;
        for (int attempt = 0; attempt < 3; attempt++)
        {
            int port;
            using (var probe = new TcpListener(IPAddress.Loopback, 0))
            {
                probe.Start();
                port = ((IPEndPoint)probe.LocalEndpoint).Port;
            }
            var start = new ProcessStartInfo("bash")
            {
                ArgumentList = { "-c", $"ulimit -n {FileLimit} && exec dotnet \"$0\" serve --port {port} --root \"$1\" --content none", app, _root.Path },
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            _server = Process.Start(start)!;
            var ready = new TaskCompletionSource();
            _server.OutputDataReceived += (_, e) => { if (e.Data?.StartsWith("Serving ") == true) ready.TrySetResult(); };
            _server.ErrorDataReceived += (_, _) => { };
            _server.BeginOutputReadLine();
            _server.BeginErrorReadLine();
            if (ready.Task.Wait(TimeSpan.FromSeconds(20))) return port;
            if (!_server.HasExited) _server.Kill();
            _server.WaitForExit(5000);
            _server.Dispose();
            _server = null;
        }
        throw new InvalidOperationException("the server did not start");
    }

    [Fact]
    public async Task Idle_connections_past_the_file_limit_are_refused_and_the_server_lives_on()
    {
        AtomicFile.WriteAllText(_root["access_checker.txt"], "ok\n");
        int port = StartServer();

        var idle = new List<TcpClient>();
        try
        {
            for (int i = 0; i < 3 * FileLimit; i++)
            {
                var c = new TcpClient();
                try { c.Connect(IPAddress.Loopback, port); idle.Add(c); }
                catch (SocketException) { c.Dispose(); } // the backlog is full: refused, which is fine
            }
            Thread.Sleep(1000);
            Assert.False(_server!.HasExited, "the server died under idle connections");
        }
        finally
        {
            foreach (var c in idle) c.Dispose();
        }

        // once the idle clients are gone the server answers again
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        string? body = null;
        var watch = Stopwatch.StartNew();
        while (body is null && watch.Elapsed < TimeSpan.FromSeconds(15))
        {
            try { body = await http.GetStringAsync($"http://127.0.0.1:{port}/access_checker.txt"); }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { await Task.Delay(200); }
        }
        Assert.Equal("ok\n", body);
        Assert.False(_server.HasExited);
    }
}
