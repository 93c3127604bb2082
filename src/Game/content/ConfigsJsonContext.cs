using System.Text.Json;
using System.Text.Json.Serialization;
using Game.Struct;

namespace Game.Utils;

/// <summary>
/// Reading and writing code for the JSON configuration generated at build time, so the first read at start-up
/// runs compiled code instead of building the serializer by reflection.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, PropertyNameCaseInsensitive = false,
    ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(ConfigsJsonData))]
internal sealed partial class ConfigsJsonContext : JsonSerializerContext;
