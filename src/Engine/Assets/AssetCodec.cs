using System.Collections.Frozen;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Source files to bundle bytes and bundle bytes to assets, both directions in one place so build and load agree:
/// one row per <see cref="AssetKind"/> says all that a kind is.
/// </summary>
public static class AssetCodec
{
    private static readonly JsonDocumentOptions jsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private static readonly AssetKindDefinition?[] definitions = Definitions();

    private static readonly FrozenDictionary<string, AssetKind> kindOfExtension = Enum.GetValues<AssetKind>()
        .SelectMany(kind => Definition(kind).Extensions, (kind, extension) => KeyValuePair.Create(extension, kind))
        .ToFrozenDictionary(StringComparer.Ordinal);

    /// <summary>The kind a source file becomes, by extension (either case); null for files that are no asset.</summary>
    public static AssetKind? KindOfSourceFile(string path) =>
        kindOfExtension.TryGetValue(Path.GetExtension(path).ToLowerInvariant(), out var kind) ? kind : null;

    /// <summary>
    /// The bytes a bundle stores for a source file: the file itself, checked here so a broken source
    /// fails the build rather than a load on a device. <see cref="InvalidDataException"/> says what is wrong.
    /// </summary>
    public static byte[] Encode(AssetKind kind, byte[] sourceBytes)
    {
        Definition(kind).Check(sourceBytes);
        return sourceBytes;
    }

    /// <summary>
    /// The asset the bytes stand for, named after the file name of <paramref name="assetPath"/> without extension.
    /// Throws <see cref="InvalidDataException"/> for bytes that are not of that kind.
    /// </summary>
    /// <remarks>Any thread, except for the kinds that <see cref="DecodesOnMainThread"/>.</remarks>
    public static EngineObject Decode(AssetKind kind, string assetPath, byte[] data)
    {
        var asset = Definition(kind).Decode(data, assetPath);
        asset.name = Path.GetFileNameWithoutExtension(assetPath);
        return asset;
    }

    /// <summary>Whether decoding resolves other assets through <see cref="AssetResolver"/>, whose hook runs on the main thread.</summary>
    public static bool DecodesOnMainThread(AssetKind kind) => Definition(kind).DecodesOnMainThread;

    /// <summary>Whether a source of <paramref name="kind"/> can name other assets, which its bundle then depends on.</summary>
    public static bool NamesAssets(AssetKind kind) => Definition(kind).References is not null;

    /// <summary>
    /// Whether an asset of <paramref name="kind"/> answers a load that asks for <paramref name="type"/>:
    /// its own class or a base of it, and a sprite also for <see cref="Texture2D"/> (its texture).
    /// </summary>
    public static bool Answers(AssetKind kind, Type type)
    {
        var assetClass = Definition(kind).Class;
        return type.IsAssignableFrom(assetClass) || (assetClass == typeof(Sprite) && type == typeof(Texture2D));
    }

    /// <summary>What a load asking for <paramref name="type"/> hands out: a sprite's texture for <see cref="Texture2D"/>, else the asset.</summary>
    public static EngineObject AnswerAs(EngineObject asset, Type type) =>
        asset is Sprite sprite && type == typeof(Texture2D) ? sprite.texture : asset;

    /// <summary>
    /// The asset paths a template, clip or controller (its <c>{"asset": "..."}</c> values) or a material (its "texture")
    /// names, first mention first; the engine's own assets ("builtin:Cube") are not asset files and are left out.
    /// </summary>
    public static IEnumerable<string> ReferencedAssets(AssetKind kind, byte[] sourceBytes) =>
        Definition(kind).References?.Invoke(sourceBytes) ?? [];

    /// <summary>The row of <paramref name="kind"/>; <see cref="InvalidDataException"/> for a number no kind has.</summary>
    internal static AssetKindDefinition Definition(AssetKind kind) =>
        definitions[(byte)kind] ?? throw new InvalidDataException($"unknown asset kind {(int)kind}");

    private static AssetKindDefinition?[] Definitions()
    {
        var byNumber = new AssetKindDefinition?[byte.MaxValue + 1];
        foreach (var kind in Enum.GetValues<AssetKind>())
            byNumber[(byte)kind] = Define(kind);
        return byNumber;
    }

    // No default arm on purpose: a kind added to the enum without a row here does not compile (CS8509).
    // Numbers that name no kind never get here, which is all CS8524 would warn about.
#pragma warning disable CS8524
    private static AssetKindDefinition Define(AssetKind kind) => kind switch
    {
        AssetKind.Text => new()
        {
            Extensions = [".txt", ".json", ".bytes", ".lua", ".xml", ".csv"],
            Class = typeof(TextAsset),
            Check = _ => { },
            Decode = (data, _) => new TextAsset(data),
            References = null,
            DecodesOnMainThread = false,
        },
        AssetKind.Texture => new()
        {
            Extensions = [],
            Class = typeof(Texture2D),
            Check = ImageDecoder.Check,
            Decode = (data, _) => ImageDecoder.Decode(data),
            References = null,
            DecodesOnMainThread = false,
        },
        AssetKind.Sprite => new()
        {
            Extensions = [".png", ".jpg", ".jpeg"],
            Class = typeof(Sprite),
            Check = ImageDecoder.Check,
            Decode = DecodeSprite,
            References = null,
            DecodesOnMainThread = false,
        },
        AssetKind.Material => new()
        {
            Extensions = [".mat"],
            Class = typeof(Material),
            Check = data => MaterialFile.Parse(data),
            Decode = DecodeMaterial,
            References = data => MaterialFile.Parse(data).TexturePath is { } texture ? [texture] : [],
            DecodesOnMainThread = true,
        },
        AssetKind.ObjectTemplate => new()
        {
            Extensions = [".prefab"],
            Class = typeof(ObjectTemplate),
            // Component types may live in assemblies the build does not load, so only the JSON is checked.
            Check = data => ParseJson(data).Dispose(),
            Decode = DecodeTemplate,
            References = AssetValuesOf,
            DecodesOnMainThread = false,
        },
        AssetKind.AudioClip => new()
        {
            Extensions = [".wav", ".ogg", ".mp3"],
            Class = typeof(AudioClip),
            Check = data =>
            {
                AudioClipReader.Read(data);
                AudioDecoder.Decode(data);
            },
            Decode = (data, _) => AudioClipReader.Read(data),
            References = null,
            DecodesOnMainThread = false,
        },
        AssetKind.Manifest => new()
        {
            Extensions = [],
            Class = typeof(AssetBundleManifest),
            Check = data => AssetBundleManifest.Decode(data),
            Decode = (data, _) => AssetBundleManifest.Decode(data),
            References = null,
            DecodesOnMainThread = false,
        },
        AssetKind.Mesh => new()
        {
            Extensions = [".glb", ".gltf"],
            Class = typeof(Mesh),
            Check = data => ModelReader.Read(data),
            Decode = (data, _) => ModelReader.Read(data),
            References = null,
            DecodesOnMainThread = false,
        },
        AssetKind.AnimationClip => new()
        {
            Extensions = [".anim"],
            Class = typeof(AnimationClip),
            Check = data => AnimationClipFile.Parse(data, "", resolveAssets: false),
            Decode = (data, assetPath) => AnimationClipFile.Parse(data, assetPath, resolveAssets: true),
            References = AssetValuesOf,
            DecodesOnMainThread = true,
        },
        AssetKind.AnimatorController => new()
        {
            Extensions = [".controller"],
            Class = typeof(AnimatorController),
            Check = data => AnimatorControllerFile.Parse(data, "", resolveAssets: false),
            Decode = (data, assetPath) => AnimatorControllerFile.Parse(data, assetPath, resolveAssets: true),
            References = AssetValuesOf,
            DecodesOnMainThread = true,
        },
        AssetKind.NavMesh => new()
        {
            Extensions = [".navmesh"],
            Class = typeof(NavMeshData),
            Check = data => NavMeshFile.Read(data),
            Decode = (data, _) => NavMeshFile.Read(data),
            References = null,
            DecodesOnMainThread = false,
        },
    };
#pragma warning restore CS8524

    private static Sprite DecodeSprite(byte[] data, string assetPath)
    {
        var texture = ImageDecoder.Decode(data);
        texture.name = Path.GetFileNameWithoutExtension(assetPath);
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

    /// <summary>The <c>{"asset": "..."}</c> values of a JSON source, each path once.</summary>
    private static string[] AssetValuesOf(byte[] sourceBytes)
    {
        using var document = ParseJson(sourceBytes);
        var paths = new List<string>();
        CollectAssetValues(document.RootElement, paths);
        return paths.Distinct(StringComparer.Ordinal).ToArray();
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
