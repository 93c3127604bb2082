using Platform;

namespace Game.Audio;

/// <summary>
/// The one-shot effects of the whole game (click, pops, zone complete, finish, coins), on the effects player.
/// Lives on the application root; callers reach it through <see cref="Instance"/> and pass −1 for the configured volume.
/// </summary>
public sealed class SoundsManager : Component
{
    public AudioConfig config = new();
    /// <summary>The effects player; the engine's audio service when not set.</summary>
    public IAudioService? audioSource;

    private static SoundsManager? _instance;

    /// <summary>The live one of the current engine (one of an earlier engine in the same process does not count).</summary>
    public static SoundsManager? Instance =>
        _instance is { IsDestroyed: false } i && i.GameObject.Engine == Engine.Current ? i : null;

    private IAudioService? Source => audioSource ??= GameObject.Engine.Services.Get<IAudioService>();

    protected override void Awake()
    {
        if (_instance is not { IsDestroyed: false } || _instance.GameObject.Engine != GameObject.Engine) _instance = this;
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    public void PlayClick(float volume = -1f) => config.PlayClick(Source, volume);
    public void PlayPop() => config.PlayPop(Source);
    public void PlayZoneComplete() => config.PlayZoneComplete(Source, -1f);
    public void PlayAddCoins(float volume = -1f) => config.PlayAddCoins(Source, volume);

    /// <summary>The finish jingle; <paramref name="onPlayed"/> runs when it has ended (never with sounds off).</summary>
    public void PlayFinish(Action? onPlayed) => StartCoroutine(config.PlayFinish_Co(Source, onPlayed));
}
