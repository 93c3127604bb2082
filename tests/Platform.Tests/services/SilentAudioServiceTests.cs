/*
 * Drives the silent audio service by hand: its music position moves only by the seconds passed to
 * Update, so playback can be checked exactly and without waiting. Clip() supplies a real,
 * short-lived WAV file for the playback tests. The test of the unreadable clip also needs a host,
 * because the warning is read from a log sink attached to that host's engine.
 */
using Platform.Headless;

namespace Platform.Tests.Services;

public class SilentAudioServiceTests
{
    /// <summary>
    /// Builds a clip of the wanted length: 2 seconds gives 8000 * 2 = 16000 as the last Wav
    /// argument. The file is deleted as soon as LoadClip returns, so the tests rely on the clip not
    /// needing it afterwards.
    /// </summary>
    private static AudioClip Clip(SilentAudioService audio, float seconds)
    {
        var path = Path.Combine(Path.GetTempPath(), $"clip-{Guid.NewGuid()}.wav");
        AtomicFile.WriteAllBytes(path, AudioFileInfoTests.Wav(8000, 1, (int)(8000 * seconds)));
        try { return audio.LoadClip(path)!; }
        finally { File.Delete(path); }
    }

    [Fact]
    public void Music_plays_pauses_resumes_and_stops()
    {
        var audio = new SilentAudioService();
        var clip = Clip(audio, 2f);
        Assert.Equal(2f, clip.Length, 3);
        audio.PlayMusic(clip, loop: false);
        Assert.True(audio.IsMusicPlaying);
        audio.Update(0.5f);
        audio.PauseMusic();
        audio.Update(1f); // time passes while paused: the position stays
        Assert.False(audio.IsMusicPlaying);
        Assert.Equal(0.5f, audio.MusicPosition, 3);
        audio.ResumeMusic();
        Assert.True(audio.IsMusicPlaying);
        audio.Update(1f);
        Assert.Equal(1.5f, audio.MusicPosition, 3);
        audio.StopMusic();
        audio.ResumeMusic(); // nothing to resume after a stop
        Assert.False(audio.IsMusicPlaying);
        audio.PlayMusic(clip, loop: false); // play starts over
        Assert.Equal(0f, audio.MusicPosition);
    }

    /// <summary>
    /// Both cases advance 1.5 + 1 = 2.5 seconds through a 2 second clip: looping wraps to 0.5 and
    /// plays on, otherwise the position stops at 2.
    /// </summary>
    [Theory]
    [InlineData(true, 0.5f, true)]
    [InlineData(false, 2f, false)]
    public void Music_ends_or_loops_at_the_clip_end(bool loop, float expectedPosition, bool stillPlaying)
    {
        var audio = new SilentAudioService();
        var clip = Clip(audio, 2f);
        audio.PlayMusic(clip, loop);
        audio.Update(1.5f);
        audio.Update(1f);
        Assert.Equal(stillPlaying, audio.IsMusicPlaying);
        Assert.Equal(expectedPosition, audio.MusicPosition, 3);
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(3f, 1f)]
    public void Volume_stays_in_range(float set, float read) =>
        Assert.Equal(read, new SilentAudioService { MusicVolume = set }.MusicVolume);

    [Fact]
    public void An_unreadable_clip_is_null_with_a_warning()
    {
        using var host = new HeadlessHost();
        var log = new CaptureLogSink();
        // The sink has to be attached before LoadClip runs, or the warning would go unrecorded.
        host.Engine.LogSinks.Add(log);
        var path = Path.Combine(Path.GetTempPath(), $"broken-{Guid.NewGuid()}.ogg");
        AtomicFile.WriteAllText(path, "not a sound");
        try
        {
            Assert.Null(new SilentAudioService().LoadClip(path));
            Assert.True(log.Contains($"[Audio] Cannot read clip {path}", LogLevel.Warning));
        }
        finally { File.Delete(path); }
    }
}
