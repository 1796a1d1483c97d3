/*
 * Gives null for any non-string value, where GetString alone would throw on a number.
 */
using System.Text.Json;

namespace Engine;

internal static class JsonElementExtensions
{
    public static string? GetStringOrNull(this JsonElement element) => element.ValueKind == JsonValueKind.String ? element.GetString() : null;
}
