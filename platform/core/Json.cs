using System.Text.Json;
using System.Text.Json.Serialization;

namespace NearMiss.Platform.Core;

/// <summary>JSON of plain records: public fields in declaration order, no white space.</summary>
public static class Json
{
    private static readonly JsonSerializerOptions options = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    public static string ToJson<T>(T value) => JsonSerializer.Serialize(value, options);

    /// <summary>Parses a record; malformed text throws <see cref="FormatException"/> with the reason.</summary>
    public static T FromJson<T>(string text)
    {
        try
        {
            return JsonSerializer.Deserialize<T>(text, options) ?? throw new FormatException("the JSON text was null");
        }
        catch (JsonException e)
        {
            throw new FormatException($"malformed JSON: {e.Message}", e);
        }
    }

    /// <summary>Parses a record, or returns false (without throwing) when the text is malformed.</summary>
    public static bool TryFromJson<T>(string? text, out T? value)
    {
        value = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        try { value = JsonSerializer.Deserialize<T>(text, options); return value != null; }
        catch (JsonException) { return false; }
        catch (NotSupportedException) { return false; }
    }
}
