/*
 * Turns records into JSON text and back through one shared set of options; a read reports unusable
 * text as false, while a failed write throws to its caller.
 */
using System.Diagnostics.CodeAnalysis;
using System.Text.Json;

namespace Kestrova.Lumaret;

/// <summary>The catalogue's JSON reads and writes: public fields, keys equal to the field names, enumerations as numbers.</summary>
internal static class CatalogueJson
{
    /// <summary>
    /// The serializer skips public fields by default, so without IncludeFields they would be
    /// neither read nor written.
    /// </summary>
    private static readonly JsonSerializerOptions s_options = new()
    {
        IncludeFields = true,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
    };

    public static bool TryRead<T>(string? text, [NotNullWhen(true)] out T? value) where T : class
    {
        value = null;
        if (string.IsNullOrWhiteSpace(text)) return false;
        try
        {
            value = JsonSerializer.Deserialize<T>(text, s_options);
            // The JSON text "null" parses without an exception yet yields null, so it counts as a
            // failed read.
            return value != null;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            value = null;
            return false;
        }
    }

    /// <summary>
    /// The runtime type picks which fields are written; a null value throws at GetType.
    /// </summary>
    public static string Write(object value) => JsonSerializer.Serialize(value, value.GetType(), s_options);
}
