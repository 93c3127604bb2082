using System.Globalization;
using System.Text.Json;

namespace Platform;

/// <summary>
/// The key/value preferences of one engine: integers, floats and strings by key, kept in one JSON file
/// ("prefs.json" in the persistent data folder). Loaded on first use; every change is written at once
/// through <see cref="AtomicFile"/>, so a crash never loses an acknowledged change nor leaves a torn file.
/// A damaged file is logged, kept aside and replaced by defaults. A write failure is logged and the values
/// stay in memory (the next change or <see cref="Save"/> tries again).
/// </summary>
public sealed class PreferencesStore
{
    public const string FileName = "prefs.json";

    private enum Kind { Int, Float, String }

    private readonly struct Value
    {
        public readonly Kind Kind;
        public readonly int I;
        public readonly float F;
        public readonly string? S;
        public Value(int i) { Kind = Kind.Int; I = i; F = 0; S = null; }
        public Value(float f) { Kind = Kind.Float; I = 0; F = f; S = null; }
        public Value(string s) { Kind = Kind.String; I = 0; F = 0; S = s; }
    }

    private readonly Dictionary<string, Value> _values = new(StringComparer.Ordinal);
    private bool _dirty;

    /// <summary>The file this store reads and writes.</summary>
    public string FilePath { get; }

    public PreferencesStore(string filePath)
    {
        FilePath = filePath;
        Load();
    }

    /// <summary>The store of an engine, created (and registered in its services) on first use.</summary>
    public static PreferencesStore For(Engine engine)
    {
        var store = engine.Services.Get<PreferencesStore>();
        if (store != null) return store;
        store = new PreferencesStore(Path.Combine(engine.App.PersistentDataPath, FileName));
        engine.Services.Set(store);
        return store;
    }

    public static PreferencesStore Current => For(Engine.Current);

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>The integer under the key; the default when the key is absent or holds another type.</summary>
    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v.Kind == Kind.Int ? v.I : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var v) && v.Kind == Kind.Float ? v.F : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v.Kind == Kind.String ? v.S! : defaultValue;

    public void SetInt(string key, int value) => Set(key, new Value(value));
    public void SetFloat(string key, float value) => Set(key, new Value(value));
    public void SetString(string key, string value) => Set(key, new Value(value ?? ""));

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) { _dirty = true; Save(); }
    }

    public void DeleteAll()
    {
        if (_values.Count == 0 && File.Exists(FilePath) == false) return;
        _values.Clear();
        _dirty = true;
        Save();
    }

    /// <summary>Writes pending changes (every setter already does; this retries after a failed write).</summary>
    public void Save()
    {
        if (!_dirty) return;
        try
        {
            AtomicFile.WriteAllBytes(FilePath, Serialize());
            _dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("[Prefs] Could not write " + FilePath + ": " + e.Message);
        }
    }

    private void Set(string key, Value value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old) && old.Kind == value.Kind && old.I == value.I
            && old.F.Equals(value.F) && old.S == value.S && !_dirty)
            return; // unchanged: nothing to write
        _values[key] = value;
        _dirty = true;
        Save();
    }

    // File: {"ints":{"key":1},"floats":{"key":0.5},"strings":{"key":"text"}}
    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (name, kind) in new[] { ("ints", Kind.Int), ("floats", Kind.Float), ("strings", Kind.String) })
            {
                w.WriteStartObject(name);
                foreach (var (key, v) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
                {
                    if (v.Kind != kind) continue;
                    switch (kind)
                    {
                        case Kind.Int: w.WriteNumber(key, v.I); break;
                        case Kind.Float:
                            if (float.IsFinite(v.F)) w.WriteNumber(key, v.F);
                            else w.WriteString(key, v.F.ToString(CultureInfo.InvariantCulture));
                            break;
                        default: w.WriteString(key, v.S); break;
                    }
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(FilePath));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("root is not an object");
            var read = new Dictionary<string, Value>(StringComparer.Ordinal);
            foreach (var section in doc.RootElement.EnumerateObject())
            {
                if (section.Value.ValueKind != JsonValueKind.Object) continue;
                foreach (var p in section.Value.EnumerateObject())
                {
                    switch (section.Name)
                    {
                        case "ints": read[p.Name] = new Value(p.Value.GetInt32()); break;
                        case "floats":
                            read[p.Name] = new Value(p.Value.ValueKind == JsonValueKind.String
                                ? float.Parse(p.Value.GetString()!, CultureInfo.InvariantCulture)
                                : p.Value.GetSingle());
                            break;
                        case "strings": read[p.Name] = new Value(p.Value.GetString() ?? ""); break;
                    }
                }
            }
            foreach (var (k, v) in read) _values[k] = v;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or IOException or UnauthorizedAccessException or OverflowException)
        {
            _values.Clear();
            var aside = AtomicFile.MoveAside(FilePath);
            Debug.LogError("[Prefs] Preferences file is damaged (" + e.Message + "); using defaults"
                + (aside != null ? ", damaged file kept as " + Path.GetFileName(aside) : ""));
        }
    }
}
