using System.Net;
using System.Runtime.InteropServices;
using Platform;

namespace App;

/// <summary>
/// "serve": the content server. Publishes --root (default content/server) at "/" and the content folder
/// (--content, default the shipped content) read-only at "/content/", where the asset catalogue points.
/// Options: --port N (default 8080), --bind ADDRESS (default 127.0.0.1), --root DIR, --content DIR or "none".
/// Runs until Ctrl+C or SIGTERM.
/// </summary>
public static class ServeCommand
{
    public static int Run(CommandLine options)
    {
        var contentOption = options.Get("--content");
        var content = contentOption == "none" ? null : Path.GetFullPath(contentOption ?? ApplicationState.FindContentFolder());
        var root = Path.GetFullPath(options.Get("--root") ?? Path.Combine(content ?? ApplicationState.FindContentFolder(), "server"));
        var port = options.GetInt("--port", 8080);
        var bind = options.Get("--bind") ?? "127.0.0.1";
        if (!Directory.Exists(root)) { Console.Error.WriteLine($"serve: no folder {root} (run 'App tools publish' first)"); return 1; }
        if (content != null && !Directory.Exists(content)) { Console.Error.WriteLine($"serve: no folder {content}"); return 1; }
        if (port is < 1 or > 65535) { Console.Error.WriteLine($"serve: bad port {options.Get("--port")}"); return 2; }
        if (!(IPAddress.TryParse(bind, out var ip) && IPAddress.IsLoopback(ip)) && bind != "localhost")
            Console.Error.WriteLine($"serve: warning: listening on {bind}, not loopback; the folders are readable by anyone who can reach it");

        using var server = new StaticFileServer(root, port, bind);
        if (content != null) server.Mount("/" + Tools.PublishCommand.ContentPrefix, content);
        server.RequestLogged = line => Console.WriteLine($"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ssZ} {line}");
        try { server.Start(); }
        catch (IOException e)
        {
            Console.Error.WriteLine($"serve: cannot listen on {server.BaseUrl}: {e.Message}");
            return 1;
        }

        using var stopped = new ManualResetEventSlim();
        ConsoleCancelEventHandler onCancel = (_, e) => { e.Cancel = true; stopped.Set(); };
        Console.CancelKeyPress += onCancel;
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx => { ctx.Cancel = true; stopped.Set(); });
        Console.WriteLine($"Serving {root} at {server.BaseUrl}" + (content != null ? $" and {content} at {server.BaseUrl}{Tools.PublishCommand.ContentPrefix}" : "") + " (Ctrl+C stops)");
        stopped.Wait();
        Console.CancelKeyPress -= onCancel;
        server.Stop();
        Console.WriteLine("Server stopped.");
        return 0;
    }
}
