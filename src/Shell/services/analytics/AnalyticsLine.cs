using System.Text.Json;
using System.Text.Unicode;

namespace Shell;

/// <summary>
/// What the analytics collector takes as one event: a line of UTF-8 text holding one JSON object. It refuses a
/// whole post for one line that is not, so the client checks each line first.
/// </summary>
public static class AnalyticsLine
{
    /// <summary>True for a line of nothing but white space, which the collector skips.</summary>
    public static bool IsBlank(ReadOnlySpan<byte> line) => line.Trim("\r \t"u8).IsEmpty;

    /// <summary>Why <paramref name="line"/>, without its line end, is not an event ("is not a JSON object"), or null when it is one.</summary>
    public static string? Fault(ReadOnlyMemory<byte> line)
    {
        // The JSON reader does not check the bytes inside strings.
        if (!Utf8.IsValid(line.Span))
            return "is not UTF-8 text";
        try
        {
            using var document = JsonDocument.Parse(line);
            return document.RootElement.ValueKind == JsonValueKind.Object ? null : "is not a JSON object";
        }
        catch (JsonException)
        {
            return "is not a JSON object";
        }
    }
}
