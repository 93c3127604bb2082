using System.Text.Json;
using Game.Struct;
using Platform;

namespace Game.Utils;

/// <summary>
/// Reader of the JSON configuration: keys matched by exact name, unknown keys ignored, missing keys read as
/// 0, an empty list or a record of zeros; a null record or list reads as empty, while a null (or fractional)
/// number does not parse and the document is rejected.
/// </summary>
public static class ConfigsJson
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public static bool TryParse(string? text, out ConfigsJsonData data, out string error)
    {
        data = new ConfigsJsonData();
        error = "";
        if (string.IsNullOrWhiteSpace(text)) { error = "empty"; return false; }
        try
        {
            var parsed = JsonSerializer.Deserialize<ConfigsJsonData>(Utf8Text.WithoutBom(text), Options);
            if (parsed == null) { error = "null document"; return false; }
            data = parsed.Normalize();
            return true;
        }
        catch (JsonException e)
        {
            error = e.Message;
            return false;
        }
    }

    public static string Serialize(ConfigsJsonData data) =>
        JsonSerializer.Serialize(data, new JsonSerializerOptions(Options) { WriteIndented = true });
}
