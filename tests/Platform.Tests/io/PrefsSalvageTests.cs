using Platform.Headless;

namespace Platform.Tests.IO;

/// <summary>Damaged, hand-edited and unreadable preferences files.</summary>
public class PrefsSalvageTests
{
    /// <summary>A new engine on the folder; its store loads the file at the first preferences call.</summary>
    private static HeadlessHost NewEngine(string dataPath, string? expectedError = null)
    {
        var host = new HeadlessHost();
        host.Engine.App.PersistentDataPath = dataPath;
        if (expectedError != null) host.ExpectError(expectedError);
        return host;
    }

    private const string Good = "\"PlayerCoins\":120,\"SoundKey\":0";

    /// <summary>File content, the keys that must survive with their values, whether the file counts as damaged.</summary>
    public static TheoryData<string, string, string, bool> Cases() => new()
    {
        { "one fractional coin count", "{\"ints\":{" + Good + ",\"PlayerMagnets\":120.5},\"strings\":{\"Day\":\"x\"}}", "PlayerCoins=120 SoundKey=0 Day=x", true },
        { "integer past 32 bits", "{\"ints\":{" + Good + ",\"SessionIdKey\":2147483648}}", "PlayerCoins=120 SoundKey=0", true },
        { "integer as text", "{\"ints\":{" + Good + ",\"MusicKey\":\"1\"}}", "PlayerCoins=120 SoundKey=0", true },
        { "integer true", "{\"ints\":{" + Good + ",\"MusicKey\":true}}", "PlayerCoins=120 SoundKey=0", true },
        { "float out of range", "{\"ints\":{" + Good + "},\"floats\":{\"BannerSizeKey\":1e300}}", "PlayerCoins=120 SoundKey=0", true },
        { "string a number", "{\"ints\":{" + Good + "},\"strings\":{\"PromoStructVersion\":3}}", "PlayerCoins=120 SoundKey=0", true },
        { "section of the wrong type", "{\"ints\":{" + Good + "},\"floats\":[1,2],\"strings\":\"oops\"}", "PlayerCoins=120 SoundKey=0", true },
        { "unknown section", "{\"ints\":{" + Good + "},\"bools\":{\"a\":true}}", "PlayerCoins=120 SoundKey=0", true },
        { "deep nesting as a value", "{\"ints\":{" + Good + ",\"Deep\":" + new string('[', 300) + new string(']', 300) + "}}", "PlayerCoins=120 SoundKey=0", true },
        { "byte-order mark", "\uFEFF{\"ints\":{" + Good + "}}", "PlayerCoins=120 SoundKey=0", false },
        { "comments and trailing commas", "{ // edited by hand\n\"ints\":{" + Good + ",/* was 1 */},\"floats\":{\"BannerSizeKey\":2.5,},}", "PlayerCoins=120 SoundKey=0 BannerSizeKey=2.5", false },
        { "whole-number float and written infinity", "{\"floats\":{\"a\":3,\"b\":\"Infinity\"}}", "a=3 b=∞", false },
    };

    private static string Read(string key) =>
        PlayerPrefs.HasKey(key)
            ? PlayerPrefs.GetInt(key, int.MinValue) is var i && i != int.MinValue ? $"{key}={i}"
            : PlayerPrefs.GetString(key, "\0") is var s && s != "\0" ? $"{key}={s}"
            : $"{key}={PlayerPrefs.GetFloat(key).ToString(System.Globalization.CultureInfo.InvariantCulture)}"
            : "";

    private static readonly string[] Keys = { "PlayerCoins", "SoundKey", "PlayerMagnets", "SessionIdKey", "MusicKey", "BannerSizeKey", "PromoStructVersion", "Day", "a", "b" };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Good_values_survive_and_bad_ones_are_left_out(string what, string content, string survivors, bool damaged)
    {
        using var tmp = new TempFolder();
        var file = tmp.File(PreferencesStore.FileName);
        AtomicFile.WriteAllText(file, content);
        using var host = NewEngine(tmp.Path, damaged ? "[Prefs] Preferences file was damaged" : null);
        var log = host.Log;

        var kept = string.Join(" ", Keys.Select(Read).Where(k => k.Length > 0));

        Assert.True(survivors.Replace("∞", "Infinity") == kept, $"{what}: kept \"{kept}\"");
        var aside = Directory.GetFiles(tmp.Path, PreferencesStore.FileName + ".damaged-*");
        if (!damaged)
        {
            Assert.Empty(aside);
            Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
            return;
        }
        Assert.Equal(content, File.ReadAllText(Assert.Single(aside)));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("[Prefs] Preferences file was damaged", StringComparison.Ordinal));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("[Prefs] ", StringComparison.Ordinal));

        // The repaired file is in place: a new engine reads the same values without a complaint.
        using var again = NewEngine(tmp.Path);
        Assert.Equal(kept, string.Join(" ", Keys.Select(Read).Where(k => k.Length > 0)));
        Assert.Empty(again.Log.Entries);
    }

    [Fact]
    public void A_file_that_cannot_be_read_is_left_untouched_and_changes_stay_in_memory()
    {
        using var tmp = new TempFolder();
        var file = tmp.File(PreferencesStore.FileName);
        const string content = "{\"ints\":{\"PlayerCoins\":500}}";
        AtomicFile.WriteAllText(file, content);
        using var host = NewEngine(tmp.Path, "[Prefs] Preferences file could not be read");
        using (new FileStream(file, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            PlayerPrefs.SetInt("PlayerCoins", 0);
        }
        PlayerPrefs.SetInt("SoundKey", 0);
        PlayerPrefs.Save();

        Assert.Equal(0, PlayerPrefs.GetInt("PlayerCoins", -1));
        Assert.Equal(content, File.ReadAllText(file));
        Assert.Equal(new[] { PreferencesStore.FileName }, Directory.GetFiles(tmp.Path).Select(System.IO.Path.GetFileName));
        Assert.Single(host.Log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("[Prefs] Preferences file could not be read", StringComparison.Ordinal));
    }
}
