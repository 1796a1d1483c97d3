using Engine;

namespace Shell;

/// <summary>
/// Debug mode's stand-in for a bundle file: the assets the build would pack into it, read and
/// decoded from their source files on every load, so edits show without a rebuild.
/// </summary>
public sealed class SourceBundle(IReadOnlyList<SourceAsset> assets) : LoadedBundle
{
    private readonly List<EngineObject> taken = [];

    public override BundleAssetRequest LoadAssetAsync(string name, Type type)
    {
        var request = new BundleAssetRequest();
        var loop = EngineLoop.Current;
        var asset = Find(name, type);
        if (asset is null)
        {
            loop.Post(() => request.Complete(null));
            return request;
        }
        Task.Run(() =>
        {
            var read = Read(asset);
            // Materials, clips and controllers resolve the assets they name through the asset hook, which runs on the main thread.
            if (!AssetCodec.DecodesOnMainThread(asset.Kind))
                read = Decode(asset, read);
            loop.Post(() => request.Complete(Take(asset, type, Decode(asset, read))));
        });
        return request;
    }

    public override EngineObject? LoadAsset(string name, Type type)
    {
        var asset = Find(name, type);
        return asset is null ? null : Take(asset, type, Decode(asset, Read(asset)));
    }

    public override void Unload(bool unloadAllLoadedObjects)
    {
        if (unloadAllLoadedObjects)
        {
            foreach (var asset in taken)
            {
                if (asset is Sprite sprite)
                    EngineObject.DestroyImmediate(sprite.texture);
                EngineObject.DestroyImmediate(asset);
            }
        }
        taken.Clear();
    }

    /// <summary>A full path first, then the first short name, as bundle files look names up.</summary>
    private SourceAsset? Find(string name, Type type)
    {
        var asset = assets.FirstOrDefault(a => a.AssetPath.Equals(name, StringComparison.OrdinalIgnoreCase))
            ?? assets.FirstOrDefault(a => Path.GetFileNameWithoutExtension(a.AssetPath).Equals(name, StringComparison.OrdinalIgnoreCase));
        return asset is not null && AssetCodec.Answers(asset.Kind, type) ? asset : null;
    }

    /// <summary>The bytes the build would store for the asset.</summary>
    /// <remarks>Any thread.</remarks>
    private static SourceRead Read(SourceAsset asset)
    {
        try
        {
            return new SourceRead(AssetCodec.Encode(asset.Kind, File.ReadAllBytes(asset.SourceFile)), null, null);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            return new SourceRead(null, null, e.Message);
        }
    }

    /// <remarks>Any thread, except for materials.</remarks>
    private static SourceRead Decode(SourceAsset asset, SourceRead read)
    {
        if (read.Data is null || read.Asset is not null)
            return read;
        try
        {
            // Lower case, as a bundle's index spells it, so an asset has the same name in both modes.
            return read with { Asset = AssetCodec.Decode(asset.Kind, asset.AssetPath.ToLowerInvariant(), read.Data) };
        }
        catch (InvalidDataException e)
        {
            return read with { Error = e.Message };
        }
    }

    /// <remarks>Main thread.</remarks>
    private EngineObject? Take(SourceAsset asset, Type type, SourceRead read)
    {
        if (read.Asset is null)
        {
            Debug.LogError("Failed to load " + asset.AssetPath + " from its source " + asset.SourceFile + ": " + read.Error);
            return null;
        }
        taken.Add(read.Asset);
        return AssetCodec.AnswerAs(read.Asset, type);
    }

    private sealed record SourceRead(byte[]? Data, EngineObject? Asset, string? Error);
}
