namespace Engine;

/// <summary>A label: lines split by "\n", placed inside its rect by <see cref="alignment"/>.</summary>
public sealed class Text : MaskableGraphic
{
    public string text { get; set; } = "";

    /// <summary>The glyphs' em size in canvas units; the canvas scale turns it into pixels.</summary>
    public int fontSize { get; set; } = 14;

    public TextAnchor alignment { get; set; } = TextAnchor.UpperLeft;

    internal override void AddDrawCommands(UIDrawList commands, Rect screenRect, float pixelsPerUnit)
    {
        if (string.IsNullOrEmpty(text))
            return;
        commands.Add(UIDrawCommand.Label(screenRect, color, text, fontSize * pixelsPerUnit, alignment));
    }
}
