using System.Text.Json;

namespace Engine;

/// <summary>Source files to bundle bytes and bundle bytes to assets, both directions in one place so build and load agree.</summary>
public static class AssetCodec
{
    private static readonly JsonDocumentOptions jsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The kind a source file becomes, by extension (either case); null for files that are no asset.</summary>
    public static AssetKind? KindOfSourceFile(string path) => Path.GetExtension(path).ToLowerInvariant() switch
    {
        ".png" or ".jpg" or ".jpeg" => AssetKind.Sprite,
        ".prefab" => AssetKind.ObjectTemplate,
        ".mat" => AssetKind.Material,
        ".wav" or ".ogg" or ".mp3" => AssetKind.AudioClip,
        ".txt" or ".json" or ".bytes" or ".lua" or ".xml" or ".csv" => AssetKind.Text,
        ".glb" or ".gltf" => AssetKind.Mesh,
        ".anim" => AssetKind.AnimationClip,
        ".controller" => AssetKind.AnimatorController,
        ".navmesh" => AssetKind.NavMesh,
        _ => null,
    };

    /// <summary>
    /// The bytes a bundle stores for a source file: the file itself, checked here so a broken source
    /// fails the build rather than a load on a device. <see cref="InvalidDataException"/> says what is wrong.
    /// </summary>
    public static byte[] Encode(AssetKind kind, byte[] sourceBytes)
    {
        switch (kind)
        {
            case AssetKind.Texture or AssetKind.Sprite:
                ImageDecoder.Check(sourceBytes);
                break;
            case AssetKind.Material:
                MaterialFile.Parse(sourceBytes);
                break;
            case AssetKind.ObjectTemplate:
                // Component types may live in assemblies the build does not load, so only the JSON is checked.
                ParseJson(sourceBytes).Dispose();
                break;
            case AssetKind.AudioClip:
                AudioClipReader.Read(sourceBytes);
                AudioDecoder.Decode(sourceBytes);
                break;
            case AssetKind.Manifest:
                AssetBundleManifest.Decode(sourceBytes);
                break;
            case AssetKind.Mesh:
                ModelReader.Read(sourceBytes);
                break;
            case AssetKind.AnimationClip:
                AnimationClipFile.Parse(sourceBytes, "", resolveAssets: false);
                break;
            case AssetKind.AnimatorController:
                AnimatorControllerFile.Parse(sourceBytes, "", resolveAssets: false);
                break;
            case AssetKind.NavMesh:
                NavMeshFile.Read(sourceBytes);
                break;
        }
        return sourceBytes;
    }

    /// <summary>
    /// The asset the bytes stand for, named after the file name of <paramref name="assetPath"/> without extension.
    /// Throws <see cref="InvalidDataException"/> for bytes that are not of that kind.
    /// </summary>
    /// <remarks>Any thread, except <see cref="AssetKind.Material"/>, <see cref="AssetKind.AnimationClip"/> and <see cref="AssetKind.AnimatorController"/>: the assets they name are resolved through <see cref="AssetResolver"/> on the main thread.</remarks>
    public static EngineObject Decode(AssetKind kind, string assetPath, byte[] data)
    {
        string name = Path.GetFileNameWithoutExtension(assetPath);
        EngineObject asset = kind switch
        {
            AssetKind.Text => new TextAsset(data),
            AssetKind.Texture => ImageDecoder.Decode(data),
            AssetKind.Sprite => DecodeSprite(data, name),
            AssetKind.Material => DecodeMaterial(data, assetPath),
            AssetKind.ObjectTemplate => DecodeTemplate(data, assetPath),
            AssetKind.AudioClip => AudioClipReader.Read(data),
            AssetKind.Manifest => AssetBundleManifest.Decode(data),
            AssetKind.Mesh => ModelReader.Read(data),
            AssetKind.AnimationClip => AnimationClipFile.Parse(data, assetPath, resolveAssets: true),
            AssetKind.AnimatorController => AnimatorControllerFile.Parse(data, assetPath, resolveAssets: true),
            AssetKind.NavMesh => NavMeshFile.Read(data),
            _ => throw new InvalidDataException($"unknown asset kind {(int)kind}"),
        };
        asset.name = name;
        return asset;
    }

    /// <summary>Whether decoding resolves other assets through <see cref="AssetResolver"/>, whose hook runs on the main thread.</summary>
    public static bool DecodesOnMainThread(AssetKind kind) =>
        kind is AssetKind.Material or AssetKind.AnimationClip or AssetKind.AnimatorController;

    /// <summary>Whether a source of <paramref name="kind"/> can name other assets, which its bundle then depends on.</summary>
    public static bool NamesAssets(AssetKind kind) =>
        kind is AssetKind.ObjectTemplate or AssetKind.Material or AssetKind.AnimationClip or AssetKind.AnimatorController;

    /// <summary>
    /// Whether an asset of <paramref name="kind"/> answers a load that asks for <paramref name="type"/>:
    /// its own class or a base of it, and a sprite also for <see cref="Texture2D"/> (its texture).
    /// </summary>
    public static bool Answers(AssetKind kind, Type type) =>
        type.IsAssignableFrom(ClassOf(kind)) || (kind == AssetKind.Sprite && type == typeof(Texture2D));

    /// <summary>What a load asking for <paramref name="type"/> hands out: a sprite's texture for <see cref="Texture2D"/>, else the asset.</summary>
    public static EngineObject AnswerAs(EngineObject asset, Type type) =>
        asset is Sprite sprite && type == typeof(Texture2D) ? sprite.texture : asset;

    private static Type ClassOf(AssetKind kind) => kind switch
    {
        AssetKind.Text => typeof(TextAsset),
        AssetKind.Texture => typeof(Texture2D),
        AssetKind.Sprite => typeof(Sprite),
        AssetKind.Material => typeof(Material),
        AssetKind.ObjectTemplate => typeof(ObjectTemplate),
        AssetKind.AudioClip => typeof(AudioClip),
        AssetKind.Manifest => typeof(AssetBundleManifest),
        AssetKind.Mesh => typeof(Mesh),
        AssetKind.AnimationClip => typeof(AnimationClip),
        AssetKind.AnimatorController => typeof(AnimatorController),
        AssetKind.NavMesh => typeof(NavMeshData),
        _ => typeof(void),
    };

    /// <summary>
    /// The asset paths a template, clip or controller (its <c>{"asset": "..."}</c> values) or a material (its "texture")
    /// names, first mention first; the engine's own assets ("builtin:Cube") are not asset files and are left out.
    /// </summary>
    public static IEnumerable<string> ReferencedAssets(AssetKind kind, byte[] sourceBytes)
    {
        if (kind == AssetKind.Material)
            return MaterialFile.Parse(sourceBytes).TexturePath is { } texture ? [texture] : [];
        if (kind is not (AssetKind.ObjectTemplate or AssetKind.AnimationClip or AssetKind.AnimatorController))
            return [];
        using var document = ParseJson(sourceBytes);
        var paths = new List<string>();
        CollectAssetValues(document.RootElement, paths);
        return paths.Distinct(StringComparer.Ordinal).ToArray();
    }

    private static Sprite DecodeSprite(byte[] data, string name)
    {
        var texture = ImageDecoder.Decode(data);
        texture.name = name;
        return Sprite.Create(texture, new Rect(0f, 0f, texture.width, texture.height), new Vector2(0.5f, 0.5f));
    }

    private static Material DecodeMaterial(byte[] data, string assetPath)
    {
        var file = MaterialFile.Parse(data);
        return new Material
        {
            color = file.Color,
            shaderName = file.ShaderName,
            mainTexture = file.TexturePath is { } texture ? AssetResolver.Find(texture, typeof(Texture2D), assetPath) as Texture2D : null,
        };
    }

    private static ObjectTemplate DecodeTemplate(byte[] data, string assetPath)
    {
        SceneDocument document;
        try
        {
            document = SceneReader.Read(data, assetPath);
        }
        catch (SceneFileException e)
        {
            throw new InvalidDataException(e.Message, e);
        }
        if (document.RootCount == 0)
            throw new InvalidDataException($"{assetPath}: a template needs a root object");
        return new ObjectTemplate(document);
    }

    private static void CollectAssetValues(JsonElement element, List<string> paths)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object when AssetValue.PathOf(element) is { } path:
                if (!AssetValue.IsBuiltin(path))
                    paths.Add(path);
                break;
            case JsonValueKind.Object:
                foreach (var property in element.EnumerateObject())
                    CollectAssetValues(property.Value, paths);
                break;
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray())
                    CollectAssetValues(item, paths);
                break;
        }
    }

    private static JsonDocument ParseJson(byte[] data)
    {
        ReadOnlyMemory<byte> utf8 = data;
        if (utf8.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
            utf8 = utf8[3..];
        try
        {
            return JsonDocument.Parse(utf8, jsonOptions);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"invalid JSON: {e.Message}", e);
        }
    }
}
