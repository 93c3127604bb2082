/*
 * Accepts connections in a background loop and hands each to its own task, which reads one request
 * head, looks up the path and closes the connection after the answer. Tests register answers from
 * their own thread while handlers read them, so the dictionary is used under its lock. Dispose
 * ends the loop and closes the connections left hanging.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Game.Tests.Boot;

/// <summary>
/// A real HTTP/1.1 server on a loopback port for the boot tests. Each path maps to an answer: a status with a body,
/// or <see cref="Hang"/> (the connection is accepted and never answered). Unknown paths are 404.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    public sealed record Answer(int Status, string Body);

    /// <summary>
    /// Recognised by record equality, that is by its values and not by reference, so status 0 with
    /// an empty body means hang however it was registered.
    /// </summary>
    public static readonly Answer Hang = new(0, "");

    /// <summary>
    /// Port 0 lets the system pick a free port; BaseUrl reads the real one once the listener has
    /// started.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Dictionary<string, Answer> _answers = new();
    private readonly List<TcpClient> _held = new();
    private readonly CancellationTokenSource _stop = new();
    private int _requests;

    public LoopbackServer()
    {
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";

    /// <summary>Connections accepted so far.</summary>
    public int Requests => Volatile.Read(ref _requests);

    /// <summary>
    /// The slash is added because lookups use the raw request target: "a.json" is stored as
    /// "/a.json" and matches "GET /a.json HTTP/1.1". Serving a path again replaces its answer.
    /// </summary>
    public LoopbackServer Serve(string path, int status, string body)
    {
        lock (_answers) _answers["/" + path] = new Answer(status, body);
        return this;
    }

    public LoopbackServer HangOn(string path)
    {
        lock (_answers) _answers["/" + path] = Hang;
        return this;
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling or stopping the listener surfaces here as an exception, which ends the
            // loop.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            Interlocked.Increment(ref _requests);
            _ = Task.Run(() => Handle(client));
        }
    }

    private async Task Handle(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var buffer = new byte[4096];
            var head = new StringBuilder();
            // The head may arrive in several reads, so it is collected until the blank line that
            // ends it.
            while (!head.ToString().Contains("\r\n\r\n"))
            {
                int n = await stream.ReadAsync(buffer, _stop.Token);
                if (n == 0) { client.Dispose(); return; }
                head.Append(Encoding.ASCII.GetString(buffer, 0, n));
            }
            var target = head.ToString().Split(' ')[1];
            Answer? answer;
            lock (_answers) _answers.TryGetValue(target, out answer);
            answer ??= new Answer(404, "not here");
            if (answer == Hang)
            {
                lock (_held) _held.Add(client);
                return;
            }
            var body = Encoding.UTF8.GetBytes(answer.Body);
            // The length counts UTF-8 bytes, not characters: "é" counts as 2.
            var header = $"HTTP/1.1 {answer.Status} {(answer.Status == 200 ? "OK" : "Error")}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(header), _stop.Token);
            await stream.WriteAsync(body, _stop.Token);
            client.Dispose();
        }
        catch (Exception) { client.Dispose(); }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_held) foreach (var c in _held) c.Dispose();
    }
}
