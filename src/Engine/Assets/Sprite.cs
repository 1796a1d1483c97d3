namespace Engine;

/// <summary>A rectangle of a texture drawn as one picture; the texture is shared, not owned.</summary>
public sealed class Sprite : EngineObject
{
    /// <summary>In texture pixels, y up from the texture's bottom row.</summary>
    public Rect rect;

    /// <summary>The sprite's origin as a fraction of <see cref="rect"/>; (0.5, 0.5) is the centre.</summary>
    public Vector2 pivot;

    public Texture2D texture;

    /// <summary>The widths that a sliced image keeps unstretched, in texture pixels: left, bottom, right, top.</summary>
    public Vector4 border;

    private Sprite(Texture2D texture, Rect rect, Vector2 pivot)
    {
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
    }

    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return new Sprite(texture, rect, pivot);
    }

    internal override void DestroyNow() => MarkDead();
}
