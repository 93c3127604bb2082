using System.Globalization;
using System.Text.Json;

namespace Platform;

/// <summary>
/// The key/value preferences of one engine: integers, floats and strings by key, kept in one JSON file
/// ("prefs.json" in the persistent data folder). Loaded on first use; every change is written at once
/// through <see cref="AtomicFile"/>, so a crash never loses an acknowledged change nor leaves a torn file.
/// The file may carry a byte-order mark, comments and trailing commas. A damaged file is salvaged key by key:
/// good values are kept, bad ones logged and left out, the original kept aside and the repaired file written;
/// a file with nothing usable is kept aside and replaced by defaults. A file that cannot be read at all is
/// left untouched and never written over in this run. A write failure is logged and the values stay in
/// memory (the next change or <see cref="Save"/> tries again).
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
        if (!_dirty || _readFailed) return;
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

    /// <summary>Largest preferences file read; a real one is a few hundred bytes.</summary>
    public const int MaxFileBytes = 1024 * 1024;

    /// <summary>Deepest nesting read; a real file has two levels, but a stray deep value must not cost the rest.</summary>
    private const int MaxDepth = 4096;

    private static readonly JsonDocumentOptions ReadOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = MaxDepth,
    };

    // The file exists but could not be read: it is never written over during this run.
    private bool _readFailed;

    /// <summary>The file exists but could not be read: values live in memory only and nothing is written.</summary>
    public bool ReadFailed => _readFailed;

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        byte[] bytes;
        try
        {
            bytes = BoundedFile.ReadAllBytes(FilePath, MaxFileBytes);
        }
        catch (InvalidDataException e)
        {
            Damaged(e.Message); // too large, or a pipe or device in its place
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not damage: the file may be fine. Leave it alone and do not write over it.
            _readFailed = true;
            Debug.LogError("[Prefs] Preferences file could not be read (" + e.Message
                + "); it is left as it is and changes made now are kept in memory only");
            return;
        }
        var text = bytes.AsMemory(Utf8Text.BomLength(bytes));

        var problems = new List<string>();
        var read = new Dictionary<string, Value>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(text, ReadOptions);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { Damaged("the file does not hold a JSON object"); return; }
            foreach (var section in doc.RootElement.EnumerateObject())
            {
                Kind kind;
                switch (section.Name)
                {
                    case "ints": kind = Kind.Int; break;
                    case "floats": kind = Kind.Float; break;
                    case "strings": kind = Kind.String; break;
                    default: problems.Add($"unknown section \"{section.Name}\" ignored"); continue;
                }
                if (section.Value.ValueKind != JsonValueKind.Object)
                {
                    problems.Add($"section \"{section.Name}\" is {Describe(section.Value)}, not a set of keys; ignored");
                    continue;
                }
                foreach (var p in section.Value.EnumerateObject())
                {
                    if (TryRead(kind, p.Value, out var value)) read[p.Name] = value;
                    else problems.Add($"\"{p.Name}\" in \"{section.Name}\" is {Describe(p.Value)}; left out");
                }
            }
        }
        catch (JsonException e)
        {
            Damaged(e.Message);
            return;
        }

        foreach (var (k, v) in read) _values[k] = v;
        if (problems.Count == 0) return;
        if (read.Count == 0) { _values.Clear(); Damaged(problems[0]); return; }

        // Keep every good value, keep the original aside, and write the repaired file in its place.
        foreach (var p in problems) Debug.LogWarning("[Prefs] " + p);
        var aside = AtomicFile.CopyAside(FilePath);
        Debug.LogError("[Prefs] Preferences file was damaged: " + read.Count + " value(s) kept, "
            + problems.Count + " problem(s) left out"
            + (aside != null ? "; the original is kept as " + Path.GetFileName(aside) : "; the original could not be copied aside"));
        if (aside == null) return; // the repaired file is written with the next change
        _dirty = true;
        Save();
    }

    private static bool TryRead(Kind kind, JsonElement e, out Value value)
    {
        value = default;
        switch (kind)
        {
            case Kind.Int:
                if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out var i)) return false;
                value = new Value(i);
                return true;
            case Kind.Float:
                float f;
                if (e.ValueKind == JsonValueKind.Number)
                {
                    // Whole numbers are fine for floats; a value beyond float's range is not.
                    if (!e.TryGetDouble(out var d) || Math.Abs(d) > float.MaxValue) return false;
                    f = (float)d;
                }
                else if (e.ValueKind != JsonValueKind.String
                         || !float.TryParse(e.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out f))
                    return false;
                value = new Value(f);
                return true;
            default:
                if (e.ValueKind == JsonValueKind.Null) { value = new Value(""); return true; }
                if (e.ValueKind != JsonValueKind.String) return false;
                value = new Value(e.GetString()!);
                return true;
        }
    }

    private static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Number => "the number " + e.GetRawText(),
        JsonValueKind.String => "the text " + Shorten(e.GetRawText()),
        JsonValueKind.True or JsonValueKind.False => e.GetRawText(),
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "a list",
        _ => "an object",
    };

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "...";

    /// <summary>Nothing in the file can be used: keep it aside and start from the defaults.</summary>
    private void Damaged(string reason)
    {
        _values.Clear();
        var aside = AtomicFile.MoveAside(FilePath);
        Debug.LogError("[Prefs] Preferences file is damaged (" + reason + "); using defaults"
            + (aside != null ? ", damaged file kept as " + Path.GetFileName(aside) : ""));
        // Still in place when it could not be moved: the next write goes to the temporary file and renames over it,
        // which is what a fresh start does anyway.
    }
}
