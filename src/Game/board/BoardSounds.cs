/*
 * Plays short named effects: the public methods pass a clip name to Play, which loads the clip on
 * first use, caches it per audio service and does nothing without a service.
 */
using System.Runtime.CompilerServices;
using Platform;

namespace Game.Puzzle;

/// <summary>The board's sound effects (pops, click, zone complete, finish), played through the audio service when there is one.</summary>
public static class BoardSounds
{
    /// <summary>
    /// Weak keys let a discarded service be collected with its clips; a new service starts with an
    /// empty cache.
    /// </summary>
    private static readonly ConditionalWeakTable<IAudioService, Dictionary<string, AudioClip?>> Clips = new();
    private static readonly string[] Pops = { "pop_01", "pop_02", "pop_03" };
    private static readonly Lock Gate = new();

    public static void PlayPop() => Play(Pops[Platform.Random.Range(0, Pops.Length)]);
    public static void PlayClick() => Play("click");
    public static void PlayZoneComplete() => Play("zone_complete");
    public static void PlayFinish() => Play("finish");

    private static void Play(string name)
    {
        var audio = Engine.Current.Services.Get<IAudioService>();
        if (audio is null) return;
        AudioClip? clip;
        // Held across lookup and load, so concurrent first plays cannot load one clip twice or
        // corrupt the dictionary.
        lock (Gate)
        {
            var clips = Clips.GetOrCreateValue(audio);
            if (!clips.TryGetValue(name, out clip))
            {
                var path = Path.Combine(Application.ContentPath, "audio", "sfx", name + ".wav");
                // A missing file is cached as null, so that name stays silent for this service
                // even if the file appears later.
                clip = File.Exists(path) ? audio.LoadClip(path) : null;
                clips[name] = clip;
            }
        }
        if (clip is not null) audio.PlayOneShot(clip);
    }
}
