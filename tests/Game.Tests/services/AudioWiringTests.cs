/*
 * Boots the real start scene and works the music and sound switches through GameManager, with a
 * RecordingAudio to show the effect. Boot registers the recorder before it loads the scene, so the
 * components that start there use it.
 */
using Game.Audio;
using Game.Common;
using Game.Tests.Boot;
using Game.Utils;
using Platform;

namespace Game.Tests.Services;

/// <summary>The root's audio components on the shipped clips, driven through the settings' switches.</summary>
[Collection(SessionCollection.Name)]
public sealed class AudioWiringTests : IDisposable
{
    private readonly BootFixture _f = new();

    public void Dispose() => _f.Dispose();

    private (GameManager root, RecordingAudio audio) Boot()
    {
        var audio = new RecordingAudio();
        _f.Host.Engine.Services.Set<IAudioService>(audio);
        return (_f.LoadStartScene(), audio);
    }

    [Fact]
    public void Music_starts_with_the_shipped_start_clip_and_both_switches_act_at_once_and_are_stored()
    {
        var (root, audio) = Boot();
        // The shipped music starts some frames after loading, hence the wait; the toggles below
        // are checked without running a frame.
        Assert.True(_f.RunUntil(() => audio.IsMusicPlaying));
        Assert.Equal("calm_01", audio.MusicClip!.Name);

        root.ToggleMusic();
        Assert.False(audio.IsMusicPlaying);
        Assert.False(root.IsMusicOn);
        Assert.Equal(0, PlayerPrefs.GetInt(CommonStrings.MusicKey, 1));
        root.ToggleMusic();
        Assert.True(audio.IsMusicPlaying);

        root.PlayClick();
        Assert.Equal("click", Assert.Single(audio.OneShots).clip.Name);
        root.ToggleSound();
        // The click goes through the root and the pop through the SoundsManager instance; with
        // sound off neither may add to the single recorded click.
        root.PlayClick();
        SoundsManager.Instance!.PlayPop();
        Assert.Single(audio.OneShots);
        Assert.Equal(0, PlayerPrefs.GetInt(CommonStrings.SoundKey, 1));
        Assert.Contains(_f.Host.Log.Entries, e => e.Message.Contains("[Music] Music off"));
    }
}
