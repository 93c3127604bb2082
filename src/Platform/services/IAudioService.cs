namespace Platform;

/// <summary>
/// Sound output: clips loaded from WAV or OGG files, one music player (play, pause, resume, stop, volume) and
/// one-shot effects at a volume. Registered in <see cref="Engine.Services"/> by the host.
/// </summary>
public interface IAudioService
{
    /// <summary>Loads a WAV or OGG file; null (with a log line) when it cannot be read.</summary>
    AudioClip? LoadClip(string path);

    /// <summary>Starts a clip on the music player from its beginning.</summary>
    void PlayMusic(AudioClip clip, bool loop = true);

    /// <summary>Pauses the music where it is; <see cref="ResumeMusic"/> continues from there.</summary>
    void PauseMusic();

    void ResumeMusic();

    /// <summary>Stops the music; a later resume does nothing.</summary>
    void StopMusic();

    bool IsMusicPlaying { get; }

    /// <summary>The clip on the music player (playing, paused or stopped), if any.</summary>
    AudioClip? MusicClip { get; }

    /// <summary>Music volume in [0, 1].</summary>
    float MusicVolume { get; set; }

    /// <summary>Plays a clip once at a volume in [0, 1], over whatever else plays.</summary>
    void PlayOneShot(AudioClip clip, float volume = 1f);

    /// <summary>Called once a frame by the host (streams music, advances the silent clock).</summary>
    void Update(float unscaledDelta);
}
