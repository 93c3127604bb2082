using System.Text.Json;
using Game.Struct;
using Platform;

namespace Game.Utils;

/// <summary>
/// Reader of the JSON configuration: keys matched by exact name, unknown keys ignored, missing keys read as
/// 0, an empty list or a record of zeros; a null record or list reads as empty, while a null (or fractional)
/// number does not parse and the document is rejected. Amounts outside sense are clamped with a warning.
/// </summary>
public static class ConfigsJson
{
    public static bool TryParse(string? text, out ConfigsJsonData data, out string error)
    {
        data = new ConfigsJsonData();
        error = "";
        if (string.IsNullOrWhiteSpace(text)) { error = "empty"; return false; }
        try
        {
            var parsed = JsonSerializer.Deserialize(Utf8Text.WithoutBom(text), ConfigsJsonContext.Default.ConfigsJsonData);
            if (parsed == null) { error = "null document"; return false; }
            data = parsed.Normalize();
            foreach (var change in data.Clamp()) Debug.LogWarning("Configs value out of range, clamped: " + change);
            return true;
        }
        catch (JsonException e)
        {
            error = e.Message;
            return false;
        }
    }

    private static readonly string[] Keys = { "modesInfo", "dailyBonus", "startItems", "packCoins", "magnetPrice" };

    /// <summary>The text parses but names none of the configuration's keys ("{}"): every value would be 0.</summary>
    public static bool HoldsNoValues(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(Utf8Text.WithoutBom(text), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            return doc.RootElement.ValueKind == JsonValueKind.Object
                && !doc.RootElement.EnumerateObject().Any(p => Keys.Contains(p.Name, StringComparer.Ordinal));
        }
        catch (JsonException) { return false; }
    }

    public static string Serialize(ConfigsJsonData data) =>
        JsonSerializer.Serialize(data, Indented.ConfigsJsonData);

    private static readonly ConfigsJsonContext Indented = new(new JsonSerializerOptions(ConfigsJsonContext.Default.Options) { WriteIndented = true });
}
