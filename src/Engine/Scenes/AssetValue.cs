using System.Text.Json;

namespace Engine;

/// <summary>
/// An <c>{ "asset": "path" }</c> value: an asset found through <see cref="AssetResolver"/> each time the document is
/// built; a path "builtin:NAME" names one of the engine's own (<see cref="Resources.GetBuiltinResource"/>).
/// </summary>
internal sealed class AssetValue(string assetPath, Type memberType, string path) : ValueNode
{
    private const string BuiltinPrefix = "builtin:";

    /// <summary>Whether a path names one of the engine's own assets, which no asset file provides.</summary>
    public static bool IsBuiltin(string assetPath) => assetPath.StartsWith(BuiltinPrefix, StringComparison.Ordinal);

    /// <summary>The member types that take an asset.</summary>
    public static bool IsAssetType(Type type) =>
        type == typeof(Sprite) || type == typeof(Texture2D) || type == typeof(Material) || type == typeof(AudioClip)
        || type == typeof(TextAsset) || type == typeof(ObjectTemplate) || type == typeof(Mesh)
        || type == typeof(AnimationClip) || typeof(RuntimeAnimatorController).IsAssignableFrom(type);

    /// <summary>The path of an <c>{ "asset": "path" }</c> object; null for any other value.</summary>
    public static string? PathOf(JsonElement value) =>
        value.ValueKind == JsonValueKind.Object && value.GetPropertyCount() == 1
        && value.TryGetProperty("asset", out var asset) && asset.ValueKind == JsonValueKind.String
            ? asset.GetString()
            : null;

    public override object? Create(SceneBuild build)
    {
        if (!IsBuiltin(assetPath))
            return AssetResolver.Find(assetPath, memberType, $"{build.SourceName}, {path}");
        string name = assetPath[BuiltinPrefix.Length..];
        var builtin = Resources.GetBuiltinResource(memberType, name);
        if (builtin is null)
            Debug.LogError($"{build.SourceName}, {path}: the engine has no built-in {memberType.Name} named {name}");
        return builtin;
    }
}
