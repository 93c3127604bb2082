/*
 * Checks background music, sound effects and the audio configuration on a headless engine, with a
 * recorder in place of real playback. AudioWorld puts a MusicManager and a SoundsManager on one
 * object and hands both the same AudioConfig and RecordingAudio, so a switch changed on the config
 * reaches both. A music test builds a world, calls a manager, advances time with RunSeconds and
 * then reads the recorder's lists and volume. The pop and configuration tests need no managers and
 * call AudioConfig directly, the latter against PlayerPrefs or a manifest folder.
 */
using Game.Audio;
using Game.Utils;
using Platform;
using Platform.Headless;

namespace Game.Tests.Services;

/// <summary>A headless engine with a music and a sounds component sharing one configuration on a recording player.</summary>
internal sealed class AudioWorld : IDisposable
{
    public HeadlessHost Host { get; } = new(320, 240);
    public RecordingAudio Audio { get; } = new();
    public AudioConfig Config { get; } = new() { musicVolume = 0.8f };
    public MusicManager Music { get; }
    public SoundsManager Sounds { get; }

    /// <summary>
    /// The managers' fields and the audio service are set before the single Step at the end, so the
    /// first frame already finds them. With withStart false and no random clips the configuration
    /// holds no music at all.
    /// </summary>
    public AudioWorld(int randomClips, bool withStart = true, float clipLength = 4f)
    {
        if (withStart) Config.startMusicClip = new AudioClip("start", clipLength);
        for (int i = 0; i < randomClips; i++) Config.randomMusicClips.Add(new AudioClip("music" + i, clipLength));
        var go = new GameObject("Audio");
        Music = go.AddComponent<MusicManager>();
        Music.config = Config;
        Music.audioSource = Audio;
        Music.musicFadeInTime = 1f;
        Sounds = go.AddComponent<SoundsManager>();
        Sounds.config = Config;
        Sounds.audioSource = Audio;
        Host.Engine.Services.Set<IAudioService>(Audio);
        Host.Step();
    }

    /// <summary>
    /// Rounds up to whole frames, so at least the requested time passes; checks on timing leave a
    /// margin for the extra frame.
    /// </summary>
    public void RunSeconds(float seconds) => Host.RunFrames((int)MathF.Ceiling(seconds / HeadlessHost.FrameTime));

    public void Dispose() => Host.Dispose();
}

public sealed class MusicTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(42)]
    public void Start_clip_comes_first_then_every_other_clip_once_in_one_order_kept_for_the_run(int seed)
    {
        // The seed is set before the world exists, which makes the shuffle of each case
        // repeatable.
        Platform.Random.InitState(seed);
        using var w = new AudioWorld(randomClips: 4, clipLength: 3f);
        w.Music.PlayMusicClipIfNeeded();
        // One round is the start clip plus four others, so ten clips of 3 s cover two rounds; the
        // extra second absorbs rounding to frames.
        w.RunSeconds(3f * 10 + 1f);

        var names = w.Audio.MusicStarts.Select(c => c.Name).ToList();
        Assert.True(names.Count >= 10, string.Join(",", names));
        var firstRound = names.Take(5).ToList();
        Assert.Equal("start", firstRound[0]);
        // Sorting removes the seed's order from the comparison and leaves the rule that each
        // random clip occurs exactly once in the round.
        Assert.Equal(new[] { "music0", "music1", "music2", "music3" }, firstRound.Skip(1).Order());
        // The second round must match the first by position, start clip included, so reshuffling
        // between rounds would fail here.
        Assert.Equal(firstRound, names.Skip(5).Take(5));
    }

    [Fact]
    public void Shuffle_is_not_fixed_across_runs()
    {
        var orders = new HashSet<string>();
        for (int seed = 0; seed < 8; seed++)
        {
            Platform.Random.InitState(seed);
            using var w = new AudioWorld(randomClips: 4, clipLength: 2f);
            w.Music.PlayMusicClipIfNeeded();
            // Stopping at 9.5 s lands inside the fifth 2 s clip, so each recorded string describes
            // one round and nothing of the next.
            w.RunSeconds(2f * 5 - 0.5f);
            orders.Add(string.Join(",", w.Audio.MusicStarts.Select(c => c.Name)));
        }
        // Different seeds may give the same order, so two distinct orders among the eight runs are
        // enough.
        Assert.True(orders.Count > 1);
    }

    [Fact]
    public void Only_a_start_clip_repeats_with_a_fade_out_and_in_between()
    {
        using var w = new AudioWorld(randomClips: 0, clipLength: 6f);
        w.Music.PlayMusicClipIfNeeded();
        // The fade-in time is 1 s, so 4.5 s into a 6 s clip the first fade-in is over and the
        // fade-out has not begun.
        w.RunSeconds(4.5f);
        Assert.Equal(0.8f, w.Audio.MusicVolume, 3);
        w.RunSeconds(1f);
        // At 5.5 s the clip has half a second left and its volume must already be falling.
        Assert.InRange(w.Audio.MusicVolume, 0f, 0.6f);
        // This brings the total to 12.5 s, just past the third start, expected near 12 s after
        // starts near 0 s and 6 s.
        w.RunSeconds(7f);
        Assert.Equal(new[] { "start", "start", "start" }, w.Audio.MusicStarts.Select(c => c.Name).Take(3));
    }

    [Fact]
    public void Without_music_clips_nothing_starts()
    {
        using var w = new AudioWorld(randomClips: 0, withStart: false);
        w.Music.PlayMusicClipIfNeeded();
        w.RunSeconds(2f);
        Assert.Empty(w.Audio.MusicStarts);
    }

    [Fact]
    public void First_clip_fades_in_after_a_delay_and_a_switch_back_on_fades_in_at_once_with_the_next_clip()
    {
        Platform.Random.InitState(3);
        using var w = new AudioWorld(randomClips: 2, clipLength: 20f);
        w.Music.PlayMusicClipIfNeeded();
        w.RunSeconds(1f);
        // The comparison is exact: after a full second the fade must not have begun. Four seconds
        // later it has reached the configured 0.8.
        Assert.Equal(0f, w.Audio.MusicVolume);
        w.RunSeconds(4f);
        Assert.Equal(0.8f, w.Audio.MusicVolume, 3);

        w.Music.ToggleMusic(false);
        // No frame runs between the switch and these checks, so playback and volume must drop
        // inside ToggleMusic itself.
        Assert.False(w.Audio.IsMusicPlaying);
        Assert.Equal(0f, w.Audio.MusicVolume);
        w.RunSeconds(1f);
        // The start clip is still the only one recorded, so a stopped player is not taken for a
        // finished clip while music is off.
        Assert.Single(w.Audio.MusicStarts);

        w.Music.ToggleMusic(true);
        Assert.True(w.Audio.IsMusicPlaying);
        // Switching on moves to the next clip in the order and does not resume the start clip.
        Assert.NotEqual("start", w.Audio.MusicClip!.Name);
        w.RunSeconds(0.5f);
        // Half a second after the first start the volume would still be 0, so a value above 0.2
        // shows that the delay is skipped here.
        Assert.True(w.Audio.MusicVolume > 0.2f);
    }

    [Fact]
    public void Music_switch_off_at_start_plays_nothing()
    {
        using var w = new AudioWorld(randomClips: 2);
        // The field is set directly, before the first play request, so this covers the check made
        // on starting and not the one made on toggling.
        w.Config.musicOn = false;
        w.Music.PlayMusicClipIfNeeded();
        w.RunSeconds(1f);
        Assert.Empty(w.Audio.MusicStarts);
    }

    [Fact]
    public void Finish_lowers_the_music_and_returns_it_when_the_jingle_ends_but_not_with_sounds_off()
    {
        // The 60 s clip outlasts the roughly 9 s of this test, so no fade at a clip's end disturbs
        // the volumes.
        using var w = new AudioWorld(randomClips: 1, clipLength: 60f);
        w.Config.finish = new AudioClip("finish", 1f);
        w.Music.PlayMusicClipIfNeeded();
        w.RunSeconds(5f);

        w.Music.FadeMusic(0.9f, 0.5f);       // above the current volume: ignored
        w.RunSeconds(0.6f);
        Assert.Equal(0.8f, w.Audio.MusicVolume, 3);

        w.Music.FadeMusic(0.1f, 0.5f);
        w.Sounds.PlayFinish(() => w.Music.ReturnMusic(0.5f));
        // After 0.7 s the 0.5 s fade is complete while the 1 s jingle still runs. A further second
        // covers the jingle's end and the 0.5 s return.
        w.RunSeconds(0.7f);
        Assert.Equal(0.1f, w.Audio.MusicVolume, 3);
        w.RunSeconds(1f);
        Assert.Equal(0.8f, w.Audio.MusicVolume, 3);

        w.Config.soundOn = false;
        w.Music.FadeMusic(0.1f, 0.2f);
        bool called = false;
        // With sounds off PlayFinish does not run its callback, even after twice the jingle's
        // length, so music lowered beforehand stays at 0.1. A caller cannot count on the callback
        // to restore it.
        w.Sounds.PlayFinish(() => called = true);
        w.RunSeconds(2f);
        Assert.False(called);
        Assert.Equal(0.1f, w.Audio.MusicVolume, 3);
    }
}

public sealed class SoundsTests
{
    /// <summary>
    /// Columns are the sound, the volume passed in and the volume expected. Both -1 and 0 select
    /// the configured volume; a positive value replaces it. The zone sound takes no volume, so its
    /// -1 goes unused.
    /// </summary>
    public static TheoryData<string, float, float> OneShots() => new()
    {
        { "click", -1f, 0.6f },
        { "click", 0f, 0.6f },
        { "click", 0.25f, 0.25f },
        { "zone", -1f, 0.7f },
        { "coins", -1f, 0.9f },
        { "coins", 0.4f, 0.4f },
    };

    [Theory]
    [MemberData(nameof(OneShots))]
    public void One_shot_plays_at_the_given_volume_or_the_configured_one_and_not_at_all_with_sounds_off(string kind, float given, float expected)
    {
        using var w = new AudioWorld(0, withStart: false);
        w.Config.click = new AudioClip("click", 0.1f);
        w.Config.clickVolume = 0.6f;
        w.Config.zoneComplete = new AudioClip("zone", 0.5f);
        w.Config.zoneCompleteVolume = 0.7f;
        w.Config.addCoins = new AudioClip("coins", 0.5f);
        w.Config.coinsVolume = 0.9f;
        Action play = kind switch
        {
            "click" => () => w.Sounds.PlayClick(given),
            "zone" => w.Sounds.PlayZoneComplete,
            _ => () => w.Sounds.PlayAddCoins(given),
        };
        play();
        // Single fails on none as well as on two, and returns the one entry for the checks below.
        var (clip, volume) = Assert.Single(w.Audio.OneShots);
        Assert.Equal(kind, clip.Name);
        Assert.Equal(expected, volume, 3);

        w.Config.soundOn = false;
        // The same call is repeated with sounds off; the count staying at one shows that nothing
        // was added.
        play();
        Assert.Single(w.Audio.OneShots);
    }

    /// <summary>
    /// Thirty draws from one, two and three clips cover the forced repeat, the forced alternation
    /// and a real choice.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Pops_never_repeat_the_previous_clip_and_a_single_pop_always_plays(int count)
    {
        Platform.Random.InitState(count);
        var config = new AudioConfig { popsVolume = 0.5f };
        for (int i = 0; i < count; i++) config.pops.Add(new AudioClip("pop" + i, 0.2f));
        var audio = new RecordingAudio();
        for (int i = 0; i < 30; i++) config.PlayPop(audio);

        var names = audio.OneShots.Select(s => s.clip.Name).ToList();
        Assert.Equal(30, names.Count);
        Assert.All(audio.OneShots, s => Assert.Equal(0.5f, s.volume));
        // A single clip has to repeat, so the rule against repeats must give way rather than block
        // playback. With more clips, zipping the list with itself shifted by one compares each
        // name with its successor.
        if (count == 1) Assert.All(names, n => Assert.Equal("pop0", n));
        else Assert.All(names.Zip(names.Skip(1)), p => Assert.NotEqual(p.First, p.Second));
        // With two clips and no repeats the sequence can only alternate, so the even positions all
        // hold the same clip.
        if (count == 2) Assert.Single(names.Where((_, i) => i % 2 == 0).Distinct());
    }

    [Fact]
    public void Empty_pop_list_plays_nothing()
    {
        var audio = new RecordingAudio();
        new AudioConfig().PlayPop(audio);
        Assert.Empty(audio.OneShots);
    }
}

public sealed class AudioConfigTests
{
    [Fact]
    public void Switches_are_stored_at_once_and_read_back_at_start()
    {
        using var host = new HeadlessHost(64, 64);
        var config = new AudioConfig();
        // Nothing has been stored by this test yet, so both switches are expected to come up on.
        config.InitSoundConfig();
        Assert.True(config.MusicOn);
        Assert.True(config.SoundOn);

        Assert.False(config.ToggleMusic());
        Assert.False(config.ToggleSound());
        Assert.True(config.ToggleSound());
        // Each default is the opposite of the expected value, so a key that was not written fails
        // the check.
        Assert.Equal(0, PlayerPrefs.GetInt(CommonStrings.MusicKey, 1));
        Assert.Equal(1, PlayerPrefs.GetInt(CommonStrings.SoundKey, 0));

        // A second instance shares no fields with the first, so its state can only come from what
        // was stored.
        var next = new AudioConfig();
        next.InitSoundConfig();
        Assert.False(next.MusicOn);
        Assert.True(next.SoundOn);
    }

    [Fact]
    public void Shipped_manifest_fills_every_slot()
    {
        using var host = new HeadlessHost(64, 64);
        var config = AudioConfig.FromManifest(new SilentAudioService(), host.Engine.App.ContentPath);
        Assert.NotNull(config.click);
        Assert.NotNull(config.finish);
        Assert.NotNull(config.zoneComplete);
        Assert.NotNull(config.addCoins);
        Assert.NotNull(config.startMusicClip);
        // These counts mirror the shipped manifest: adding or removing a pop or a random music
        // clip means changing them too.
        Assert.Equal(3, config.pops.Count);
        Assert.Equal(3, config.randomMusicClips.Count);
        Assert.InRange(config.finish!.Length, 1.5f, 2f);
    }

    [Fact]
    public void Manifest_lines_that_escape_the_folder_or_do_not_load_are_skipped()
    {
        using var host = new HeadlessHost(64, 64);
        var content = Path.Combine(Path.GetTempPath(), "audio-manifest-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(content, "audio", "sfx"));
        // This file exists, but one level above the audio folder, so the manifest line that names
        // it cannot be skipped merely as missing.
        AtomicFile.WriteAllText(Path.Combine(content, "secret.wav"), "x");
        AtomicFile.WriteAllText(Path.Combine(content, "audio", "sfx", "broken.wav"), "not a wav");
        // One line for each way to fail: a path that climbs out of the audio folder, a file that
        // is absent and a file that is not a wav.
        AtomicFile.WriteAllText(Path.Combine(content, "audio", "audio.tsv"),
            "file\tuse\n../secret.wav\tclick\nsfx/missing.wav\tfinish\nsfx/broken.wav\tpops\n");
        try
        {
            var config = AudioConfig.FromManifest(new SilentAudioService(), content);
            Assert.Null(config.click);
            Assert.Null(config.finish);
            Assert.Empty(config.pops);
            // An empty click slot alone would not tell a refused path from an unreadable file; the
            // warning shows that the path was the reason.
            Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("outside the audio folder"));
        }
        finally { Directory.Delete(content, true); }
    }
}
