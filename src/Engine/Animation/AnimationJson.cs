/*
 * Wraps JSON parsing and typed reads so that wrong input surfaces as an InvalidDataException with
 * a readable message. Parse yields the document; the other helpers each check an element's kind
 * before reading it, because the JsonElement getters would otherwise throw exceptions that do not
 * name the key.
 */
using System.Text.Json;

namespace Engine;

/// <summary>Reading helpers shared by the clip and controller files: typed values that fail naming the key.</summary>
internal static class AnimationJson
{
    /// <summary>
    /// Files may hold comments and trailing commas, which strict JSON forbids.
    /// </summary>
    private static readonly JsonDocumentOptions options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public static JsonDocument Parse(byte[] data)
    {
        ReadOnlyMemory<byte> utf8 = data;
        // JsonDocument.Parse does not accept a UTF-8 byte order mark in a byte buffer, so one is
        // sliced off without copying the data.
        if (utf8.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
            utf8 = utf8[3..];
        try
        {
            return JsonDocument.Parse(utf8, options);
        }
        catch (JsonException e)
        {
            // Rethrown as the type the other helpers use, so callers have one exception to catch;
            // the cause stays attached.
            throw new InvalidDataException($"invalid JSON: {e.Message}", e);
        }
    }

    public static void RequireObject(JsonElement value, string what)
    {
        if (value.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException($"{what} is a JSON object");
    }

    public static JsonElement.ArrayEnumerator Array(JsonElement value, string key) => value.ValueKind == JsonValueKind.Array
        ? value.EnumerateArray()
        : throw new InvalidDataException($"\"{key}\" is an array");

    public static float Number(JsonElement value, string key) => value.ValueKind == JsonValueKind.Number
        ? value.GetSingle()
        : throw new InvalidDataException($"\"{key}\" is a number");

    /// <summary>
    /// A fraction such as 1.5 or a value outside the int range makes TryGetInt32 return false, and
    /// gets the same message as a wrong kind.
    /// </summary>
    public static int Integer(JsonElement value, string key) => value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int number)
        ? number
        : throw new InvalidDataException($"\"{key}\" is a whole number");

    public static bool Flag(JsonElement value, string key) => value.ValueKind is JsonValueKind.True or JsonValueKind.False
        ? value.GetBoolean()
        : throw new InvalidDataException($"\"{key}\" is true or false");

    public static string Text(JsonElement value, string key) => value.ValueKind == JsonValueKind.String
        ? value.GetString()!
        : throw new InvalidDataException($"\"{key}\" is a string");

    /// <summary>An enumeration value written by name (either case) or by number.</summary>
    public static T Enum<T>(JsonElement value, string key) where T : struct, System.Enum
    {
        // TryParse also accepts digits in a string, even for numbers without a member, so
        // IsDefined is needed to turn those away.
        if (value.ValueKind == JsonValueKind.String && System.Enum.TryParse<T>(value.GetString(), ignoreCase: true, out var named)
            && System.Enum.IsDefined(named))
            return named;
        // Both the IsDefined call and the cast through object need an enumeration whose underlying
        // type is int.
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int number) && System.Enum.IsDefined(typeof(T), number))
            return (T)(object)number;
        throw new InvalidDataException($"\"{key}\" is one of {string.Join(", ", System.Enum.GetNames<T>())}");
    }

    public static InvalidDataException UnknownKey(string key, string where, string expected) =>
        new($"unknown key '{key}' in {where}; expected {expected}");
}
