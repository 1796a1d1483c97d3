namespace Engine;

/// <summary>
/// A screen-space overlay. A root canvas covers the screen at a scale fitted to
/// <see cref="referenceResolution"/>, with world units equal to screen pixels and y up;
/// a canvas below another canvas draws as part of it.
/// </summary>
public sealed class Canvas : Behaviour
{
    /// <summary>Root canvases draw in ascending order; ties keep creation order.</summary>
    public int sortingOrder { get; set; }

    /// <summary>The screen size the layout is made for; the canvas scales to fit it inside the actual screen.</summary>
    public Vector2 referenceResolution { get; set; } = new(1280f, 720f);

    /// <summary>Screen pixels per canvas unit, as of the last fit.</summary>
    public float scaleFactor { get; private set; } = 1f;

    public bool isRootCanvas => transform.parent is null || transform.parent.GetComponentInParent<Canvas>() is null;

    internal override void HandleAwake()
    {
        if (transform is not RectTransform)
            gameObject.AddComponent<RectTransform>();
        if (GetComponent<GraphicRaycaster>() is null)
            gameObject.AddComponent<GraphicRaycaster>();
        if (isRootCanvas)
            FitToScreen(Screen.width, Screen.height);
    }

    /// <summary>The current loop's canvases that are active and enabled, in the order they became so.</summary>
    internal static IReadOnlyList<Canvas> Enabled => EngineLoop.Current.UI.Canvases;

    internal override void HandleEnable() => World.UI.Canvases.Add(this);

    internal override void HandleDisable() => World.UI.Canvases.Remove(this);

    /// <summary>Sizes and places a root canvas over a screen of the given pixel size.</summary>
    internal void FitToScreen(int screenWidth, int screenHeight)
    {
        var rectTransform = (RectTransform)transform;
        float scale = MathF.Min(screenWidth / referenceResolution.x, screenHeight / referenceResolution.y);
        if (!(scale > 0f))
            return;
        scaleFactor = scale;
        var size = new Vector2(screenWidth / scale, screenHeight / scale);
        var center = new Vector3(screenWidth / 2f, screenHeight / 2f, 0f);
        // Writes only on change, so cached world values below stay valid between frames.
        if (rectTransform.pivot != new Vector2(0.5f, 0.5f))
            rectTransform.pivot = new Vector2(0.5f, 0.5f);
        if (rectTransform.sizeDelta != size)
            rectTransform.sizeDelta = size;
        if (rectTransform.localScale != new Vector3(scale, scale, scale))
            rectTransform.localScale = new Vector3(scale, scale, scale);
        if (rectTransform.localRotation != Quaternion.identity)
            rectTransform.localRotation = Quaternion.identity;
        if (rectTransform.position != center)
            rectTransform.position = center;
    }
}
