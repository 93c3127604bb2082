using Tmds.DBus.Protocol;

namespace Platform;

/// <summary>
/// Shows notifications through the freedesktop notification service (org.freedesktop.Notifications.Notify) on the
/// session bus. The connection is made on first use. Without a session bus, or when the service does not answer,
/// one line is logged (on the engine's main loop) and every later call returns false at once, without trying again.
/// </summary>
public sealed class DBusNotifier : IDesktopNotifier, IDisposable
{
    private const string Service = "org.freedesktop.Notifications";
    private const string ObjectPath = "/org/freedesktop/Notifications";

    private readonly Engine _engine;
    private readonly string? _address;
    private readonly SemaphoreSlim _connectGate = new(1, 1);
    private DBusConnection? _connection;
    private int _unavailable;

    /// <param name="address">Bus address; null means the session bus of the environment (DBUS_SESSION_BUS_ADDRESS).</param>
    public DBusNotifier(Engine engine, string? address = null, string appName = "Jigsaw Atelier")
    {
        _engine = engine;
        _address = address ?? DBusAddress.Session;
        AppName = appName;
    }

    public string AppName { get; }

    /// <summary>Longest wait for the bus or the service to answer; past it the service counts as missing.</summary>
    public TimeSpan CallTimeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>True once the bus or the service turned out to be missing.</summary>
    public bool IsUnavailable => Volatile.Read(ref _unavailable) != 0;

    public async Task<bool> ShowAsync(string title, string text, NotificationImportance importance, string icon)
    {
        if (IsUnavailable) return false;
        var connection = await Connect().ConfigureAwait(false);
        if (connection is null) return false;
        try
        {
            var message = BuildNotify(connection, title, text, importance, icon);
            await connection.CallMethodAsync(message, static (Message m, object? _) => m.GetBodyReader().ReadUInt32(), null)
                .WaitAsync(CallTimeout).ConfigureAwait(false);
            return true;
        }
        catch (Exception e) when (e is DBusExceptionBase or ObjectDisposedException or InvalidOperationException or IOException or TimeoutException)
        {
            MarkUnavailable($"[Notif] The desktop notification service did not take the notification ({e.Message}); notifications are only logged");
            return false;
        }
    }

    public void Dispose()
    {
        _connection?.Dispose();
        _connection = null;
    }

    private MessageBuffer BuildNotify(DBusConnection connection, string title, string text, NotificationImportance importance, string icon)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: Service,
            member: "Notify", signature: "susssasa{sv}i");
        writer.WriteString(AppName);
        writer.WriteUInt32(0);
        writer.WriteString(icon);
        writer.WriteString(title);
        writer.WriteString(text);
        writer.WriteArray(Array.Empty<string>());
        var hints = writer.WriteDictionaryStart();
        writer.WriteDictionaryEntryStart();
        writer.WriteString("urgency");
        writer.WriteVariantByte(Urgency(importance));
        writer.WriteDictionaryEnd(hints);
        writer.WriteInt32(-1);
        return writer.CreateMessage();
    }

    private static byte Urgency(NotificationImportance importance) => importance switch
    {
        NotificationImportance.None or NotificationImportance.Min or NotificationImportance.Low => 0,
        _ => 1,
    };

    private async Task<DBusConnection?> Connect()
    {
        if (_connection != null) return _connection;
        await _connectGate.WaitAsync().ConfigureAwait(false);
        try
        {
            if (_connection != null || IsUnavailable) return _connection;
            if (string.IsNullOrEmpty(_address))
            {
                MarkUnavailable("[Notif] No session bus: notifications are only logged");
                return null;
            }
            var connection = new DBusConnection(_address);
            try
            {
                await connection.ConnectAsync().AsTask().WaitAsync(CallTimeout).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                connection.Dispose();
                MarkUnavailable($"[Notif] No session bus at {_address} ({e.Message}): notifications are only logged");
                return null;
            }
            _connection = connection;
            return connection;
        }
        finally { _connectGate.Release(); }
    }

    private void MarkUnavailable(string message)
    {
        if (Interlocked.Exchange(ref _unavailable, 1) == 0)
            _engine.MainThread.Post(() => Debug.Log(message));
    }
}
