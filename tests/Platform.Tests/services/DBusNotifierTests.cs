using System.Collections.Concurrent;
using System.Diagnostics;
using Tmds.DBus.Protocol;

namespace Platform.Tests.Services;

/// <summary>A private D-Bus daemon with a stand-in notification service that records the Notify calls it gets.</summary>
public sealed class PrivateNotificationBus : IDisposable, IPathMethodHandler
{
    public sealed record Call(string AppName, uint ReplacesId, string Icon, string Summary, string Body, int ActionCount, byte? Urgency, int Timeout);

    private readonly Process? _daemon;
    private readonly DBusConnection? _service;
    private readonly string _folder = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "jigsaw-bus-" + Guid.NewGuid().ToString("N"));

    public string? Address { get; }
    public ConcurrentQueue<Call> Calls { get; } = new();

    public PrivateNotificationBus(bool withService = true)
    {
        if (!File.Exists("/usr/bin/dbus-daemon")) return;
        Directory.CreateDirectory(_folder);
        var info = new ProcessStartInfo("/usr/bin/dbus-daemon") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "--session", "--nofork", "--nopidfile", "--print-address=1", $"--address=unix:path={_folder}/bus" })
            info.ArgumentList.Add(a);
        _daemon = Process.Start(info)!;
        Address = _daemon.StandardOutput.ReadLine()?.Trim();
        if (!withService) return;
        _service = new DBusConnection(Address!);
        _service.ConnectAsync().AsTask().GetAwaiter().GetResult();
        _service.AddMethodHandler(this);
        _service.RequestNameAsync("org.freedesktop.Notifications").GetAwaiter().GetResult();
    }

    public string Path => "/org/freedesktop/Notifications";
    public bool HandlesChildPaths => false;

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        if (context.Request.MemberAsString != "Notify") return default;
        var r = context.Request.GetBodyReader();
        var app = r.ReadString();
        var replaces = r.ReadUInt32();
        var icon = r.ReadString();
        var summary = r.ReadString();
        var body = r.ReadString();
        var actions = r.ReadArrayOfString();
        var hints = r.ReadDictionaryOfStringToVariantValue();
        var timeout = r.ReadInt32();
        byte? urgency = hints.TryGetValue("urgency", out var u) ? u.GetByte() : null;
        Calls.Enqueue(new Call(app, replaces, icon, summary, body, actions.Length, urgency, timeout));
        using var writer = context.CreateReplyWriter("u");
        writer.WriteUInt32((uint)Calls.Count);
        context.Reply(writer.CreateMessage());
        return default;
    }

    public void Dispose()
    {
        _service?.Dispose();
        if (_daemon is { HasExited: false }) _daemon.Kill();
        _daemon?.Dispose();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }
}

public class DBusNotifierTests : IDisposable
{
    private readonly ServiceFixture _f = new();
    private readonly PrivateNotificationBus _bus = new();

    public void Dispose()
    {
        _bus.Dispose();
        _f.Dispose();
    }

    [Fact]
    public void Due_notifications_reach_the_desktop_notification_service_with_their_texts()
    {
        Assert.NotNull(_bus.Address);
        var now = new DateTime(2026, 3, 2, 10, 0, 0, DateTimeKind.Local);
        using var service = new DesktopNotificationService(_f.Engine, new DBusNotifier(_f.Engine, _bus.Address, "Jigsaw Atelier"), () => now, TimeSpan.Zero);
        service.RegisterChannel(new NotificationChannel("channel_evening", "channel_evening", NotificationImportance.High));
        service.RegisterChannel(new NotificationChannel("channel_quiet", "channel_quiet", NotificationImportance.Low));
        service.Schedule("channel_evening", new LocalNotification { Title = "Puzzle evening 🎵", Text = "Line one\nline \"two\"", FireTime = now, SmallIcon = "icon_small" });
        service.Schedule("channel_quiet", new LocalNotification { Title = "Quiet", Text = "", FireTime = now.AddMinutes(1), LargeIcon = "/usr/share/icons/x.png" });

        ServiceFixture.Finish(service.Poll());
        now = now.AddMinutes(1);
        ServiceFixture.Finish(service.Poll());

        Assert.Equal(new[]
        {
            new PrivateNotificationBus.Call("Jigsaw Atelier", 0, "", "Puzzle evening 🎵", "Line one\nline \"two\"", 0, 1, -1),
            new PrivateNotificationBus.Call("Jigsaw Atelier", 0, "/usr/share/icons/x.png", "Quiet", "", 0, 0, -1),
        }, _bus.Calls);
        _f.Host.Step();
        Assert.True(_f.Log.ContainsPart("[Notif] Shown #1 on channel_evening: Puzzle evening 🎵"));
        Assert.False(_f.Log.ContainsPart("only logged"));
    }

    [Fact]
    public void A_bus_without_a_notification_service_logs_one_line_and_later_notifications_are_only_logged()
    {
        using var bare = new PrivateNotificationBus(withService: false);
        Assert.NotNull(bare.Address);
        var notifier = new DBusNotifier(_f.Engine, bare.Address);
        Assert.False(ServiceFixture.Result(notifier.ShowAsync("a", "b", NotificationImportance.High, "")));
        Assert.True(notifier.IsUnavailable);
        Assert.False(ServiceFixture.Result(notifier.ShowAsync("c", "d", NotificationImportance.High, "")));
        _f.Host.Step();
        var line = Assert.Single(_f.Log.Entries, e => e.Message.Contains("only logged", StringComparison.Ordinal));
        Assert.StartsWith("[Notif] The desktop notification service did not take the notification", line.Message);
    }
}
