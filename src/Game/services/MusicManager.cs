using System.Collections;
using Platform;

namespace Game.Audio;

/// <summary>
/// Background music: the start clip, then the other clips in an order shuffled once per run, each faded in and
/// faded out near its end before the next one starts. Fades run on unscaled time so a paused game keeps its music.
/// </summary>
public class MusicManager : Component
{
    public const string TAG = "[Music] ";

    public AudioConfig config = new();
    /// <summary>The music player; the engine's audio service when not set.</summary>
    public IAudioService? audioSource;
    public int nextClipIndex;
    public float musicFadeInTime = 3f;
    public List<AudioClip>? shuffledClips;
    public bool isFirstClip = true;

    /// <summary>Delay before the very first clip of the run fades in.</summary>
    public const float FirstClipDelay = 1.5f;

    private static MusicManager? _instance;

    /// <summary>The live one of the current engine (one of an earlier engine in the same process does not count).</summary>
    public static MusicManager? Instance =>
        _instance is { IsDestroyed: false } i && i.GameObject.Engine == Engine.Current ? i : null;

    private IAudioService? Source => audioSource ??= GameObject.Engine.Services.Get<IAudioService>();

    public bool musicIsPlaying => Source?.IsMusicPlaying ?? false;

    private bool HasClips => config.startMusicClip != null || config.randomMusicClips.Count > 0;

    protected override void Awake()
    {
        if (_instance is not { IsDestroyed: false } || _instance.GameObject.Engine != GameObject.Engine) _instance = this;
    }

    protected override void OnDestroy()
    {
        Tween.Kill(this);
        if (_instance == this) _instance = null;
    }

    public void PlayMusicClipIfNeeded()
    {
        StopAllCoroutines();
        if (HasClips && config.musicOn && !musicIsPlaying) SetClipAndPlay();
    }

    public virtual void ToggleMusic(bool musicOn)
    {
        StopAllCoroutines();
        Debug.Log(TAG + (musicOn ? "Music on" : "Music off"));
        if (musicOn)
        {
            SetClipAndPlay();
            return;
        }
        Tween.Kill(this);
        if (Source is { } source)
        {
            source.MusicVolume = 0f;
            source.StopMusic();
        }
    }

    public virtual void SetClipAndPlay()
    {
        if (!HasClips || Source is null) return;
        shuffledClips ??= SetShuffledClips();
        PlayNextMusicClip();
        StartCoroutine(WaitEndOfClipAndSetNewClip());
    }

    private List<AudioClip> SetShuffledClips()
    {
        var list = new List<AudioClip>();
        if (config.startMusicClip != null) list.Add(config.startMusicClip);
        list.AddRange(config.randomMusicClips.Select(c => (c, key: Platform.Random.Value)).OrderBy(p => p.key).Select(p => p.c));
        return list;
    }

    private void PlayNextMusicClip()
    {
        var source = Source!;
        if (nextClipIndex >= shuffledClips!.Count) nextClipIndex = 0;
        int index = nextClipIndex;
        Tween.Kill(this);
        source.MusicVolume = 0f;
        source.PlayMusic(shuffledClips[index], loop: false);
        Fade(config.musicVolume, musicFadeInTime, isFirstClip ? FirstClipDelay : 0f,
            () => Debug.Log(TAG + string.Format("Play new clip - {0}. Volume - {1}", index, source.MusicVolume)));
        isFirstClip = false;
        nextClipIndex++;
    }

    public virtual IEnumerator WaitEndOfClipAndSetNewClip()
    {
        var clip = Source?.MusicClip;
        if (clip is null) yield break;
        yield return new WaitForSecondsRealtime(MathF.Max(0f, clip.Length - musicFadeInTime));
        Tween.Kill(this);
        Fade(0f, musicFadeInTime, 0f, null);
        yield return new WaitForSecondsRealtime(musicFadeInTime);
        Source?.StopMusic();
        SetClipAndPlay();
    }

    /// <summary>Lowers the music to <paramref name="endValue"/> (never raises it).</summary>
    public void FadeMusic(float endValue, float time)
    {
        if (Source is not { } source || endValue >= source.MusicVolume) return;
        Tween.Kill(this);
        Fade(endValue, time, 0f, null);
    }

    /// <summary>Brings the music back up to its configured volume after <see cref="FadeMusic"/>.</summary>
    public void ReturnMusic(float time)
    {
        if (Source is not { } source || source.MusicVolume >= config.musicVolume) return;
        Tween.Kill(this);
        Fade(config.musicVolume, time, 0f, null);
    }

    private void Fade(float end, float time, float delay, Action? done)
    {
        var source = Source!;
        var t = Tween.To(() => source.MusicVolume, v => source.MusicVolume = v, end, time)
            .SetTarget(this).SetUpdate(true).SetDelay(delay);
        if (done != null) t.OnComplete(done);
    }
}
