namespace Engine;

/// <summary>
/// Fills its rect with a colour, or with a sprite or texture tinted by that colour: stretched (simple), nine-sliced
/// by the sprite's border, tiled, or filled in part along a direction or around a centre.
/// </summary>
public sealed class Image : MaskableGraphic, ILayoutElement
{
    private Sprite? m_Sprite;
    private Texture2D? m_Texture;
    private Type m_Type;
    private float m_FillAmount = 1f;
    private float m_PixelsPerUnitMultiplier = 1f;

    public enum Type
    {
        Simple,
        Sliced,
        Tiled,
        Filled,
    }

    public enum FillMethod
    {
        Horizontal,
        Vertical,
        Radial90,
        Radial180,
        Radial360,
    }

    public enum OriginHorizontal
    {
        Left,
        Right,
    }

    public enum OriginVertical
    {
        Bottom,
        Top,
    }

    public enum Origin90
    {
        BottomLeft,
        TopLeft,
        TopRight,
        BottomRight,
    }

    public enum Origin180
    {
        Bottom,
        Left,
        Top,
        Right,
    }

    public enum Origin360
    {
        Bottom,
        Right,
        Top,
        Left,
    }

    public Texture2D? texture
    {
        get => m_Texture;
        set
        {
            m_Texture = value;
            SetLayoutDirty();
        }
    }

    /// <summary>Drawn from its rect of its texture; takes precedence over <see cref="texture"/>.</summary>
    public Sprite? sprite
    {
        get => m_Sprite;
        set
        {
            m_Sprite = value;
            SetLayoutDirty();
        }
    }

    public Type type
    {
        get => m_Type;
        set
        {
            m_Type = value;
            SetLayoutDirty();
        }
    }

    /// <summary>Simple and filled images keep the picture's proportions, centred on the pivot inside the rect.</summary>
    public bool preserveAspect { get; set; }

    /// <summary>Whether a sliced image draws its middle part.</summary>
    public bool fillCenter { get; set; } = true;

    /// <summary>Divides the size of sliced borders and tiles: 2 draws them at half size.</summary>
    public float pixelsPerUnitMultiplier
    {
        get => m_PixelsPerUnitMultiplier;
        set
        {
            // A multiplier at or below zero would make borders and tiles infinite.
            m_PixelsPerUnitMultiplier = value > 0.01f ? value : 0.01f;
            SetLayoutDirty();
        }
    }

    public FillMethod fillMethod { get; set; } = FillMethod.Radial360;

    /// <summary>Where the fill starts: a value of the origin enumeration that belongs to <see cref="fillMethod"/>.</summary>
    public int fillOrigin { get; set; }

    /// <summary>How much of the image a filled image shows, clamped to 0..1; not a number shows nothing.</summary>
    public float fillAmount
    {
        get => m_FillAmount;
        set => m_FillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Radial fills run clockwise when true.</summary>
    public bool fillClockwise { get; set; } = true;

    public bool hasBorder => m_Sprite is { IsAlive: true } shown && shown.border != Vector4.zero;

    public float minWidth => IsBordered ? (ShownSprite!.border.x + ShownSprite.border.z) / m_PixelsPerUnitMultiplier : 0f;

    public float minHeight => IsBordered ? (ShownSprite!.border.y + ShownSprite.border.w) / m_PixelsPerUnitMultiplier : 0f;

    public float preferredWidth => PictureSize().x;

    public float preferredHeight => PictureSize().y;

    public float flexibleWidth => -1f;

    public float flexibleHeight => -1f;

    public int layoutPriority => 0;

    private Sprite? ShownSprite => m_Sprite is { IsAlive: true, texture.IsAlive: true } shown ? shown : null;

    private bool IsBordered => m_Type is Type.Sliced or Type.Tiled && ShownSprite is { } shown && shown.border != Vector4.zero;

    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }

    /// <summary>Sizes the rect to the picture's pixel size, one canvas unit a pixel.</summary>
    public void SetNativeSize()
    {
        var size = PictureSize();
        if (size == Vector2.zero)
            return;
        var rect = rectTransform;
        rect.anchorMax = rect.anchorMin;
        rect.sizeDelta = size;
    }

    internal override void AddDrawCommands(UIDrawList drawList, Rect screenRect, float pixelsPerUnit)
    {
        var (picture, source) = Picture();
        if (picture is null)
        {
            // A plain colour has no picture to slice, tile or keep in proportion; only a fill cuts it.
            if (m_Type == Type.Filled)
                ImageFill.Add(drawList, this, screenRect, null, Rect.zero);
            else
                drawList.Add(UIDrawCommand.Quad(screenRect, color, null));
            return;
        }
        switch (m_Type)
        {
            case Type.Sliced when IsBordered:
                ImageSlicing.AddSliced(drawList, this, screenRect, pixelsPerUnit, picture, source, ShownSprite!.border);
                break;
            case Type.Tiled:
                ImageSlicing.AddTiled(drawList, this, screenRect, pixelsPerUnit, picture, source, ShownSprite?.border ?? Vector4.zero);
                break;
            case Type.Filled:
                ImageFill.Add(drawList, this, AspectRect(screenRect, source), picture, source);
                break;
            default:
                drawList.Add(UIDrawCommand.Quad(AspectRect(screenRect, source), color, picture, source));
                break;
        }
    }

    /// <summary>The texture shown and its part: the sprite's, else the whole texture, else none.</summary>
    private (Texture2D? picture, Rect source) Picture()
    {
        if (ShownSprite is { } shown)
            return (shown.texture, shown.rect);
        if (m_Texture is { IsAlive: true } plain)
            return (plain, new Rect(0f, 0f, plain.width, plain.height));
        return (null, Rect.zero);
    }

    private Vector2 PictureSize() => Picture().source.size;

    /// <summary>The rect shrunk to the picture's proportions about the pivot, when <see cref="preserveAspect"/> asks.</summary>
    private Rect AspectRect(Rect screenRect, Rect source)
    {
        if (!preserveAspect || source.width <= 0f || source.height <= 0f || screenRect.height <= 0f)
            return screenRect;
        float pictureRatio = source.width / source.height;
        var pivot = rectTransform.pivot;
        if (pictureRatio > screenRect.width / screenRect.height)
        {
            float height = screenRect.width / pictureRatio;
            // Screen y runs down, the pivot's up.
            return new Rect(screenRect.x, screenRect.y + (screenRect.height - height) * (1f - pivot.y), screenRect.width, height);
        }
        float width = screenRect.height * pictureRatio;
        return new Rect(screenRect.x + (screenRect.width - width) * pivot.x, screenRect.y, width, screenRect.height);
    }
}
