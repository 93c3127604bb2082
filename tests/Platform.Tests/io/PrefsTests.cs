using Platform.Headless;

namespace Platform.Tests.IO;

public class PrefsTests
{
    private static HeadlessHost NewEngine(string dataPath, out CaptureLogSink log)
    {
        var host = new HeadlessHost();
        host.Engine.App.PersistentDataPath = dataPath;
        log = host.Log;
        return host;
    }

    [Fact]
    public void Values_round_trip_through_the_file_into_a_new_engine()
    {
        using var tmp = new TempFolder();
        var dataPath = System.IO.Path.Combine(tmp.Path, "not-yet-created");
        using var host = NewEngine(dataPath, out _);
        PlayerPrefs.SetInt("coins", 42);
        PlayerPrefs.SetFloat("banner", 0.25f);
        PlayerPrefs.SetString("day", "{\"d\":\"2026-01-02\"} Привет");
        PlayerPrefs.SetInt("gone", 1);
        PlayerPrefs.DeleteKey("gone");

        using var host2 = NewEngine(dataPath, out _);

        Assert.True(File.Exists(System.IO.Path.Combine(dataPath, PreferencesStore.FileName)));
        Assert.Equal(42, PlayerPrefs.GetInt("coins"));
        Assert.Equal(0.25f, PlayerPrefs.GetFloat("banner"));
        Assert.Equal("{\"d\":\"2026-01-02\"} Привет", PlayerPrefs.GetString("day"));
        Assert.False(PlayerPrefs.HasKey("gone"));
    }

    [Fact]
    public void Absent_keys_and_keys_of_another_type_read_as_the_default()
    {
        using var tmp = new TempFolder();
        using var host = NewEngine(tmp.Path, out _);
        PlayerPrefs.SetString("s", "text");
        PlayerPrefs.SetFloat("f", 2.5f);

        Assert.Equal(-1, PlayerPrefs.GetInt("missing", -1));
        Assert.Equal(7, PlayerPrefs.GetInt("s", 7));
        Assert.Equal(3, PlayerPrefs.GetInt("f", 3));
        Assert.Equal("dflt", PlayerPrefs.GetString("f", "dflt"));
        Assert.Equal("", PlayerPrefs.GetString("missing"));
        Assert.True(PlayerPrefs.HasKey("s"));
    }

    [Fact]
    public void DeleteAll_clears_memory_and_file()
    {
        using var tmp = new TempFolder();
        using var host = NewEngine(tmp.Path, out _);
        PlayerPrefs.SetInt("a", 1);
        PlayerPrefs.SetString("b", "x");

        PlayerPrefs.DeleteAll();
        Assert.False(PlayerPrefs.HasKey("a"));

        using var host2 = NewEngine(tmp.Path, out _);
        Assert.False(PlayerPrefs.HasKey("a"));
        Assert.False(PlayerPrefs.HasKey("b"));
    }

    [Fact]
    public void Each_engine_has_its_own_store()
    {
        using var a = new TempFolder();
        using var b = new TempFolder();
        using var hostA = NewEngine(a.Path, out _);
        PlayerPrefs.SetInt("k", 1);
        using var hostB = NewEngine(b.Path, out _);
        Assert.False(PlayerPrefs.HasKey("k"));
        hostA.Engine.MakeCurrent();
        Assert.Equal(1, PlayerPrefs.GetInt("k"));
    }

    [Theory]
    [InlineData("{\"ints\":{\"coins\":4")]          // torn write
    [InlineData("not json at all")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"ints\":{\"coins\":\"four\"}}")]  // wrong value type
    [InlineData("")]
    public void Damaged_file_is_kept_aside_and_replaced_by_defaults(string content)
    {
        using var tmp = new TempFolder();
        var file = tmp.File(PreferencesStore.FileName);
        AtomicFile.WriteAllText(file, content);
        using var host = NewEngine(tmp.Path, out var log);
        host.ExpectError("[Prefs] Preferences file is damaged");

        Assert.Equal(5, PlayerPrefs.GetInt("coins", 5));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("[Prefs] Preferences file is damaged", StringComparison.Ordinal));
        var aside = Directory.GetFiles(tmp.Path, PreferencesStore.FileName + ".damaged-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));

        PlayerPrefs.SetInt("coins", 9);
        using var host2 = NewEngine(tmp.Path, out _);
        Assert.Equal(9, PlayerPrefs.GetInt("coins"));
    }

    [Fact]
    public void Atomic_writes_survive_a_simulated_crash()
    {
        using var tmp = new TempFolder();
        using var host = NewEngine(tmp.Path, out _);
        PlayerPrefs.SetInt("coins", 10);
        var file = tmp.File(PreferencesStore.FileName);
        // The process dies while writing the next change: only the temporary file is torn.
        AtomicFile.WriteAllText(AtomicFile.TempPathFor(file), "{\"ints\":{\"coins\":11");

        using var host2 = NewEngine(tmp.Path, out var log);

        Assert.Equal(10, PlayerPrefs.GetInt("coins"));
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
        PlayerPrefs.SetInt("coins", 12);
        using var host3 = NewEngine(tmp.Path, out _);
        Assert.Equal(12, PlayerPrefs.GetInt("coins"));
    }

    [Fact]
    public void Failed_write_is_logged_keeps_the_value_in_memory_and_Save_retries()
    {
        using var tmp = new TempFolder();
        using var host = NewEngine(tmp.Path, out var log);
        host.ExpectError("[Prefs] Could not write");
        var file = tmp.File(PreferencesStore.FileName);
        Directory.CreateDirectory(AtomicFile.TempPathFor(file)); // blocks the temporary file

        PlayerPrefs.SetInt("coins", 3);

        Assert.Equal(3, PlayerPrefs.GetInt("coins"));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("[Prefs] Could not write", StringComparison.Ordinal));
        Directory.Delete(AtomicFile.TempPathFor(file));
        PlayerPrefs.Save();
        using var host2 = NewEngine(tmp.Path, out _);
        Assert.Equal(3, PlayerPrefs.GetInt("coins"));
    }
}
