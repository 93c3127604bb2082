using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Platform;

namespace Game.Struct;

/// <summary>
/// Play times and drops per picture and grid size, in their own file in the data folder ("records.json"), apart
/// from the save file. Every change rewrites the file atomically. A damaged file is salvaged record by record
/// (the original kept aside as "records.json.damaged-{date}"); one that holds nothing readable is moved aside and
/// a fresh file written; one that exists but cannot be read is left alone and never written over this run.
/// </summary>
public sealed class PlayRecords
{
    public const string FileName = "records.json";
    /// <summary>Largest file read; a record is under 200 bytes, so this holds every picture at every size many times over.</summary>
    public const int MaxFileBytes = 4 * 1024 * 1024;
    /// <summary>Most records kept; later ones in a file are left out.</summary>
    public const int MaxRecords = 20_000;
    /// <summary>Longest picture name accepted from the file.</summary>
    public const int MaxNameLength = 256;
    /// <summary>Longest play time accepted from the file (ten years), so a hand-edited value cannot overflow a display.</summary>
    public const double MaxSeconds = 10 * 365 * 24 * 3600.0;

    private static readonly ConditionalWeakTable<Engine, PlayRecords> PerEngine = new();

    private readonly List<PlayRecord> _records = new();
    private bool _readFailed;

    /// <summary>The file this set is written to.</summary>
    public string FilePath { get; }

    public IReadOnlyList<PlayRecord> Records => _records;

    /// <summary>The file exists but could not be read, so nothing is written this run.</summary>
    public bool ReadFailed => _readFailed;

    private PlayRecords(string path) => FilePath = path;

    /// <summary>The records of the running engine's data folder, read at first use.</summary>
    public static PlayRecords Current =>
        PerEngine.GetValue(Engine.Current, _ => Load(Path.Combine(Application.PersistentDataPath, FileName)));

    // ---- reading ----

    public static PlayRecords Load(string path)
    {
        var records = new PlayRecords(path);
        if (!File.Exists(path)) return records;
        byte[] bytes;
        try
        {
            bytes = BoundedFile.ReadAllBytes(path, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Records file could not be read ({e.Message}); it is left as it is and times made now will not be saved over it.");
            records._readFailed = true;
            return records;
        }
        catch (InvalidDataException e)
        {
            return records.Unusable(e.Message);
        }

        var problems = new List<string>();
        try
        {
            records.Read(bytes, problems);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException)
        {
            return records.Unusable(e.Message);
        }
        if (problems.Count == 0) return records;
        foreach (var p in problems) Debug.LogWarning("Records file: " + p);
        var aside = AtomicFile.CopyAside(path);
        var kept = aside != null ? $"the original is kept as {Path.GetFileName(aside)}" : "the original could not be copied aside";
        Debug.LogError($"Records file was damaged: {records._records.Count} record(s) kept, {problems.Count} left out; {kept}.");
        if (aside != null) records.Save();
        else records._readFailed = true;
        return records;
    }

    private PlayRecords Unusable(string reason)
    {
        var aside = AtomicFile.MoveAside(FilePath);
        if (aside == null)
        {
            Debug.LogError($"Records file could not be read ({reason}) nor moved aside; times made now will not be saved over it.");
            _readFailed = true;
            return this;
        }
        Debug.LogError($"Records file could not be read ({reason}); kept as {Path.GetFileName(aside)}, starting a fresh one.");
        Save();
        return this;
    }

    /// <summary>
    /// Reads record by record: a record with a wrong value is left out and described in <paramref name="problems"/>;
    /// after a syntax error (a torn or cut-short file) the records read before it are kept. Throws when the file
    /// holds no records list at all.
    /// </summary>
    private void Read(byte[] bytes, List<string> problems)
    {
        var options = new JsonReaderOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 16 };
        var reader = new Utf8JsonReader(Utf8Text.WithoutBom(bytes), options);
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) throw new InvalidDataException("the file does not hold a JSON object");
        int number = 0;
        try
        {
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                bool isList = reader.ValueTextEquals("records"u8);
                if (!reader.Read()) throw new JsonException("the file ends early");
                if (!isList) { reader.Skip(); continue; }
                if (reader.TokenType == JsonTokenType.Null) continue;
                if (reader.TokenType != JsonTokenType.StartArray) throw new InvalidDataException("\"records\" is not a list");
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    number++;
                    using var element = JsonDocument.ParseValue(ref reader);
                    if (_records.Count >= MaxRecords)
                    {
                        problems.Add($"record {number} and later left out: more than {MaxRecords} records");
                        return;
                    }
                    var record = ReadRecord(element.RootElement, out var problem);
                    if (record != null && Find(record.categoryId, record.itemName, record.mode) != null)
                        problem = "a second record of the same picture and size";
                    if (problem != null) problems.Add($"record {number} left out: {problem}");
                    else _records.Add(record!);
                }
            }
        }
        catch (JsonException e) when (number > 0 || _records.Count > 0)
        {
            problems.Add($"the file is cut short or torn after {_records.Count} record(s): {e.Message}");
        }
    }

    private static PlayRecord? ReadRecord(JsonElement e, out string? problem)
    {
        problem = null;
        if (e.ValueKind != JsonValueKind.Object) { problem = "not an object"; return null; }
        var r = new PlayRecord();
        if (!Int(e, "categoryId", int.MinValue, ref r.categoryId, ref problem)) return null;
        if (!e.TryGetProperty("itemName", out var name) || name.ValueKind != JsonValueKind.String
            || name.GetString() is not { Length: > 0 and <= MaxNameLength } text)
        {
            problem = "no picture name";
            return null;
        }
        r.itemName = text;
        int mode = 0;
        if (!Int(e, "mode", 0, ref mode, ref problem)) return null;
        if (mode == 0 || !Enum.IsDefined((PuzzleMode)mode)) { problem = $"no grid size {mode}"; return null; }
        r.mode = (PuzzleMode)mode;
        if (!Int(e, "finishes", 0, ref r.finishes, ref problem)) return null;
        if (!Int(e, "bestDrops", 0, ref r.bestDrops, ref problem)) return null;
        if (!Int(e, "playDrops", 0, ref r.playDrops, ref problem)) return null;
        if (!Seconds(e, "bestSeconds", ref r.bestSeconds, ref problem)) return null;
        if (!Seconds(e, "playSeconds", ref r.playSeconds, ref problem)) return null;
        return r;
    }

    private static bool Int(JsonElement e, string key, int min, ref int value, ref string? problem)
    {
        if (!e.TryGetProperty(key, out var v)) return true;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) && i >= min) { value = i; return true; }
        problem = $"\"{key}\" is not a whole number of at least {min}";
        return false;
    }

    private static bool Seconds(JsonElement e, string key, ref double value, ref string? problem)
    {
        if (!e.TryGetProperty(key, out var v)) return true;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && double.IsFinite(d) && d >= 0 && d <= MaxSeconds)
        {
            value = d;
            return true;
        }
        problem = $"\"{key}\" is not a time in seconds";
        return false;
    }

    // ---- queries ----

    public PlayRecord? Find(int categoryId, string? itemName, PuzzleMode mode) =>
        _records.FirstOrDefault(r => r.IsFor(categoryId, itemName, mode));

    /// <summary>The best finished time of a picture at a size, in seconds; null before its first finish.</summary>
    public double? BestSeconds(Item item, PuzzleMode mode) =>
        Find(item.categoryId, item.itemName, mode) is { HasBest: true } r ? r.bestSeconds : null;

    /// <summary>Time and drops of the game in progress at that picture and size (zero when none).</summary>
    public (double seconds, int drops) Running(Item item, PuzzleMode mode) =>
        Find(item.categoryId, item.itemName, mode) is { } r ? (r.playSeconds, r.playDrops) : (0, 0);

    // ---- changes ----

    private PlayRecord GetOrCreate(Item item, PuzzleMode mode)
    {
        var r = Find(item.categoryId, item.itemName, mode);
        if (r != null) return r;
        r = new PlayRecord { categoryId = item.categoryId, itemName = item.itemName, mode = mode };
        _records.Add(r);
        return r;
    }

    /// <summary>Stores the time and drops of the game in progress.</summary>
    public void SetRunning(Item item, PuzzleMode mode, double seconds, int drops)
    {
        var r = GetOrCreate(item, mode);
        r.playSeconds = Math.Clamp(seconds, 0, MaxSeconds);
        r.playDrops = Math.Max(0, drops);
        Save();
    }

    /// <summary>
    /// Records a finished game: the bests are kept (each on its own), the game in progress cleared. Returns this
    /// game beside the bests, with whether it beat a previous one.
    /// </summary>
    public PlayResult Finish(Item item, PuzzleMode mode, double seconds, int drops)
    {
        seconds = Math.Clamp(seconds, 0, MaxSeconds);
        drops = Math.Max(0, drops);
        var r = GetOrCreate(item, mode);
        bool had = r.HasBest;
        bool fasterTime = had && seconds < r.bestSeconds;
        bool fewerDrops = had && drops < r.bestDrops;
        if (!had || fasterTime) r.bestSeconds = seconds;
        if (!had || fewerDrops) r.bestDrops = drops;
        r.finishes = r.finishes == int.MaxValue ? r.finishes : r.finishes + 1;
        r.playSeconds = 0;
        r.playDrops = 0;
        Save();
        return new PlayResult(seconds, drops, r.bestSeconds, r.bestDrops, fasterTime, fewerDrops);
    }

    /// <summary>Writes the whole file atomically; false (after one log line) when it cannot be written.</summary>
    public bool Save()
    {
        if (_readFailed) return false;
        try
        {
            AtomicFile.WriteAllBytes(FilePath, Serialize());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Records file could not be written ({e.Message}); times are kept in memory.");
            return false;
        }
    }

    public byte[] Serialize()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteStartArray("records");
            foreach (var r in _records)
            {
                w.WriteStartObject();
                w.WriteNumber("categoryId", r.categoryId);
                w.WriteString("itemName", r.itemName);
                w.WriteNumber("mode", (int)r.mode);
                w.WriteNumber("finishes", r.finishes);
                w.WriteNumber("bestSeconds", Math.Round(r.bestSeconds, 2));
                w.WriteNumber("bestDrops", r.bestDrops);
                w.WriteNumber("playSeconds", Math.Round(r.playSeconds, 2));
                w.WriteNumber("playDrops", r.playDrops);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return stream.ToArray();
    }

    /// <summary>A play time as the player reads it: "m:ss", or "h:mm:ss" from an hour on (whole seconds, rounded down).</summary>
    public static string FormatTime(double seconds)
    {
        long total = (long)Math.Floor(Math.Clamp(seconds, 0, MaxSeconds));
        long h = total / 3600, m = total / 60 % 60, s = total % 60;
        return h > 0
            ? string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}:{2:00}", h, m, s)
            : string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}", m, s);
    }
}
