namespace Platform;

/// <summary>
/// Audio without a device: clips report their real length (read from the file header) and the music player
/// keeps its state and position as if it played, but nothing is heard.
/// </summary>
public sealed class SilentAudioService : IAudioService
{
    private bool _playing;
    private bool _loop;
    private float _position;
    private float _volume = 1f;

    public AudioClip? MusicClip { get; private set; }
    public bool IsMusicPlaying => _playing;
    /// <summary>Seconds into the current music clip.</summary>
    public float MusicPosition => _position;
    public int OneShotCount { get; private set; }

    public float MusicVolume { get => _volume; set => _volume = Math.Clamp(value, 0f, 1f); }

    public AudioClip? LoadClip(string path)
    {
        var length = AudioFileInfo.TryReadLength(path);
        if (length is null)
        {
            Debug.LogWarning($"[Audio] Cannot read clip {path}");
            return null;
        }
        return new AudioClip(System.IO.Path.GetFileNameWithoutExtension(path), length.Value, path);
    }

    public void PlayMusic(AudioClip clip, bool loop = true)
    {
        MusicClip = clip;
        _loop = loop;
        _position = 0f;
        _playing = true;
    }

    public void PauseMusic() => _playing = false;

    public void ResumeMusic()
    {
        if (MusicClip != null && _position < MusicClip.Length) _playing = true;
    }

    public void StopMusic()
    {
        _playing = false;
        _position = MusicClip?.Length ?? 0f;
    }

    public void PlayOneShot(AudioClip clip, float volume = 1f) => OneShotCount++;

    public void Update(float unscaledDelta)
    {
        if (!_playing || MusicClip is null) return;
        _position += unscaledDelta;
        if (_position < MusicClip.Length) return;
        if (_loop && MusicClip.Length > 0f) _position %= MusicClip.Length;
        else { _position = MusicClip.Length; _playing = false; }
    }
}
