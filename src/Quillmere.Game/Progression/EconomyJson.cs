using System.Text.Json.Serialization;
using Quillmere.Persistence;

namespace Quillmere.Progression;

/// <summary>The type information of the economy configuration, in the same JSON form as the save.</summary>
public static class EconomyJson
{
    public static readonly EconomyJsonContext Types = new(GameJson.NewOptions());
}

[JsonSourceGenerationOptions(
    IncludeFields = true,
    PropertyNamingPolicy = JsonKnownNamingPolicy.Unspecified,
    Converters = [typeof(NullAsEmptyStringConverter)])]
[JsonSerializable(typeof(EconomyConfig))]
public sealed partial class EconomyJsonContext : JsonSerializerContext
{
}
