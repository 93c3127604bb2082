using System.Collections;
using Game.Utils;
using Platform;

namespace Game.Audio;

/// <summary>
/// The clips, volumes and the two stored switches shared by the music and the sound effects. The switches are
/// read once at start (<see cref="InitSoundConfig"/>) and written at once when toggled.
/// </summary>
public sealed class AudioConfig
{
    public bool musicOn = true;
    public bool soundOn = true;
    public AudioClip? click;
    public float clickVolume = 1f;
    public AudioClip? finish;
    public float finishVolume = 1f;
    public AudioClip? zoneComplete;
    public float zoneCompleteVolume = 1f;
    public AudioClip? addCoins;
    public float coinsVolume = 1f;
    public List<AudioClip> pops = new();
    public float popsVolume = 1f;
    public float musicVolume = 0.5f;
    public AudioClip? startMusicClip;
    public List<AudioClip> randomMusicClips = new();
    public AudioClip? previousPop;

    /// <summary>The manifest of the shipped clips, relative to the content folder.</summary>
    public const string ManifestPath = "audio/audio.tsv";

    /// <summary>Longest manifest read; the shipped one is a few kilobytes.</summary>
    private const long MaxManifestBytes = 64 * 1024;

    public bool MusicOn => musicOn;
    public bool SoundOn => soundOn;

    public void InitSoundConfig()
    {
        musicOn = PlayerPrefs.GetInt(CommonStrings.MusicKey, 1) == 1;
        soundOn = PlayerPrefs.GetInt(CommonStrings.SoundKey, 1) == 1;
    }

    public bool ToggleMusic()
    {
        musicOn = !musicOn;
        PlayerPrefs.SetInt(CommonStrings.MusicKey, musicOn ? 1 : 0);
        return musicOn;
    }

    public bool ToggleSound()
    {
        soundOn = !soundOn;
        PlayerPrefs.SetInt(CommonStrings.SoundKey, soundOn ? 1 : 0);
        return soundOn;
    }

    public void PlayClick(IAudioService? source, float volume) => PlayOnce(source, click, volume, clickVolume);
    public void PlayZoneComplete(IAudioService? source, float volume) => PlayOnce(source, zoneComplete, volume, zoneCompleteVolume);
    public void PlayAddCoins(IAudioService? source, float volume) => PlayOnce(source, addCoins, volume, coinsVolume);

    public void PlayPop(IAudioService? source)
    {
        if (!soundOn) return;
        var clip = GetRandomPop();
        if (clip != null) source?.PlayOneShot(clip, popsVolume);
    }

    /// <summary>
    /// The finish jingle, then <paramref name="onPlayed"/> once it has been heard. With sounds off it ends at once
    /// and does not call back.
    /// </summary>
    public IEnumerator PlayFinish_Co(IAudioService? source, Action? onPlayed)
    {
        if (!soundOn) yield break;
        if (finish != null)
        {
            source?.PlayOneShot(finish, finishVolume);
            yield return new WaitForSecondsRealtime(finish.Length);
        }
        onPlayed?.Invoke();
    }

    /// <summary>A pop other than the last one (the only one when there is just one); null without pops.</summary>
    public AudioClip? GetRandomPop()
    {
        if (pops.Count == 0) return null;
        if (pops.Count == 1) return pops[0];
        var others = pops.Where(p => p != previousPop).ToList();
        if (others.Count == 0) others = pops;
        previousPop = others.OrderBy(_ => Platform.Random.Value).First();
        return previousPop;
    }

    private void PlayOnce(IAudioService? source, AudioClip? clip, float volume, float configured)
    {
        if (!soundOn || clip == null || source == null) return;
        source.PlayOneShot(clip, volume > 0f ? volume : configured);
    }

    /// <summary>
    /// Fills the slots from the audio manifest under <paramref name="contentPath"/> ("file" and "use" columns).
    /// A file that is missing, outside the audio folder or does not load is skipped with a warning.
    /// </summary>
    public static AudioConfig FromManifest(IAudioService audio, string contentPath)
    {
        var config = new AudioConfig();
        var manifest = Path.Combine(contentPath, ManifestPath);
        var folder = Path.GetFullPath(Path.GetDirectoryName(manifest)!);
        string[] lines;
        try
        {
            var info = new FileInfo(manifest);
            if (!info.Exists || info.Length > MaxManifestBytes)
            {
                Debug.LogWarning("[Audio] No usable audio manifest at " + manifest);
                return config;
            }
            lines = File.ReadAllLines(manifest);
        }
        catch (IOException e)
        {
            Debug.LogWarning("[Audio] Cannot read the audio manifest: " + e.Message);
            return config;
        }
        foreach (var line in lines.Skip(1))
        {
            var cells = line.Split('\t');
            if (cells.Length < 2 || cells[0].Length == 0) continue;
            var path = Path.GetFullPath(Path.Combine(folder, cells[0]));
            if (!path.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            {
                Debug.LogWarning("[Audio] Skipped clip outside the audio folder: " + cells[0]);
                continue;
            }
            var clip = File.Exists(path) ? audio.LoadClip(path) : null;
            if (clip == null)
            {
                Debug.LogWarning("[Audio] Skipped clip that does not load: " + cells[0]);
                continue;
            }
            config.Assign(cells[1], clip);
        }
        return config;
    }

    private void Assign(string use, AudioClip clip)
    {
        switch (use)
        {
            case "click": click = clip; break;
            case "pops": pops.Add(clip); break;
            case "zoneComplete": zoneComplete = clip; break;
            case "addCoins": addCoins = clip; break;
            case "finish": finish = clip; break;
            case "startMusicClip": startMusicClip = clip; break;
            case "randomMusicClips": randomMusicClips.Add(clip); break;
            default: Debug.LogWarning("[Audio] Unknown audio slot: " + use); break;
        }
    }
}
