namespace Engine;

/// <summary>
/// Clips the maskable graphics below it to the rect of the graphic on its own object; without a graphic it does
/// nothing. The graphic itself shows only while <see cref="showMaskGraphic"/> is true.
/// </summary>
public sealed class Mask : Behaviour
{
    public bool showMaskGraphic { get; set; } = true;

    public RectTransform rectTransform => transform as RectTransform ?? gameObject.AddComponent<RectTransform>();

    /// <summary>The graphic whose rect clips; null leaves the mask without effect.</summary>
    public Graphic? graphic => GetComponent<Graphic>();

    public bool MaskEnabled() => isActiveAndEnabled && graphic is { IsAlive: true };

    internal override void HandleAwake() => _ = rectTransform;
}
