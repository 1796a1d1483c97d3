namespace Engine;

/// <summary>Clips the maskable graphics on its object and below it to its rect; those wholly outside are not drawn.</summary>
public sealed class RectMask2D : Behaviour
{
    public RectTransform rectTransform => transform as RectTransform ?? gameObject.AddComponent<RectTransform>();

    internal override void HandleAwake() => _ = rectTransform;
}
