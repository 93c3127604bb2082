using System.CommandLine;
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
    public static Command Create()
    {
        var port = CliOptions.Int("--port", "Port to listen on", 8080, 1, 65535);
        var bind = new Option<string>("--bind") { Description = "Address to listen on", HelpName = "ADDRESS", DefaultValueFactory = _ => "127.0.0.1" };
        bind.Validators.Add(r =>
        {
            var value = r.GetValueOrDefault<string>();
            if (value != "localhost" && !IPAddress.TryParse(value, out _)) r.AddError($"--bind: '{value}' is not an IP address or localhost");
        });
        var root = CliOptions.PathOption("--root", "Folder published at / [default: CONTENT/server]", "DIR");
        var content = CliOptions.PathOption("--content", "Content folder published read-only at /content/, or none [default: the shipped content]", "DIR|none");
        var command = new Command("serve", "The content server (Ctrl+C stops)") { port, bind, root, content };
        command.SetAction(p => Run(p.GetValue(port), p.GetValue(bind)!, p.GetValue(root), p.GetValue(content)));
        return command;
    }

    public static int Run(int port, string bind, string? rootOption, string? contentOption)
    {
        var content = contentOption == "none" ? null : Path.GetFullPath(contentOption ?? ApplicationState.FindContentFolder());
        var root = Path.GetFullPath(rootOption ?? Path.Combine(content ?? ApplicationState.FindContentFolder(), "server"));
        if (!Directory.Exists(root)) { Console.Error.WriteLine($"serve: no folder {root} (run 'App tools publish' first)"); return ExitCodes.Failed; }
        if (content != null && !Directory.Exists(content)) { Console.Error.WriteLine($"serve: no folder {content}"); return ExitCodes.Failed; }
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
