using Microsoft.Win32.SafeHandles;
namespace Engine;

/// <summary>
/// An opened bundle file. Opening reads the header and index only; each asset load opens the file, reads
/// that asset's bytes and closes it again, so an open bundle holds no file handle. Decoded assets are kept
/// and handed out again until <see cref="Unload"/>.
/// </summary>
public sealed class AssetBundle : EngineObject
{
    /// <summary>The first bytes of every bundle file.</summary>
    public const string FileMagic = "LHAB";

    private readonly string filePath;
    private readonly AssetBundleEntry[] entries;
    private readonly EngineObject?[] loaded;   // by index entry; main thread
    private readonly Dictionary<string, int> byPath = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, int> byShortName = new(StringComparer.OrdinalIgnoreCase);
    // Open for the bundle's life: positional reads from any thread, no open per asset. Deleting or
    // replacing the file stays possible; reads then see the bundle as it was opened.
    private readonly SafeFileHandle file;

    private AssetBundle(string filePath, Hash128 contentHash, AssetBundleEntry[] entries)
    {
        this.filePath = filePath;
        this.contentHash = contentHash;
        this.entries = entries;
        loaded = new EngineObject?[entries.Length];
        name = Path.GetFileName(filePath);
        for (int i = 0; i < entries.Length; i++)
        {
            byPath.TryAdd(entries[i].Path, i);
            byShortName.TryAdd(entries[i].ShortName, i);
        }
        file = File.OpenHandle(filePath, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
    }

    /// <summary>The hash the writer stored: equal content, equal hash.</summary>
    public Hash128 contentHash { get; }

    /// <summary>
    /// Opens a bundle from a file:// URL or a plain path, reading off the main thread; done in a later frame.
    /// A <paramref name="version"/> other than default must equal the bundle's content hash, a <paramref name="crc"/>
    /// other than 0 the CRC-32 of the whole file. A failure logs one error naming the file and leaves <see cref="AssetBundleCreateRequest.assetBundle"/> null.
    /// </summary>
    public static AssetBundleCreateRequest LoadFromUrlAsync(string url, Hash128 version = default, uint crc = 0)
    {
        var loop = EngineLoop.Current;
        var request = new AssetBundleCreateRequest();
        Task.Run(() =>
        {
            var (bundle, error) = FilePathOf(url) is { } path
                ? Open(path, version, crc)
                : (null, $"Failed to load AssetBundle {url}: only file:// URLs and file paths are supported");
            loop.Post(() =>
            {
                if (error is not null)
                    Debug.LogError(error);
                request.Finish(bundle);
            });
        });
        return request;
    }

    /// <summary>Opens a bundle on the calling thread; null and one error line when it cannot be used.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        var (bundle, error) = Open(path, default, 0);
        if (error is not null)
            Debug.LogError(error);
        return bundle;
    }

    /// <summary>The lower-case asset paths, in index order.</summary>
    public string[] GetAllAssetNames() => Array.ConvertAll(entries, entry => entry.Path);

    /// <summary>True when a full asset path or a short name (file name without extension) matches, either case.</summary>
    public bool Contains(string name) => Find(name) >= 0;

    public EngineObject? LoadAsset(string name) => LoadAsset(name, typeof(EngineObject));

    public T? LoadAsset<T>(string name) where T : EngineObject => LoadAsset(name, typeof(T)) as T;

    /// <summary>
    /// Loads an asset on the calling thread; null when there is none of that name and type. A sprite asset
    /// also answers <see cref="Texture2D"/> with its texture; <see cref="EngineObject"/> takes any kind.
    /// </summary>
    public EngineObject? LoadAsset(string name, Type type)
    {
        int index = FindLoadable(name, type);
        if (index < 0)
            return null;
        if (Kept(index) is { } kept)
            return AssetCodec.AnswerAs(kept, type);
        var entry = entries[index];
        try
        {
            return AssetCodec.AnswerAs(Keep(index, AssetCodec.Decode(entry.Kind, entry.Path, ReadData(entry))), type);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Debug.LogError(LoadFailure(entry, e));
            return null;
        }
    }

    public AssetBundleRequest LoadAssetAsync(string name) => LoadAssetAsync(name, typeof(EngineObject));

    public AssetBundleRequest LoadAssetAsync<T>(string name) where T : EngineObject => LoadAssetAsync(name, typeof(T));

    /// <summary>
    /// Loads an asset with reading and decoding off the main thread; done in a later frame, with the same
    /// answers as <see cref="LoadAsset(string, Type)"/>. The asset is null when the bundle is unloaded first.
    /// </summary>
    public AssetBundleRequest LoadAssetAsync(string name, Type type)
    {
        var loop = EngineLoop.Current;
        var request = new AssetBundleRequest();
        int index = FindLoadable(name, type);
        if (index < 0 || Kept(index) is not null)
        {
            loop.Post(() => request.Finish(index < 0 || Kept(index) is not { } kept ? null : AssetCodec.AnswerAs(kept, type)));
            return request;
        }
        var entry = entries[index];
        Task.Run(() =>
        {
            byte[] data = [];
            EngineObject? decoded = null;
            string? error = null;
            try
            {
                data = ReadData(entry);
                // Materials, clips and controllers resolve the assets they name through the shell's hook, which runs on the main thread.
                if (!AssetCodec.DecodesOnMainThread(entry.Kind))
                    decoded = AssetCodec.Decode(entry.Kind, entry.Path, data);
            }
            catch (Exception e)
            {
                // Whatever goes wrong, the request must still complete.
                error = LoadFailure(entry, e);
            }
            loop.Post(() => FinishLoad(request, index, type, data, decoded, error));
        });
        return request;
    }

    /// <summary>Closes the bundle; with <paramref name="unloadAllLoadedObjects"/> the assets taken from it are destroyed too.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (!IsAlive)
            return;
        if (unloadAllLoadedObjects)
        {
            foreach (var asset in loaded)
            {
                if (asset is Sprite sprite)
                    DestroyImmediate(sprite.texture);
                DestroyImmediate(asset);
            }
        }
        Array.Clear(loaded);
        file.Dispose();
        MarkDead();
    }

    internal override void DestroyNow() => Unload(false);

    private static string? FilePathOf(string url)
    {
        if (url.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
            return LocalUrl.ToFilePath(url["file:".Length..]);
        return url.Contains("://", StringComparison.Ordinal) || url.StartsWith("jar:", StringComparison.OrdinalIgnoreCase) ? null : url;
    }

    /// <remarks>Any thread.</remarks>
    private static (AssetBundle? bundle, string? error) Open(string path, Hash128 version, uint crc)
    {
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (crc != 0)
            {
                uint actual = Crc32.Compute(file);
                if (actual != crc)
                    return (null, $"Failed to load AssetBundle {path}: CRC mismatch: expected {crc}, the file has {actual}");
                file.Position = 0;
            }
            var (hash, entries) = AssetBundleFormat.ReadIndex(file);
            if (version.isValid && version != hash)
                return (null, $"Failed to load AssetBundle {path}: version hash mismatch: expected {version}, the bundle has {hash}");
            return (new AssetBundle(path, hash, entries), null);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return (null, $"Failed to load AssetBundle {path}: the file does not exist");
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return (null, $"Failed to load AssetBundle {path}: {e.Message}");
        }
    }

    /// <summary>The index of a loadable asset of that name and type; -1 (with an error line for an unloaded bundle) otherwise.</summary>
    private int FindLoadable(string name, Type type)
    {
        if (!IsAlive)
        {
            Debug.LogError($"Cannot load {name} from AssetBundle {filePath}: the bundle was unloaded");
            return -1;
        }
        int index = Find(name);
        return index >= 0 && AssetCodec.Answers(entries[index].Kind, type) ? index : -1;
    }

    /// <summary>A full path first, then the first short name in index order.</summary>
    private int Find(string name) =>
        byPath.TryGetValue(name, out int index) || byShortName.TryGetValue(name, out index) ? index : -1;

    /// <summary>The asset decoded before, unless it (or a sprite's texture) has been destroyed since.</summary>
    private EngineObject? Kept(int index) => loaded[index] switch
    {
        Sprite { IsAlive: true, texture.IsAlive: true } sprite => sprite,
        Sprite => null,
        { IsAlive: true } asset => asset,
        _ => null,
    };

    private EngineObject Keep(int index, EngineObject asset)
    {
        loaded[index] = asset;
        return asset;
    }

    private void FinishLoad(AssetBundleRequest request, int index, Type type, byte[] data, EngineObject? decoded, string? error)
    {
        if (error is not null)
        {
            Debug.LogError(error);
            request.Finish(null);
            return;
        }
        if (!IsAlive)
        {
            request.Finish(null);
            return;
        }
        if (Kept(index) is { } kept)
        {
            request.Finish(AssetCodec.AnswerAs(kept, type));
            return;
        }
        var entry = entries[index];
        try
        {
            request.Finish(AssetCodec.AnswerAs(Keep(index, decoded ?? AssetCodec.Decode(entry.Kind, entry.Path, data)), type));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Debug.LogError(LoadFailure(entry, e));
            request.Finish(null);
        }
    }

    /// <remarks>Any thread.</remarks>
    private byte[] ReadData(AssetBundleEntry entry)
    {
        var data = new byte[entry.Length];
        for (int read = 0; read < data.Length;)
        {
            int got = RandomAccess.Read(file, data.AsSpan(read), entry.Offset + read);
            if (got == 0)
                throw new EndOfStreamException();
            read += got;
        }
        return data;
    }

    private string LoadFailure(AssetBundleEntry entry, Exception e) =>
        $"Failed to load {entry.Path} from AssetBundle {filePath}: {(e is EndOfStreamException ? "the file is shorter than its index says" : e.Message)}";
}
