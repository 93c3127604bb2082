using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;
using Game.Struct;
using Platform;

namespace Game.Utils;

/// <summary>
/// The save file format: compact JSON (no whitespace), keys in field order, enums as integers, empty lists
/// as []. Reading is tolerant: missing keys read as 0, false, "" or an empty list; unknown keys are skipped;
/// a null list or string reads as empty. Anything that is not such a document throws <see cref="InvalidDataException"/>.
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

    private static readonly JsonReaderOptions ReaderOptions = new() { CommentHandling = JsonCommentHandling.Skip };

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

    public static SavedData Deserialize(string text) => Deserialize(System.Text.Encoding.UTF8.GetBytes(text));

    public static SavedData Deserialize(ReadOnlySpan<byte> utf8)
    {
        utf8 = Utf8Text.WithoutBom(utf8);
        try
        {
            var r = new Utf8JsonReader(utf8, ReaderOptions);
            Next(ref r);
            var data = new SavedData();
            if (BeginObject(ref r))
            {
                while (NextProperty(ref r))
                {
                    if (r.ValueTextEquals("savedItems"u8))
                    {
                        Next(ref r);
                        if (BeginArray(ref r))
                            while (NextElement(ref r)) data.savedItems.Add(ReadItem(ref r));
                    }
                    else SkipValue(ref r);
                }
            }
            if (r.Read()) throw new InvalidDataException("unexpected content after the save object");
            return data;
        }
        catch (JsonException e) { throw new InvalidDataException("not a save file: " + e.Message, e); }
        catch (InvalidOperationException e) { throw new InvalidDataException("not a save file: " + e.Message, e); }
        catch (FormatException e) { throw new InvalidDataException("not a save file: " + e.Message, e); }
    }

    private static void Next(ref Utf8JsonReader r)
    {
        if (!r.Read()) throw new InvalidDataException("the save file ends too early");
    }

    /// <summary>On a value: true for an object to read, false for null (an empty object); anything else is an error.</summary>
    private static bool BeginObject(ref Utf8JsonReader r)
    {
        if (r.TokenType == JsonTokenType.Null) return false;
        if (r.TokenType != JsonTokenType.StartObject) throw new InvalidDataException("an object was expected");
        return true;
    }

    private static bool BeginArray(ref Utf8JsonReader r)
    {
        if (r.TokenType == JsonTokenType.Null) return false;
        if (r.TokenType != JsonTokenType.StartArray) throw new InvalidDataException("an array was expected");
        return true;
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

    private static int Int(ref Utf8JsonReader r)
    {
        Next(ref r);
        return r.GetInt32();
    }

    private static void ReadModes(ref Utf8JsonReader r, List<PuzzleMode> into)
    {
        Next(ref r);
        if (!BeginArray(ref r)) return;
        while (NextElement(ref r)) into.Add((PuzzleMode)r.GetInt32());
    }

    private static SavedItem ReadItem(ref Utf8JsonReader r)
    {
        var s = new SavedItem();
        if (!BeginObject(ref r)) return s;
        while (NextProperty(ref r))
        {
            if (r.ValueTextEquals("categoryId"u8)) s.categoryId = Int(ref r);
            else if (r.ValueTextEquals("itemName"u8))
            {
                Next(ref r);
                s.itemName = r.TokenType == JsonTokenType.Null ? "" : r.GetString()!;
            }
            else if (r.ValueTextEquals("itemType"u8)) s.itemType = (ItemType)Int(ref r);
            else if (r.ValueTextEquals("progress"u8)) s.progress = Int(ref r);
            else if (r.ValueTextEquals("wasUnlocked"u8)) { Next(ref r); s.wasUnlocked = r.GetBoolean(); }
            else if (r.ValueTextEquals("savedMode"u8)) s.savedMode = (PuzzleMode)Int(ref r);
            else if (r.ValueTextEquals("installedTilesInfo"u8))
            {
                Next(ref r);
                if (BeginArray(ref r))
                    while (NextElement(ref r)) s.installedTilesInfo.Add(ReadTile(ref r));
            }
            else if (r.ValueTextEquals("finishedModes"u8)) ReadModes(ref r, s.finishedModes);
            else if (r.ValueTextEquals("unlockedModes"u8)) ReadModes(ref r, s.unlockedModes);
            else SkipValue(ref r);
        }
        return s;
    }

    private static InstalledTileInfo ReadTile(ref Utf8JsonReader r)
    {
        var t = new InstalledTileInfo();
        if (!BeginObject(ref r)) return t;
        while (NextProperty(ref r))
        {
            if (r.ValueTextEquals("id"u8)) t.id = Int(ref r);
            else if (r.ValueTextEquals("order"u8)) t.order = Int(ref r);
            else SkipValue(ref r);
        }
        return t;
    }
}
