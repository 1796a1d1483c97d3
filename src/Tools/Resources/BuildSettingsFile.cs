using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tools;

/// <summary>The game's build_settings.json as the tools change it: one member set, every other member kept.</summary>
internal static class BuildSettingsFile
{
    public const string FileName = "build_settings.json";

    public const string PublicKeyMember = "ResourcePublicKey";

    // A file for people to read, never embedded in a page: "+" of a PEM needs no escape.
    private static readonly JsonSerializerOptions indented = new() { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The settings as a JSON object: an empty one when the file does not exist.</summary>
    /// <exception cref="InvalidDataException">The file holds no JSON object.</exception>
    public static JsonObject Read(string path)
    {
        if (!File.Exists(path))
            return [];
        try
        {
            return JsonNode.Parse(File.ReadAllText(path)) as JsonObject
                ?? throw new InvalidDataException($"{path} holds no JSON object");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path} is not valid JSON: {e.Message}", e);
        }
    }

    /// <summary>Writes the settings whole through a temporary file, so a failed write leaves the old file as it was.</summary>
    public static void Write(string path, JsonObject settings)
    {
        string temporary = path + ".new";
        File.WriteAllText(temporary, settings.ToJsonString(indented) + "\n");
        File.Move(temporary, path, overwrite: true);
    }
}
