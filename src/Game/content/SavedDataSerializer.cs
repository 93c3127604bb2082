using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;
using Game.Struct;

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

    private static readonly JsonReaderOptions ReaderOptions = new() { CommentHandling = JsonCommentHandling.Skip };

    public static byte[] Serialize(SavedData data)
    {
        var buffer = new ArrayBufferWriter<byte>(256 + data.savedItems.Count * 160);
        Write(data, buffer);
        return buffer.WrittenSpan.ToArray();
    }

    public static string SerializeToString(SavedData data) => System.Text.Encoding.UTF8.GetString(Serialize(data));

    public static void Write(SavedData data, IBufferWriter<byte> output)
    {
        using var w = new Utf8JsonWriter(output, WriterOptions);
        w.WriteStartObject();
        w.WriteStartArray("savedItems");
        foreach (var s in data.savedItems)
        {
            w.WriteStartObject();
            w.WriteNumber("categoryId", s.categoryId);
            w.WriteString("itemName", s.itemName ?? "");
            w.WriteNumber("itemType", (int)s.itemType);
            w.WriteNumber("progress", s.progress);
            w.WriteBoolean("wasUnlocked", s.wasUnlocked);
            w.WriteNumber("savedMode", (int)s.savedMode);
            w.WriteStartArray("installedTilesInfo");
            if (s.installedTilesInfo != null)
                foreach (var t in s.installedTilesInfo)
                {
                    w.WriteStartObject();
                    w.WriteNumber("id", t.id);
                    w.WriteNumber("order", t.order);
                    w.WriteEndObject();
                }
            w.WriteEndArray();
            WriteModes(w, "finishedModes", s.finishedModes);
            WriteModes(w, "unlockedModes", s.unlockedModes);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    private static void WriteModes(Utf8JsonWriter w, string name, List<PuzzleMode>? modes)
    {
        w.WriteStartArray(name);
        if (modes != null) foreach (var m in modes) w.WriteNumberValue((int)m);
        w.WriteEndArray();
    }

    public static SavedData Deserialize(string text) => Deserialize(System.Text.Encoding.UTF8.GetBytes(text));

    public static SavedData Deserialize(ReadOnlySpan<byte> utf8)
    {
        if (utf8.Length >= 3 && utf8[0] == 0xEF && utf8[1] == 0xBB && utf8[2] == 0xBF) utf8 = utf8[3..];
        try
        {
            var r = new Utf8JsonReader(utf8, ReaderOptions);
            Next(ref r);
            var data = new SavedData();
            ReadObject(ref r, (ref Utf8JsonReader rr, string key) =>
            {
                if (key == "savedItems") ReadArray(ref rr, (ref Utf8JsonReader ar) => data.savedItems.Add(ReadItem(ref ar)));
                else rr.Skip();
            });
            if (r.Read()) throw new InvalidDataException("unexpected content after the save object");
            return data;
        }
        catch (JsonException e) { throw new InvalidDataException("not a save file: " + e.Message, e); }
        catch (InvalidOperationException e) { throw new InvalidDataException("not a save file: " + e.Message, e); }
        catch (FormatException e) { throw new InvalidDataException("not a save file: " + e.Message, e); }
    }

    private delegate void PropertyReader(ref Utf8JsonReader r, string key);
    private delegate void ElementReader(ref Utf8JsonReader r);

    private static void Next(ref Utf8JsonReader r)
    {
        if (!r.Read()) throw new InvalidDataException("the save file ends too early");
    }

    /// <summary>Reader on StartObject: reads properties until the matching EndObject. null reads as an empty object.</summary>
    private static void ReadObject(ref Utf8JsonReader r, PropertyReader onProperty)
    {
        if (r.TokenType == JsonTokenType.Null) return;
        if (r.TokenType != JsonTokenType.StartObject) throw new InvalidDataException("an object was expected");
        while (true)
        {
            Next(ref r);
            if (r.TokenType == JsonTokenType.EndObject) return;
            var key = r.GetString()!;
            Next(ref r);
            onProperty(ref r, key);
        }
    }

    /// <summary>Reader on StartArray: calls back once per element (positioned on its first token). null reads as empty.</summary>
    private static void ReadArray(ref Utf8JsonReader r, ElementReader onElement)
    {
        if (r.TokenType == JsonTokenType.Null) return;
        if (r.TokenType != JsonTokenType.StartArray) throw new InvalidDataException("an array was expected");
        while (true)
        {
            Next(ref r);
            if (r.TokenType == JsonTokenType.EndArray) return;
            onElement(ref r);
        }
    }

    private static SavedItem ReadItem(ref Utf8JsonReader r)
    {
        var s = new SavedItem();
        ReadObject(ref r, (ref Utf8JsonReader p, string key) =>
        {
            switch (key)
            {
                case "categoryId": s.categoryId = p.GetInt32(); break;
                case "itemName": s.itemName = p.TokenType == JsonTokenType.Null ? "" : p.GetString()!; break;
                case "itemType": s.itemType = (ItemType)p.GetInt32(); break;
                case "progress": s.progress = p.GetInt32(); break;
                case "wasUnlocked": s.wasUnlocked = p.GetBoolean(); break;
                case "savedMode": s.savedMode = (PuzzleMode)p.GetInt32(); break;
                case "installedTilesInfo":
                    ReadArray(ref p, (ref Utf8JsonReader e) => s.installedTilesInfo.Add(ReadTile(ref e)));
                    break;
                case "finishedModes": ReadArray(ref p, (ref Utf8JsonReader e) => s.finishedModes.Add((PuzzleMode)e.GetInt32())); break;
                case "unlockedModes": ReadArray(ref p, (ref Utf8JsonReader e) => s.unlockedModes.Add((PuzzleMode)e.GetInt32())); break;
                default: p.Skip(); break;
            }
        });
        return s;
    }

    private static InstalledTileInfo ReadTile(ref Utf8JsonReader r)
    {
        var t = new InstalledTileInfo();
        ReadObject(ref r, (ref Utf8JsonReader p, string key) =>
        {
            switch (key)
            {
                case "id": t.id = p.GetInt32(); break;
                case "order": t.order = p.GetInt32(); break;
                default: p.Skip(); break;
            }
        });
        return t;
    }
}
