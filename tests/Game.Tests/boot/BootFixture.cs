using System.Diagnostics;
using Game.Utils;
using Platform;
using Platform.Headless;

namespace Game.Tests.Boot;

/// <summary>Tests that share the static session state run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SessionCollection
{
    public const string Name = "Session state";
}

/// <summary>A headless engine with a private data folder, the shipped content and fresh session state.</summary>
public sealed class BootFixture : IDisposable
{
    public HeadlessHost Host { get; } = new();
    public string DataFolder => Host.Engine.App.PersistentDataPath;

    // A port bound without listening, held for the fixture's life: connections to it are refused at once, and no
    // other test or program on the machine can start a server on it meanwhile.
    private readonly System.Net.Sockets.Socket _noServer;
    private readonly int _noServerPort;

    public BootFixture()
    {
        _noServer = Platform.Tests.IO.LoopbackServer.ClosedPort(out _noServerPort);
        GameSessionData.Reset();
        Directory.CreateDirectory(DataFolder);
    }

    /// <summary>Runs frames until <paramref name="done"/>, sleeping a little so answers from other threads arrive.</summary>
    public bool RunUntil(Func<bool> done, double seconds = HangSeconds) => RunUntil(Host, done, seconds);

    /// <summary>
    /// The real-time limit of <see cref="RunUntil(HeadlessHost, Func{bool}, double)"/>: only a guard against a hang.
    /// The waits it bounds also need game time (the start screen's fades, the overlay's fill), and a loaded machine
    /// steps far fewer frames a second, so a tight limit fails a sound boot; a passing wait returns at once anyway.
    /// </summary>
    public const double HangSeconds = 60;

    /// <summary>
    /// Steps <paramref name="host"/> until <paramref name="done"/>, for at most <paramref name="gameSeconds"/> of
    /// game time: for waits on the game's own timing (fades, flights), which take the same frames however busy the
    /// machine is.
    /// </summary>
    public static bool RunGameTimeUntil(HeadlessHost host, Func<bool> done, float gameSeconds)
    {
        for (int frame = 0, frames = (int)MathF.Ceiling(gameSeconds / HeadlessHost.FrameTime); !done(); frame++)
        {
            if (frame >= frames) return false;
            host.Step();
        }
        return true;
    }

    /// <summary>Steps <paramref name="host"/> until <paramref name="done"/> or the real-time limit.</summary>
    public static bool RunUntil(HeadlessHost host, Func<bool> done, double seconds)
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

    /// <summary>
    /// Loads "StartScene" with consent given earlier and no reachable content server (the boot runs on the shipped
    /// copies) and steps one frame, so the root exists.
    /// </summary>
    public Game.Common.GameManager LoadStartScene()
    {
        Game.Common.GameScenes.Register(Host.Engine);
        Host.Engine.Services.Set<IConsentService>(new LocalConsentService(Host.Engine, givenEarlier: true));
        Environment.SetEnvironmentVariable(Game.Configs.ServerConfig.OverrideVariable, $"http://127.0.0.1:{_noServerPort}/");
        try
        {
            Host.Engine.Scenes.LoadSceneAsync(Game.Common.GameScenes.Start);
            Host.Step();
        }
        finally { Environment.SetEnvironmentVariable(Game.Configs.ServerConfig.OverrideVariable, null); }
        return Game.Common.GameManager.Instance!;
    }

    public IEnumerable<string> Lines(LogLevel level) => Host.Log.Entries.Where(e => e.Level == level).Select(e => e.Message);

    public void Dispose()
    {
        Host.Dispose();
        _noServer.Dispose();
        GameSessionData.Reset();
    }
}
