namespace Engine;

/// <summary>The UI of one loop: its enabled canvases and layout groups, and whether a layout input changed since the last layout.</summary>
internal sealed class UIRegistry
{
    /// <summary>Canvases that are active and enabled, in the order they became so; the renderer reads it each frame.</summary>
    public List<Canvas> Canvases { get; } = [];

    public List<LayoutGroup> LayoutGroups { get; } = [];

    public bool LayoutDirty = true;

    /// <summary>How the UI's text is measured; null for <see cref="TextMetrics.Fallback"/>.</summary>
    public TextMetrics? TextMetrics;
}
