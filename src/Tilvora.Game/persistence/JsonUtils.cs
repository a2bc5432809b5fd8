using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Tilvora.Platform;

namespace VantorGame;

/// <summary>Reads and writes records by their public fields, matched by exact member name.</summary>
public static class JsonUtils
{
    // Fields, not properties, carry the data; names keep their case; text stays readable
    // (player names are often non-ASCII).
    internal static readonly JsonSerializerOptions Compact = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        TypeInfoResolver = RecordJsonContext.Default,
    };

    internal static readonly JsonSerializerOptions Indented = new(Compact) { WriteIndented = true };

    /// <summary>
    /// A new record read from <paramref name="json"/>; members missing from the text keep the
    /// record's defaults. None when the text is not a JSON object of that shape; the reason is logged.
    /// </summary>
    public static T? ParserDataFromJsonString<T>(string? json) where T : class
    {
        if (string.IsNullOrEmpty(json)) return null;
        try
        {
            return JsonSerializer.Deserialize(json, Info<T>(Compact));
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            Debug.LogError("JSON text could not be read as " + typeof(T).Name + ": " + e.Message);
            return null;
        }
    }

    /// <summary>The compact JSON text of a record's public fields, in declaration order.</summary>
    public static string ToJsonString<T>(T value, bool prettyPrint = false) =>
        JsonSerializer.Serialize(value, Info<T>(prettyPrint ? Indented : Compact));

    /// <summary>
    /// The generated metadata of <typeparamref name="T"/> under <paramref name="options"/>. A type
    /// no context declares throws NotSupportedException here, in tests as in the trimmed build.
    /// </summary>
    internal static JsonTypeInfo<T> Info<T>(JsonSerializerOptions options) =>
        (JsonTypeInfo<T>)options.GetTypeInfo(typeof(T));

    /// <summary>A text as a JSON string literal, quotes and backslashes escaped, the rest kept readable.</summary>
    internal static string StringLiteral(string value) => JsonSerializer.Serialize(value, Info<string>(Compact));
}
