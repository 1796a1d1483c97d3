using System.Text.Json;

namespace Engine;

/// <summary>
/// A <c>{ "renderTexture": "name", "width": w, "height": h }</c> value: a render texture made once per build of the
/// document, so a camera's target and the graphic that shows it can name the same one.
/// </summary>
internal sealed class RenderTextureValue(string name, int width, int height) : ValueNode
{
    private const int MaxSize = 8192;

    /// <summary>The value, or null when the JSON is not of this form; a bad size is an error at <paramref name="path"/>.</summary>
    public static RenderTextureValue? Parse(JsonElement value, string path, Func<string, string, Exception> error)
    {
        if (value.ValueKind != JsonValueKind.Object || !value.TryGetProperty("renderTexture", out var name) || name.ValueKind != JsonValueKind.String)
            return null;
        int Size(string key) => value.TryGetProperty(key, out var size) && size.TryGetInt32(out int pixels) && pixels is > 0 and <= MaxSize
            ? pixels
            : throw error(path, $"a render texture needs \"{key}\" of 1 to {MaxSize} pixels");
        return new RenderTextureValue(name.GetString()!, Size("width"), Size("height"));
    }

    public override object? Create(SceneBuild build)
    {
        if (!build.RenderTextures.TryGetValue(name, out var texture))
        {
            texture = new RenderTexture(width, height) { name = name };
            build.RenderTextures[name] = texture;
        }
        return texture;
    }
}
