namespace Engine;

/// <summary>
/// An image that a camera draws into (<see cref="Camera.targetTexture"/>) and that materials and UI graphics can
/// show. The window backend makes the GPU target on first use; headless it is only a size.
/// </summary>
public sealed class RenderTexture : Texture
{
    /// <exception cref="ArgumentOutOfRangeException">A size is not positive.</exception>
    public RenderTexture(int width, int height, int depth = 24)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        this.width = width;
        this.height = height;
        this.depth = depth;
    }

    public override int width { get; }

    public override int height { get; }

    /// <summary>Bits of the depth buffer: 0, 16 or 24.</summary>
    public int depth { get; }

    /// <summary>Whether the backend holds a GPU target for it.</summary>
    public bool IsCreated() => created;

    public bool Create()
    {
        created = true;
        return true;
    }

    /// <summary>Lets the backend free the GPU target; it is made again when next drawn into.</summary>
    public void Release() => created = false;

    internal bool created;

    internal override void DestroyNow() => MarkDead();
}
