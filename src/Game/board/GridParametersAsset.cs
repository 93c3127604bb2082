/*
 * Turns GridParameters into JSON text and back. On the way in, Parse opens the document and hands
 * its root to ReadRoot, which dispatches on member names to small typed readers; each reader
 * checks the JSON kind first and throws a FormatException naming the offending member. Read wraps
 * Parse for callers that prefer a logged error and null to an exception. On the way out, Write
 * emits the members under the same literal names that ReadRoot matches, so a field added, renamed
 * or retyped has to change in both places. No state is shared between calls except the constant
 * options.
 */
using System.Text;
using System.Text.Json;
using Platform;

/// <summary>
/// The "_params.asset" file of a grid size: JSON whose member names are the field names of
/// <see cref="GridParameters"/>, integer pairs as [x, y], connector sides as 0 (No) or 1 (Yes).
/// Floats are written in their shortest round-trip form, so a write followed by a read loses nothing.
/// </summary>
public static class GridParametersAsset
{
    private static readonly JsonWriterOptions WriterOptions = new() { Indented = true };
    /// <summary>
    /// Lets hand-edited files parse: with the default options a trailing comma or a comment raises
    /// a JsonException.
    /// </summary>
    private static readonly JsonDocumentOptions ReaderOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>Parses a params file; on a malformed file logs an error naming <paramref name="source"/> and returns null.</summary>
    public static GridParameters? Read(string json, string source = "grid parameters")
    {
        try
        {
            return Parse(json);
        }
        catch (FormatException e)
        {
            // Only FormatException becomes a logged null; Parse has already turned JSON syntax
            // errors into that type, and other exceptions still reach the caller.
            Debug.LogError($"[Assets] Malformed grid parameters in {source}: {e.Message}");
            return null;
        }
    }

    /// <summary>Parses a params file; throws <see cref="FormatException"/> when it is malformed (safe on any thread).</summary>
    public static GridParameters Parse(string json)
    {
        try
        {
            // Elements are views into this document and stop working once it is disposed, so
            // ReadRoot has to copy everything into plain objects before the return.
            using var doc = JsonDocument.Parse(json, ReaderOptions);
            return ReadRoot(doc.RootElement);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // Syntax errors and wrong-kind element access end up as the one exception type callers
            // handle, with the cause kept as inner exception. A FormatException from the readers
            // below does not match the filter and passes through with its own message.
            throw new FormatException(e.Message, e);
        }
    }

    public static string Write(GridParameters p)
    {
        using var ms = new MemoryStream();
        // The writer has its own block because disposing it flushes the buffered JSON into the
        // stream; reading the stream before that would give truncated text.
        using (var w = new Utf8JsonWriter(ms, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteBoolean("enableZoom", p.enableZoom);
            w.WriteBoolean("enableZoomTablet", p.enableZoomTablet);
            WriteFloat(w, "_connectorWorldSize", p._connectorWorldSize);
            WritePair(w, "optimalViewSize", p.optimalViewSize);
            WriteViews(w, "views", p.views);
            WritePair(w, "optimalViewSizeSlimTablet", p.optimalViewSizeSlimTablet);
            WritePair(w, "optimalViewSizeWideTablet", p.optimalViewSizeWideTablet);
            WriteViews(w, "viewsTablet", p.viewsTablet);
            WriteFloat(w, "_scrollCellWidthNoConnector", p._scrollCellWidthNoConnector);
            WriteFloat(w, "_scrollCellWidthOneConnector", p._scrollCellWidthOneConnector);
            WriteFloat(w, "_scrollCellWidthBothConnectors", p._scrollCellWidthBothConnectors);
            WriteFloat(w, "_scrollCellsSpacing", p._scrollCellsSpacing);
            WriteFloat(w, "_tileSizeNoConnector", p._tileSizeNoConnector);
            WriteFloat(w, "_tileSizeOneConnector", p._tileSizeOneConnector);
            WriteFloat(w, "_tileSizeBothConnectors", p._tileSizeBothConnectors);
            WriteFloat(w, "_tileOffsetY", p._tileOffsetY);
            w.WriteStartArray("tiles");
            // List order is the piece id, so entries are written in sequence and carry no id of
            // their own. A piece with a knob only on its right becomes 0, 0, 0, 1.
            foreach (var t in p.tiles)
            {
                w.WriteStartObject();
                w.WriteNumber("_hasUpConnector", t.hasUpConnector ? 1 : 0);
                w.WriteNumber("_hasDownConnector", t.hasDownConnector ? 1 : 0);
                w.WriteNumber("_hasLeftConnector", t.hasLeftConnector ? 1 : 0);
                w.WriteNumber("_hasRightConnector", t.hasRightConnector ? 1 : 0);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    private static GridParameters ReadRoot(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the root is not an object");
        var p = new GridParameters();
        // Members may come in any order, and an absent one leaves the field at its GridParameters
        // default: false, zero or an empty list. If a name occurs twice, the later value replaces
        // the earlier one.
        foreach (var m in root.EnumerateObject())
        {
            var v = m.Value;
            switch (m.Name)
            {
                case "enableZoom": p.enableZoom = ReadBool(v, m.Name); break;
                case "enableZoomTablet": p.enableZoomTablet = ReadBool(v, m.Name); break;
                case "_connectorWorldSize": p._connectorWorldSize = ReadFloat(v, m.Name); break;
                case "optimalViewSize": p.optimalViewSize = ReadPair(v, m.Name); break;
                case "views": p.views = ReadViews(v, m.Name); break;
                case "optimalViewSizeSlimTablet": p.optimalViewSizeSlimTablet = ReadPair(v, m.Name); break;
                case "optimalViewSizeWideTablet": p.optimalViewSizeWideTablet = ReadPair(v, m.Name); break;
                case "viewsTablet": p.viewsTablet = ReadViews(v, m.Name); break;
                case "_scrollCellWidthNoConnector": p._scrollCellWidthNoConnector = ReadFloat(v, m.Name); break;
                case "_scrollCellWidthOneConnector": p._scrollCellWidthOneConnector = ReadFloat(v, m.Name); break;
                case "_scrollCellWidthBothConnectors": p._scrollCellWidthBothConnectors = ReadFloat(v, m.Name); break;
                case "_scrollCellsSpacing": p._scrollCellsSpacing = ReadFloat(v, m.Name); break;
                case "_tileSizeNoConnector": p._tileSizeNoConnector = ReadFloat(v, m.Name); break;
                case "_tileSizeOneConnector": p._tileSizeOneConnector = ReadFloat(v, m.Name); break;
                case "_tileSizeBothConnectors": p._tileSizeBothConnectors = ReadFloat(v, m.Name); break;
                case "_tileOffsetY": p._tileOffsetY = ReadFloat(v, m.Name); break;
                case "tiles": p.tiles = ReadTiles(v); break;
                default: break; // members of later versions are ignored
            }
        }
        return p;
    }

    private static List<TileParameters> ReadTiles(JsonElement v)
    {
        var list = new List<TileParameters>();
        foreach (var (e, i) in Items(v, "tiles"))
        {
            // A bad entry fails the whole file instead of being skipped, since dropping it would
            // shift the id of every piece after it.
            if (e.ValueKind != JsonValueKind.Object) throw new FormatException($"tiles[{i}] is not an object");
            var t = new TileParameters();
            foreach (var m in e.EnumerateObject())
            {
                // Picks the setter bound to this tile without calling it yet. Setters take no
                // argument and are called only for a 1; a 0 is validated but leaves the side as
                // the new tile had it.
                Action? set = m.Name switch
                {
                    "_hasUpConnector" => t.SetUpConnector,
                    "_hasDownConnector" => t.SetDownConnector,
                    "_hasLeftConnector" => t.SetLeftConnector,
                    "_hasRightConnector" => t.SetRightConnector,
                    _ => null, // members of later versions are ignored
                };
                // The null test comes first, so the value of an unknown member is not validated.
                if (set != null && ReadConnector(m.Value, $"tiles[{i}].{m.Name}")) set();
            }
            list.Add(t);
        }
        return list;
    }

    private static List<ZoomViewParameters> ReadViews(JsonElement v, string name)
    {
        var list = new List<ZoomViewParameters>();
        foreach (var (e, i) in Items(v, name))
        {
            if (e.ValueKind != JsonValueKind.Object) throw new FormatException($"{name}[{i}] is not an object");
            // A view without "_size" keeps this zero size, and one without "_focusPoints" gets an
            // empty list.
            var size = Vector2Int.Zero;
            var points = new List<Vector2Int>();
            foreach (var m in e.EnumerateObject())
            {
                if (m.Name == "_size") size = ReadPair(m.Value, $"{name}[{i}]._size");
                else if (m.Name == "_focusPoints")
                    foreach (var (pt, j) in Items(m.Value, $"{name}[{i}]._focusPoints"))
                        points.Add(ReadPair(pt, $"{name}[{i}]._focusPoints[{j}]"));
            }
            list.Add(new ZoomViewParameters(size, points));
        }
        return list;
    }

    private static IEnumerable<(JsonElement, int)> Items(JsonElement v, string name)
    {
        // Being an iterator, this check runs when the caller's foreach takes its first step, not
        // when Items is called. The index paired with each element serves the error messages, such
        // as "views[2]._focusPoints[0]".
        if (v.ValueKind != JsonValueKind.Array) throw new FormatException($"{name} is not a list");
        int i = 0;
        foreach (var e in v.EnumerateArray()) yield return (e, i++);
    }

    private static bool ReadBool(JsonElement v, string name) => v.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new FormatException($"{name} is not true or false"),
    };

    private static float ReadFloat(JsonElement v, string name)
    {
        // The kind is tested first because TryGetSingle throws on a non-number. The finite test is
        // needed as well, since a number too large for a float, such as 1e60, can parse as
        // infinity.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) && float.IsFinite(f)) return f;
        throw new FormatException($"{name} is not a finite number");
    }

    private static bool ReadConnector(JsonElement v, string name)
    {
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) && n is 0 or 1) return n == 1;
        throw new FormatException($"{name} is not 0 or 1");
    }

    private static Vector2Int ReadPair(JsonElement v, string name)
    {
        // The length is checked before indexing, and TryGetInt32 rejects fractions and values
        // outside the int range: [4, 3] passes, while [4], [4, 3, 1] and [4, 2.5] throw.
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 2
            && v[0].ValueKind == JsonValueKind.Number && v[0].TryGetInt32(out var x)
            && v[1].ValueKind == JsonValueKind.Number && v[1].TryGetInt32(out var y))
            return new Vector2Int(x, y);
        throw new FormatException($"{name} is not an integer pair [x, y]");
    }

    private static void WriteFloat(Utf8JsonWriter w, string name, float value)
    {
        // JSON has no form for NaN or infinity, so this stops the write with the member's name;
        // the exception leaves Write before any text is returned.
        if (!float.IsFinite(value)) throw new ArgumentException($"{name} is not finite", nameof(value));
        w.WriteNumber(name, value);
    }

    private static void WritePair(Utf8JsonWriter w, string name, Vector2Int v)
    {
        w.WriteStartArray(name);
        w.WriteNumberValue(v.X);
        w.WriteNumberValue(v.Y);
        w.WriteEndArray();
    }

    private static void WriteViews(Utf8JsonWriter w, string name, List<ZoomViewParameters> views)
    {
        w.WriteStartArray(name);
        foreach (var view in views)
        {
            w.WriteStartObject();
            WritePair(w, "_size", view.size);
            w.WriteStartArray("_focusPoints");
            foreach (var pt in view.focusPoints)
            {
                // Points are elements of an array and so have no name, which is why WritePair,
                // which writes a named member, cannot be used here.
                w.WriteStartArray();
                w.WriteNumberValue(pt.X);
                w.WriteNumberValue(pt.Y);
                w.WriteEndArray();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }
}
