/*
 * Turns the JSON bytes of a material file into a record of colour, texture path and shader name.
 * Parse starts from defaults, walks the root object's keys and overwrites the default of each key
 * it meets, leaving the colour array to ReadColor. The texture stays a path, since nothing is
 * loaded here. Malformed JSON, unknown keys and values of the wrong kind surface as
 * InvalidDataException.
 */
using System.Text.Json;

namespace Engine;

/// <summary>A material file: <c>{"color": [r, g, b, a], "texture": "&lt;asset path&gt;" or null, "shader": "..."}</c>, every key optional.</summary>
internal sealed record MaterialFile(Color Color, string? TexturePath, string ShaderName)
{
    private static readonly JsonDocumentOptions options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Throws <see cref="InvalidDataException"/> naming the bad key.</summary>
    public static MaterialFile Parse(byte[] data)
    {
        try
        {
            using var document = JsonDocument.Parse(data, options);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException("a material file is a JSON object");
            var color = new Color(1f, 1f, 1f, 1f);
            string? texture = null;
            string shader = "";
            // Keys match case-sensitively, so "Color" is refused as unknown. A key that appears
            // twice is read twice and the later value wins.
            foreach (var property in root.EnumerateObject())
            {
                var value = property.Value;
                switch (property.Name)
                {
                    case "color":
                        color = ReadColor(value);
                        break;
                    case "texture":
                        texture = value.ValueKind switch
                        {
                            JsonValueKind.Null => null,
                            JsonValueKind.String => value.GetString(),
                            _ => throw new InvalidDataException("\"texture\" is an asset path or null"),
                        };
                        break;
                    case "shader":
                        shader = value.ValueKind == JsonValueKind.String ? value.GetString()! : throw new InvalidDataException("\"shader\" is a string");
                        break;
                    default:
                        throw new InvalidDataException($"unknown key '{property.Name}'; expected color, texture, shader");
                }
            }
            return new MaterialFile(color, texture, shader);
        }
        catch (JsonException e)
        {
            // Only parser errors are wrapped; the InvalidDataExceptions thrown above pass through
            // with their own messages.
            throw new InvalidDataException($"invalid JSON: {e.Message}", e);
        }
    }

    private static Color ReadColor(JsonElement value)
    {
        // The order of the tests matters: GetArrayLength and EnumerateArray throw
        // InvalidOperationException on a non-array, which Parse does not catch.
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() is not (3 or 4)
            || value.EnumerateArray().Any(channel => channel.ValueKind != JsonValueKind.Number))
            throw new InvalidDataException("\"color\" is an array of 3 or 4 numbers");
        var channels = value.EnumerateArray().Select(channel => channel.GetSingle()).ToArray();
        // Alpha is optional: [1, 0.5, 0] gives (1, 0.5, 0, 1).
        return new Color(channels[0], channels[1], channels[2], channels.Length == 4 ? channels[3] : 1f);
    }
}
