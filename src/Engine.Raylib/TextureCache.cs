/*
 * Keeps one GPU texture per engine image and one GPU target per render texture, both made on
 * demand. Get sends an image through a version check that reuses, re-samples or re-uploads it, and
 * sends a render texture through GetTarget, whose colour texture it returns. ReleaseDestroyed
 * sweeps out entries whose engine object is gone, and Dispose frees whatever is still held. The
 * two dictionaries own the GPU handles, so each path that drops or replaces an entry also unloads
 * its handle.
 */
namespace Engine.Raylib;

using Raylib_cs;

/// <summary>
/// GPU copies of engine textures, uploaded on first use and again whenever the texture's version moved on, and the
/// GPU targets of render textures, made when first drawn into or shown.
/// </summary>
/// <remarks>Window thread only.</remarks>
internal sealed class TextureCache : IDisposable
{
    private readonly Dictionary<Engine.Texture2D, Uploaded> uploaded = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Engine.RenderTexture, RenderTexture2D> targets = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Filled and cleared within ReleaseDestroyed; being a field lets its storage be reused from
    /// sweep to sweep.
    /// </summary>
    private readonly List<Engine.Texture2D> dead = [];
    private readonly List<Engine.RenderTexture> deadTargets = [];

    /// <summary>
    /// Version, Filter and Wrap record what the GPU copy was last given, which lets Get tell
    /// changed pixels from changed sampling.
    /// </summary>
    private readonly record struct Uploaded(Texture2D Texture, int Version, FilterMode Filter, TextureWrapMode Wrap);

    /// <summary>What a material or graphic shows: an uploaded image, or a render target's colour.</summary>
    public Texture2D Get(Engine.Texture texture) => texture switch
    {
        Engine.Texture2D image => Get(image),
        Engine.RenderTexture target => GetTarget(target).Texture,
        _ => throw new ArgumentException("the window cannot show a " + texture.GetType().Name, nameof(texture)),
    };

    public RenderTexture2D GetTarget(Engine.RenderTexture texture)
    {
        // A held target counts only while the texture still reports itself created; otherwise it
        // is unloaded below and remade at the current width and height.
        if (targets.TryGetValue(texture, out var held) && texture.IsCreated())
            return held;
        if (targets.Remove(texture, out var released))
            Raylib.UnloadRenderTexture(released);
        var target = Raylib.LoadRenderTexture(texture.width, texture.height);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        texture.Create();
        targets[texture] = target;
        return target;
    }

    public Texture2D Get(Engine.Texture2D texture)
    {
        if (uploaded.TryGetValue(texture, out var held))
        {
            if (held.Version == texture.Version)
            {
                // Sampling is GPU state apart from the pixels, so a new filter or wrap mode needs
                // no upload.
                if (held.Filter != texture.filterMode || held.Wrap != texture.wrapMode)
                    uploaded[texture] = held with { Filter = ApplySampling(held.Texture, texture), Wrap = texture.wrapMode };
                return held.Texture;
            }
            // The version differs, so the old copy goes before its entry is overwritten; handles
            // returned by earlier calls are invalid from here.
            Raylib.UnloadTexture(held.Texture);
        }
        var gpu = Upload(texture);
        uploaded[texture] = new Uploaded(gpu, texture.Version, ApplySampling(gpu, texture), texture.wrapMode);
        return gpu;
    }

    /// <summary>Frees the GPU copies of destroyed textures.</summary>
    public void ReleaseDestroyed()
    {
        foreach (var texture in uploaded.Keys)
        {
            if (!texture.IsAlive)
                dead.Add(texture);
        }
        foreach (var texture in dead)
        {
            Raylib.UnloadTexture(uploaded[texture].Texture);
            uploaded.Remove(texture);
        }
        dead.Clear();
        foreach (var (texture, target) in targets)
        {
            // A live render texture that is no longer created loses its target too; GetTarget
            // makes another when next asked.
            if (!texture.IsAlive || !texture.IsCreated())
                deadTargets.Add(texture);
        }
        foreach (var texture in deadTargets)
        {
            Raylib.UnloadRenderTexture(targets[texture]);
            targets.Remove(texture);
        }
        deadTargets.Clear();
    }

    public void Dispose()
    {
        foreach (var held in uploaded.Values)
            Raylib.UnloadTexture(held.Texture);
        uploaded.Clear();
        foreach (var target in targets.Values)
            Raylib.UnloadRenderTexture(target);
        targets.Clear();
    }

    /// <summary>Sets how the GPU copy is sampled from the texture's own modes; returns the filter set.</summary>
    private static FilterMode ApplySampling(Texture2D gpu, Engine.Texture texture)
    {
        Raylib.SetTextureFilter(gpu, texture.filterMode switch
        {
            FilterMode.Point => TextureFilter.Point,
            FilterMode.Trilinear => TextureFilter.Trilinear,
            _ => TextureFilter.Bilinear,
        });
        Raylib.SetTextureWrap(gpu, texture.wrapMode switch
        {
            TextureWrapMode.Clamp => TextureWrap.Clamp,
            TextureWrapMode.Mirror => TextureWrap.MirrorRepeat,
            TextureWrapMode.MirrorOnce => TextureWrap.MirrorClamp,
            _ => TextureWrap.Repeat,
        });
        // This is the engine's mode, not the Raylib filter chosen, because Get compares it with
        // filterMode later.
        return texture.filterMode;
    }

    private static unsafe Texture2D Upload(Engine.Texture2D texture)
    {
        int width = texture.width;
        int height = texture.height;
        // Engine rows run bottom-up, GPU images top-down.
        var topDown = new Color32[width * height];
        var source = texture.Pixels;
        // With width 4 and height 3, row 0 is copied to offset 8 and row 2 to offset 0.
        for (int y = 0; y < height; y++)
            source.Slice(y * width, width).CopyTo(topDown.AsSpan((height - 1 - y) * width, width));
        // Raylib reads through a raw pointer, so the array must stay pinned until the upload
        // returns.
        fixed (Color32* pixels = topDown)
        {
            // Data points into managed memory, so this image must never go to UnloadImage, which
            // would free it.
            var image = new Image
            {
                Data = pixels,
                Width = width,
                Height = height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            return Raylib.LoadTextureFromImage(image);
        }
    }
}
