using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;
using Game.Struct;
using Platform;

namespace Game.Utils;

/// <summary>
/// The save file format: compact JSON (no whitespace), keys in field order, enums as integers, empty lists
/// as []. Reading is tolerant: comments, trailing commas and a byte-order mark are accepted, missing keys read as
/// 0, false, "" or an empty list, unknown keys are skipped, a null list or string reads as empty. <see cref="Read"/>
/// salvages a damaged file record by record; <see cref="Deserialize(ReadOnlySpan{byte})"/> accepts only an undamaged one.
/// </summary>
public static class SavedDataSerializer
{
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        SkipValidation = true,
    };

    private static readonly JsonEncodedText KSavedItems = JsonEncodedText.Encode("savedItems");
    private static readonly JsonEncodedText KCategoryId = JsonEncodedText.Encode("categoryId");
    private static readonly JsonEncodedText KItemName = JsonEncodedText.Encode("itemName");
    private static readonly JsonEncodedText KItemType = JsonEncodedText.Encode("itemType");
    private static readonly JsonEncodedText KProgress = JsonEncodedText.Encode("progress");
    private static readonly JsonEncodedText KWasUnlocked = JsonEncodedText.Encode("wasUnlocked");
    private static readonly JsonEncodedText KSavedMode = JsonEncodedText.Encode("savedMode");
    private static readonly JsonEncodedText KInstalledTilesInfo = JsonEncodedText.Encode("installedTilesInfo");
    private static readonly JsonEncodedText KId = JsonEncodedText.Encode("id");
    private static readonly JsonEncodedText KOrder = JsonEncodedText.Encode("order");
    private static readonly JsonEncodedText KFinishedModes = JsonEncodedText.Encode("finishedModes");
    private static readonly JsonEncodedText KUnlockedModes = JsonEncodedText.Encode("unlockedModes");
    private static readonly JsonEncodedText KTileTurns = JsonEncodedText.Encode("tileTurns");

    [ThreadStatic] private static ArrayBufferWriter<byte>? _scratch;

    public static byte[] Serialize(SavedData data) => SerializeToScratch(data).ToArray();

    /// <summary>
    /// Serializes into a buffer reused by the calling thread; the span is valid until the next call on this thread.
    /// </summary>
    public static ReadOnlySpan<byte> SerializeToScratch(SavedData data)
    {
        var buffer = _scratch ??= new ArrayBufferWriter<byte>(64 * 1024);
        buffer.ResetWrittenCount();
        Write(data, buffer);
        return buffer.WrittenSpan;
    }

    public static string SerializeToString(SavedData data) => System.Text.Encoding.UTF8.GetString(Serialize(data));

    public static void Write(SavedData data, IBufferWriter<byte> output)
    {
        using var w = new Utf8JsonWriter(output, WriterOptions);
        w.WriteStartObject();
        w.WriteStartArray(KSavedItems);
        foreach (var s in data.savedItems)
        {
            w.WriteStartObject();
            w.WriteNumber(KCategoryId, s.categoryId);
            w.WriteString(KItemName, s.itemName ?? "");
            w.WriteNumber(KItemType, (int)s.itemType);
            w.WriteNumber(KProgress, s.progress);
            w.WriteBoolean(KWasUnlocked, s.wasUnlocked);
            w.WriteNumber(KSavedMode, (int)s.savedMode);
            w.WriteStartArray(KInstalledTilesInfo);
            if (s.installedTilesInfo != null)
                foreach (var t in s.installedTilesInfo)
                {
                    w.WriteStartObject();
                    w.WriteNumber(KId, t.id);
                    w.WriteNumber(KOrder, t.order);
                    w.WriteEndObject();
                }
            w.WriteEndArray();
            WriteModes(w, KFinishedModes, s.finishedModes);
            WriteModes(w, KUnlockedModes, s.unlockedModes);
            // Only a game with turned pieces writes its turns: every other record keeps the older form exactly.
            if (s.tileTurns is { Count: > 0 })
            {
                w.WriteStartArray(KTileTurns);
                foreach (var t in s.tileTurns) w.WriteNumberValue(t);
                w.WriteEndArray();
            }
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    private static void WriteModes(Utf8JsonWriter w, JsonEncodedText name, List<PuzzleMode>? modes)
    {
        w.WriteStartArray(name);
        if (modes != null) foreach (var m in modes) w.WriteNumberValue((int)m);
        w.WriteEndArray();
    }

    /// <summary>
    /// Deepest nesting the reader follows (unknown keys may hold anything an editor wrote); past it the rest of
    /// the file is unreadable and only the records before that point are kept.
    /// </summary>
    public const int MaxDepth = 4096;

    /// <summary>Largest save file read; the typical one is under 50 KB, one with hundreds of games under 1 MB.</summary>
    public const int MaxFileBytes = 16 * 1024 * 1024;

    private static readonly JsonReaderOptions ReaderOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = MaxDepth,
    };

    /// <summary>The whole document, strictly: any damaged record or trailing content throws <see cref="InvalidDataException"/>.</summary>
    public static SavedData Deserialize(string text) => Deserialize(System.Text.Encoding.UTF8.GetBytes(text));

    public static SavedData Deserialize(ReadOnlySpan<byte> utf8)
    {
        var problems = new List<string>();
        var data = Read(utf8, problems);
        if (problems.Count > 0) throw new InvalidDataException("not a save file: " + problems[0]);
        return data;
    }

    /// <summary>
    /// Reads record by record: a record with a value of the wrong type or out of range is left out and described
    /// in <paramref name="problems"/>, every other record is kept; after a syntax error (a torn or truncated file)
    /// the records read before it are kept. Throws <see cref="InvalidDataException"/> only when the document holds
    /// no save at all (not JSON, another root, "savedItems" not a list). Duplicates are not merged here.
    /// </summary>
    public static SavedData Read(ReadOnlySpan<byte> utf8, List<string> problems)
    {
        utf8 = Utf8Text.WithoutBom(utf8);
        var data = new SavedData();
        var r = new Utf8JsonReader(utf8, ReaderOptions);
        bool inRecords = false;
        int recordNumber = 0;
        try
        {
            if (!r.Read()) throw new InvalidDataException("the file is empty");
            if (r.TokenType != JsonTokenType.StartObject) throw new InvalidDataException("the file does not hold a JSON object");
            while (NextProperty(ref r))
            {
                if (!r.ValueTextEquals("savedItems"u8)) { SkipValue(ref r); continue; }
                Next(ref r);
                if (r.TokenType == JsonTokenType.Null) continue;
                if (r.TokenType != JsonTokenType.StartArray) throw new InvalidDataException("\"savedItems\" is not a list");
                inRecords = true;
                while (NextElement(ref r))
                {
                    recordNumber++;
                    var record = ReadItem(ref r, out var problem);
                    if (problem == null) data.savedItems.Add(record!);
                    else problems.Add($"record {recordNumber}{Describe(record)} left out: {problem}");
                }
                inRecords = false;
            }
            if (r.Read()) problems.Add("unexpected content after the save object was ignored");
        }
        catch (JsonException e)
        {
            // Syntax breaks everything after it, not the records read before it.
            if (recordNumber == 0) throw new InvalidDataException("not a save file: " + e.Message, e);
            int complete = inRecords ? recordNumber - 1 : recordNumber;
            problems.Add($"the rest of the file after record {complete} could not be read: {e.Message}");
        }
        return data;
    }

    private static string Describe(SavedItem? record) =>
        record == null || (record.itemName.Length == 0 && record.categoryId == 0) ? "" : $" (\"{record.itemName}\", category {record.categoryId})";

    private static void Next(ref Utf8JsonReader r)
    {
        if (!r.Read()) throw new JsonException("the file ends too early");
    }

    /// <summary>Moves to the next property name of the current object; false at its end.</summary>
    private static bool NextProperty(ref Utf8JsonReader r)
    {
        Next(ref r);
        return r.TokenType != JsonTokenType.EndObject;
    }

    /// <summary>Moves to the first token of the next element of the current array; false at its end.</summary>
    private static bool NextElement(ref Utf8JsonReader r)
    {
        Next(ref r);
        return r.TokenType != JsonTokenType.EndArray;
    }

    /// <summary>On a property name: skips its value.</summary>
    private static void SkipValue(ref Utf8JsonReader r)
    {
        Next(ref r);
        r.Skip();
    }

    /// <summary>On a value: a 32-bit whole number, or null (after skipping the value) with <paramref name="problem"/> set.</summary>
    private static int? Int(ref Utf8JsonReader r, string key, ref string? problem)
    {
        if (r.TokenType == JsonTokenType.Number && r.TryGetInt32(out var v)) return v;
        problem ??= $"\"{key}\" is not a whole number ({Token(ref r)})";
        r.Skip();
        return null;
    }

    private static string Token(ref Utf8JsonReader r) => r.TokenType switch
    {
        JsonTokenType.Number => "number " + System.Text.Encoding.UTF8.GetString(r.HasValueSequence ? r.ValueSequence.ToArray() : r.ValueSpan),
        JsonTokenType.String => "text",
        JsonTokenType.True or JsonTokenType.False => "true/false",
        JsonTokenType.Null => "null",
        JsonTokenType.StartArray => "a list",
        JsonTokenType.StartObject => "an object",
        _ => r.TokenType.ToString(),
    };

    /// <summary>On a value: true when it is a list to read; null reads as an empty list; anything else is a problem.</summary>
    private static bool List(ref Utf8JsonReader r, string key, ref string? problem)
    {
        if (r.TokenType == JsonTokenType.StartArray) return true;
        if (r.TokenType != JsonTokenType.Null) problem ??= $"\"{key}\" is not a list ({Token(ref r)})";
        r.Skip();
        return false;
    }

    private static void ReadModes(ref Utf8JsonReader r, string key, List<PuzzleMode> into, ref string? problem)
    {
        Next(ref r);
        if (!List(ref r, key, ref problem)) return;
        while (NextElement(ref r))
        {
            var v = Int(ref r, key, ref problem);
            if (v == null) continue;
            if (!Enum.IsDefined((PuzzleMode)v.Value)) { problem ??= $"\"{key}\" holds {v}, which is no grid size"; continue; }
            into.Add((PuzzleMode)v.Value);
        }
    }

    /// <summary>On the first token of a record: reads it whole; <paramref name="problem"/> says why it cannot be kept.</summary>
    private static SavedItem? ReadItem(ref Utf8JsonReader r, out string? problem)
    {
        problem = null;
        if (r.TokenType != JsonTokenType.StartObject)
        {
            problem = "it is not an object (" + Token(ref r) + ")";
            r.Skip();
            return null;
        }
        var s = new SavedItem();
        while (NextProperty(ref r))
        {
            if (r.ValueTextEquals("categoryId"u8)) { Next(ref r); s.categoryId = Int(ref r, "categoryId", ref problem) ?? 0; }
            else if (r.ValueTextEquals("itemName"u8))
            {
                Next(ref r);
                if (r.TokenType == JsonTokenType.String) s.itemName = r.GetString()!;
                else if (r.TokenType == JsonTokenType.Null) s.itemName = "";
                else { problem ??= $"\"itemName\" is not text ({Token(ref r)})"; r.Skip(); }
            }
            else if (r.ValueTextEquals("itemType"u8))
            {
                Next(ref r);
                var v = Int(ref r, "itemType", ref problem);
                if (v != null && !Enum.IsDefined((ItemType)v.Value)) problem ??= $"\"itemType\" {v} is no access type";
                s.itemType = (ItemType)(v ?? 0);
            }
            else if (r.ValueTextEquals("progress"u8))
            {
                Next(ref r);
                var v = Int(ref r, "progress", ref problem);
                if (v is < 0 or > 100) problem ??= $"\"progress\" {v} is outside 0 to 100";
                s.progress = v ?? 0;
            }
            else if (r.ValueTextEquals("wasUnlocked"u8))
            {
                Next(ref r);
                if (r.TokenType is JsonTokenType.True or JsonTokenType.False) s.wasUnlocked = r.GetBoolean();
                else { problem ??= $"\"wasUnlocked\" is not true or false ({Token(ref r)})"; r.Skip(); }
            }
            else if (r.ValueTextEquals("savedMode"u8))
            {
                Next(ref r);
                var v = Int(ref r, "savedMode", ref problem);
                if (v != null && !Enum.IsDefined((PuzzleMode)v.Value)) problem ??= $"\"savedMode\" {v} is no grid size";
                s.savedMode = (PuzzleMode)(v ?? 0);
            }
            else if (r.ValueTextEquals("installedTilesInfo"u8))
            {
                Next(ref r);
                if (List(ref r, "installedTilesInfo", ref problem))
                    while (NextElement(ref r))
                    {
                        var t = ReadTile(ref r, ref problem);
                        if (t != null) s.installedTilesInfo.Add(t);
                    }
            }
            else if (r.ValueTextEquals("finishedModes"u8)) ReadModes(ref r, "finishedModes", s.finishedModes, ref problem);
            else if (r.ValueTextEquals("unlockedModes"u8)) ReadModes(ref r, "unlockedModes", s.unlockedModes, ref problem);
            else if (r.ValueTextEquals("tileTurns"u8)) ReadTurns(ref r, s.tileTurns, ref problem);
            else SkipValue(ref r);
        }
        if (problem == null) problem = CheckTiles(s);
        return s;
    }

    private static void ReadTurns(ref Utf8JsonReader r, List<int> into, ref string? problem)
    {
        Next(ref r);
        if (!List(ref r, "tileTurns", ref problem)) return;
        while (NextElement(ref r))
        {
            var v = Int(ref r, "tileTurns", ref problem);
            if (v == null) continue;
            if (v is < 0 or > 3) { problem ??= $"\"tileTurns\" holds {v}, which is no quarter turn"; continue; }
            // More turns than the largest grid has pieces cannot be a game's.
            if (into.Count >= MaxTurns) { problem ??= "\"tileTurns\" lists more pieces than any grid has"; continue; }
            into.Add(v.Value);
        }
    }

    private const int MaxTurns = 25 * 25;

    /// <summary>
    /// Installed pieces must lie on the saved grid (any grid when none is saved) and appear once each; turns, when
    /// saved, are one per piece of the saved grid.
    /// </summary>
    private static string? CheckTiles(SavedItem s)
    {
        int side = s.savedMode == PuzzleMode.None ? (int)PuzzleMode.TwentyFive_On_TwentyFive : (int)s.savedMode;
        int pieces = side * side;
        if (s.tileTurns.Count > 0 && s.savedMode != PuzzleMode.None && s.tileTurns.Count != pieces)
            return $"\"tileTurns\" lists {s.tileTurns.Count} pieces; a {side} x {side} grid has {pieces}";
        var seen = new HashSet<int>();
        foreach (var t in s.installedTilesInfo)
        {
            if (t.id < 0 || t.id >= pieces) return $"installed piece {t.id} is not on a {side} x {side} grid";
            if (t.order < 0) return $"installed piece {t.id} has a negative order {t.order}";
            if (!seen.Add(t.id)) return $"installed piece {t.id} is listed twice";
        }
        return null;
    }

    private static InstalledTileInfo? ReadTile(ref Utf8JsonReader r, ref string? problem)
    {
        if (r.TokenType != JsonTokenType.StartObject)
        {
            problem ??= "an installed piece is not an object (" + Token(ref r) + ")";
            r.Skip();
            return null;
        }
        var t = new InstalledTileInfo();
        while (NextProperty(ref r))
        {
            if (r.ValueTextEquals("id"u8)) { Next(ref r); t.id = Int(ref r, "id", ref problem) ?? 0; }
            else if (r.ValueTextEquals("order"u8)) { Next(ref r); t.order = Int(ref r, "order", ref problem) ?? 0; }
            else SkipValue(ref r);
        }
        return t;
    }
}
