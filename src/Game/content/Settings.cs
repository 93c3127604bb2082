using System.Text.Json;
using Platform;

namespace Game.Configs;

/// <summary>Tolerant readers of build settings files: a missing or mistyped key gives the default.</summary>
internal static class Settings
{
    /// <summary>
    /// Reads a settings document into a new <typeparamref name="T"/>: empty text gives the defaults; a document that is
    /// not JSON gives the defaults with one error line naming <paramref name="what"/>.
    /// </summary>
    public static T Read<T>(string? text, string what, Action<JsonElement, T> read) where T : new()
    {
        var config = new T();
        if (string.IsNullOrWhiteSpace(text)) return config;
        try
        {
            using var doc = JsonDocument.Parse(Utf8Text.WithoutBom(text));
            read(doc.RootElement, config);
            return config;
        }
        catch (JsonException e)
        {
            Debug.LogError($"{what} could not be parsed ({e.Message}); using defaults.");
            return new T();
        }
    }

    public static string String(JsonElement root, string key) =>
        root.ValueKind == JsonValueKind.Object && root.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String
            ? v.GetString()! : "";

    public static bool Bool(JsonElement root, string key) =>
        root.ValueKind == JsonValueKind.Object && root.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.True;

    /// <summary>An enum given by member name (exact) or by number.</summary>
    public static T Enum<T>(JsonElement root, string key, T fallback) where T : struct, System.Enum
    {
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty(key, out var v)) return fallback;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) && System.Enum.IsDefined(typeof(T), n))
            return (T)(object)n;
        if (v.ValueKind == JsonValueKind.String)
            foreach (var value in System.Enum.GetValues<T>())
                if (value.ToString() == v.GetString()) return value;
        return fallback;
    }
}
