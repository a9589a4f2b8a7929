using System.Diagnostics.CodeAnalysis;
using System.Text.Json;

namespace Zorb.Protocol;

/// <summary>
/// JSON of the wire records: public fields by their exact names, unknown keys ignored, a missing
/// key left at the record's start value.
/// </summary>
public static class WireJson
{
    /// <summary>The options every wire record is written and read with.</summary>
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNamingPolicy = null,
        // Player-typed texts travel as Base64 already; the default escaper would turn every
        // non-ASCII character of other texts into \uXXXX and bloat the payload.
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static string Serialize<T>(T value) => JsonSerializer.Serialize(value, Options);

    /// <summary>Parses a record; throws <see cref="JsonException"/> when the text is not one.</summary>
    public static T? Deserialize<T>(string json) => JsonSerializer.Deserialize<T>(json, Options);

    /// <summary>Parses a record, or gives false when the text is not JSON of that shape.</summary>
    public static bool TryDeserialize<T>(string? json, [NotNullWhen(true)] out T? value) where T : class
    {
        value = null;
        if (string.IsNullOrEmpty(json)) return false;
        try
        {
            value = JsonSerializer.Deserialize<T>(json, Options);
        }
        catch (JsonException)
        {
            return false;
        }
        return value != null;
    }
}
