/*
 * Takes the place of real playback: calls change a small player state and are logged in lists that
 * tests read. Update moves the position on and ends the clip at its length.
 */
using Platform;

namespace Game.Tests.Services;

/// <summary>An audio service that keeps the music player's state and records what was started and at which volume.</summary>
internal sealed class RecordingAudio : IAudioService
{
    private float _position;
    public readonly List<AudioClip> MusicStarts = new();
    public readonly List<(AudioClip clip, float volume)> OneShots = new();
    public AudioClip? MusicClip { get; private set; }
    public bool IsMusicPlaying { get; private set; }
    public float MusicVolume { get; set; } = 1f;

    /// <summary>
    /// Reads nothing from disk: a path yields a 1 s clip named after the file.
    /// </summary>
    public AudioClip? LoadClip(string path) => new(Path.GetFileNameWithoutExtension(path), 1f, path);

    /// <summary>
    /// The loop flag has no effect here, so a clip is recorded again only when the caller starts it
    /// again.
    /// </summary>
    public void PlayMusic(AudioClip clip, bool loop = true)
    {
        MusicClip = clip;
        MusicStarts.Add(clip);
        _position = 0f;
        IsMusicPlaying = true;
    }

    public void PauseMusic() => IsMusicPlaying = false;
    /// <summary>
    /// Resuming before a clip was ever started leaves the player silent.
    /// </summary>
    public void ResumeMusic() => IsMusicPlaying = MusicClip != null;
    public void StopMusic() => IsMusicPlaying = false;
    public void PlayOneShot(AudioClip clip, float volume = 1f) => OneShots.Add((clip, volume));

    public void Update(float unscaledDelta)
    {
        if (!IsMusicPlaying || MusicClip is null) return;
        _position += unscaledDelta;
        if (_position >= MusicClip.Length) IsMusicPlaying = false;
    }
}
