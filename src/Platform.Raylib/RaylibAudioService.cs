using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Platform.Raylib;

/// <summary>
/// Audio through the window library's device: music streamed from the file, one-shot effects decoded once and
/// played on a few aliases so they can overlap.
/// </summary>
public sealed class RaylibAudioService : IAudioService, IDisposable
{
    private const int VoicesPerClip = 4;

    private sealed class ClipData
    {
        public Music? Music;
        public Sound? Sound;
        public readonly List<Sound> Voices = new();
        public int Next;
    }

    private readonly List<ClipData> _loaded = new();
    private Music? _music;
    private bool _playing;
    private float _volume = 1f;

    public AudioClip? MusicClip { get; private set; }
    public bool IsMusicPlaying => _playing && _music is { } m && RL.IsMusicStreamPlaying(m);

    public float MusicVolume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (_music is { } m) RL.SetMusicVolume(m, _volume);
        }
    }

    private RaylibAudioService() { }

    /// <summary>Opens the audio device; null (with one log line) when there is none.</summary>
    public static RaylibAudioService? TryCreate()
    {
        try
        {
            QuietAlsa();
            RL.SetTraceLogLevel(TraceLogLevel.None);
            RL.InitAudioDevice();
            bool ready = RL.IsAudioDeviceReady();
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
            if (ready) return new RaylibAudioService();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        Debug.Log("[Audio] No audio device: the game runs silent");
        return null;
    }

    [System.Runtime.InteropServices.DllImport("libasound.so.2")]
    private static extern unsafe int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);

    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static void IgnoreAlsaError(nint file, int line, nint function, int err, nint format) { }

    /// <summary>Keeps the sound library's own messages about missing devices off the console: the one log line says it.</summary>
    private static unsafe void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { snd_lib_error_set_handler(&IgnoreAlsaError); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    public AudioClip? LoadClip(string path)
    {
        var length = AudioFileInfo.TryReadLength(path);
        if (length is null)
        {
            Debug.LogWarning($"[Audio] Cannot read clip {path}");
            return null;
        }
        var clip = new AudioClip(Path.GetFileNameWithoutExtension(path), length.Value, path) { NativeHandle = new ClipData() };
        _loaded.Add((ClipData)clip.NativeHandle);
        return clip;
    }

    private static ClipData Data(AudioClip clip) => clip.NativeHandle as ClipData ?? (ClipData)(clip.NativeHandle = new ClipData());

    public void PlayMusic(AudioClip clip, bool loop = true)
    {
        if (clip.Path is null) return;
        if (_music is { } old) RL.StopMusicStream(old);
        var data = Data(clip);
        if (data.Music is null)
        {
            var m = RL.LoadMusicStream(clip.Path);
            if (!RL.IsMusicValid(m)) { Debug.LogWarning($"[Audio] Cannot stream {clip.Path}"); return; }
            data.Music = m;
            if (!_loaded.Contains(data)) _loaded.Add(data);
        }
        var music = data.Music.Value;
        music.Looping = loop;
        data.Music = music;
        _music = music;
        MusicClip = clip;
        RL.SetMusicVolume(music, _volume);
        RL.PlayMusicStream(music);
        _playing = true;
    }

    public void PauseMusic()
    {
        if (_music is { } m) RL.PauseMusicStream(m);
        _playing = false;
    }

    public void ResumeMusic()
    {
        if (_music is not { } m || _playing) return;
        RL.ResumeMusicStream(m);
        _playing = true;
    }

    public void StopMusic()
    {
        if (_music is { } m) RL.StopMusicStream(m);
        _playing = false;
    }

    public void PlayOneShot(AudioClip clip, float volume = 1f)
    {
        if (clip.Path is null) return;
        var data = Data(clip);
        if (data.Sound is null)
        {
            var s = RL.LoadSound(clip.Path);
            if (!RL.IsSoundValid(s)) { Debug.LogWarning($"[Audio] Cannot decode {clip.Path}"); return; }
            data.Sound = s;
            data.Voices.Add(s);
            for (int i = 1; i < VoicesPerClip; i++) data.Voices.Add(RL.LoadSoundAlias(s));
            if (!_loaded.Contains(data)) _loaded.Add(data);
        }
        var voice = data.Voices[data.Next];
        data.Next = (data.Next + 1) % data.Voices.Count;
        RL.SetSoundVolume(voice, Math.Clamp(volume, 0f, 1f));
        RL.PlaySound(voice);
    }

    public void Update(float unscaledDelta)
    {
        if (_music is { } m && _playing)
        {
            RL.UpdateMusicStream(m);
            if (!RL.IsMusicStreamPlaying(m)) _playing = false;
        }
    }

    public void Dispose()
    {
        foreach (var d in _loaded)
        {
            if (d.Music is { } m) RL.UnloadMusicStream(m);
            for (int i = 1; i < d.Voices.Count; i++) RL.UnloadSoundAlias(d.Voices[i]);
            if (d.Sound is { } s) RL.UnloadSound(s);
        }
        _loaded.Clear();
        RL.CloseAudioDevice();
    }
}
