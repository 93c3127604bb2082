using Platform.Headless;

namespace Platform.Tests.Core;

/// <summary>
/// A component that writes every lifecycle call as "object.Callback@frame" into a per-thread journal and runs
/// the hook registered under "object.Callback" (hooks run once unless re-registered).
/// </summary>
internal sealed class Spy : Component
{
    [ThreadStatic] private static List<string>? _journal;
    [ThreadStatic] private static Dictionary<string, Action<Spy>>? _hooks;

    public static List<string> Journal => _journal ??= new();
    private static Dictionary<string, Action<Spy>> Hooks => _hooks ??= new();

    /// <summary>A fresh host with an empty journal and hooks, logging into <paramref name="log"/>.</summary>
    public static HeadlessHost NewHost(out CaptureLogSink log)
    {
        Journal.Clear();
        Hooks.Clear();
        var host = new HeadlessHost();
        log = host.Log;
        return host;
    }

    public static void On(string key, Action<Spy> hook) => Hooks[key] = hook;

    /// <summary>The journal lines of one object, without the object name.</summary>
    public static string[] Of(string name) =>
        Journal.Where(l => l.StartsWith(name + ".", StringComparison.Ordinal)).Select(l => l[(name.Length + 1)..]).ToArray();

    private void Call(string callback)
    {
        Journal.Add($"{Name}.{callback}@{Time.FrameCount}");
        if (Hooks.Remove($"{Name}.{callback}", out var hook)) hook(this);
    }

    protected override void Awake() => Call("Awake");
    protected override void OnEnable() => Call("OnEnable");
    protected override void Start() => Call("Start");
    protected override void Update() => Call("Update");
    protected override void LateUpdate() => Call("LateUpdate");
    protected override void OnDisable() => Call("OnDisable");
    protected override void OnDestroy() => Call("OnDestroy");
    protected override void OnApplicationPause(bool paused) => Call(paused ? "Pause" : "Resume");
}
