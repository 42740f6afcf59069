using System.Diagnostics.CodeAnalysis;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Quillmere.Daily;
using Quillmere.Diagnostics;
using Quillmere.Play;

namespace Quillmere.Persistence;

/// <summary>
/// The JSON form of every stored and sent record (the save's types are here; the wire's are in
/// <c>Quillmere.Protocol.ProtocolJson</c>, the economy configuration's in <c>Quillmere.Progression.EconomyJson</c>): compact, keys in declaration order under the field's own name,
/// absent keys keep the defaults, unknown keys ignored, strings never written as null.
/// </summary>
public static class GameJson
{
    /// <summary>
    /// The type information of every record. Texts are written as plain UTF-8 (accents and quotes as such,
    /// not as \u escapes), so stored documents stay readable.
    /// </summary>
    public static readonly GameJsonContext Types = new(NewOptions());

    /// <summary>
    /// The options of every record's JSON form, a new instance for each source-generated context (the save's
    /// here, the wire's and the economy configuration's beside their records).
    /// </summary>
    internal static JsonSerializerOptions NewOptions() => new()
    {
        IncludeFields = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Converters = { new NullAsEmptyStringConverter() },
    };

    public static string Serialize(SaveData value) => Serialize(value, GameJson.Types.SaveData);

    public static string Serialize<T>(T value, JsonTypeInfo<T> type) => JsonSerializer.Serialize(value, type);

    /// <summary>
    /// The record to start with from a store: null when nothing is stored, and null with the warning when the
    /// text is not a save document (the game then starts a fresh player).
    /// </summary>
    public static SaveData? LoadSave(ISaveStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        var text = store.Load();
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }

        try
        {
            return ParseSave(text);
        }
        catch (JsonException e)
        {
            Log.Warning("[Save] Guardado ilegible, se empieza de cero: " + e.Message);
            return null;
        }
    }

    /// <summary>Parses a save document; throws <see cref="JsonException"/> when the text is not one.</summary>
    public static SaveData ParseSave(string text) => Parse(text, GameJson.Types.SaveData);

    /// <summary>Parses one record; throws <see cref="JsonException"/> on bad text or a top-level null.</summary>
    public static T Parse<T>(string text, JsonTypeInfo<T> type)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(text);
        return JsonSerializer.Deserialize(text, type) ?? throw new JsonException("El documento es null.");
    }

    /// <summary>Parses one record; null for any text that is not one (the caller treats it as a failed call).</summary>
    public static T? ParseOrNull<T>(string? text, JsonTypeInfo<T> type)
        where T : class =>
        TryParse(text, type, out var value, out _) ? value : null;

    public static bool TryParse<T>(string? text, JsonTypeInfo<T> type, [NotNullWhen(true)] out T? value, out string error)
        where T : class
    {
        value = null;
        if (string.IsNullOrEmpty(text))
        {
            error = "El texto está vacío.";
            return false;
        }

        try
        {
            value = Parse(text, type);
            error = "";
            return true;
        }
        catch (JsonException e)
        {
            error = e.Message;
            return false;
        }
    }
}

/// <summary>Writes a null string as "" so no stored or sent string is ever null.</summary>
internal sealed class NullAsEmptyStringConverter : JsonConverter<string>
{
    public override bool HandleNull => true;

    public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        reader.TokenType == JsonTokenType.Null ? null : reader.GetString();

    public override void Write(Utf8JsonWriter writer, string? value, JsonSerializerOptions options) =>
        writer.WriteStringValue(value ?? "");
}

[JsonSourceGenerationOptions(
    IncludeFields = true,
    PropertyNamingPolicy = JsonKnownNamingPolicy.Unspecified,
    Converters = [typeof(NullAsEmptyStringConverter)])]
[JsonSerializable(typeof(SaveData))]
[JsonSerializable(typeof(AttemptRecord))]
[JsonSerializable(typeof(DailyState))]
public sealed partial class GameJsonContext : JsonSerializerContext
{
}
