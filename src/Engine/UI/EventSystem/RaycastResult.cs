namespace Engine;

/// <summary>One graphic under a screen point, with what decides which of several lies on top.</summary>
public struct RaycastResult
{
    public GameObject? gameObject { get; set; }

    /// <summary>The raycaster that found it.</summary>
    public GraphicRaycaster? module { get; set; }

    /// <summary>Distance from the eye; 0 for screen-space canvases.</summary>
    public float distance { get; set; }

    /// <summary>Draw order within the canvas: a higher depth is drawn later, so lies on top.</summary>
    public int depth { get; set; }

    public int sortingOrder { get; set; }

    /// <summary>Pixels from the bottom-left corner.</summary>
    public Vector2 screenPosition { get; set; }

    /// <summary>Draw order of root canvases with the same sorting order: the later made draws on top.</summary>
    internal int canvasOrder { get; set; }

    public readonly bool isValid => gameObject is not null && module is not null;

    public void Clear() => this = default;

    public override readonly string ToString() => isValid
        ? $"Name: {gameObject!.name}\nmodule: {module!.name}\ndistance: {distance}\ndepth: {depth}\nsortingOrder: {sortingOrder}\nscreenPosition: {screenPosition}"
        : "";
}
