using System.Text.Json.Serialization;

namespace Game.Promo;

/// <summary>Reading code for the promotion catalogue, generated at build time (no reflection on the first read).</summary>
[JsonSourceGenerationOptions(MaxDepth = 8)]
[JsonSerializable(typeof(PromoStruct))]
internal sealed partial class PromoJsonContext : JsonSerializerContext;
