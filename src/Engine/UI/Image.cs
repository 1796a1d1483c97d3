namespace Engine;

/// <summary>Fills its rect with a colour, or with a texture tinted by that colour.</summary>
public sealed class Image : Graphic
{
    public Texture2D? texture { get; set; }

    internal override void AddDrawCommands(List<UIDrawCommand> commands, Rect screenRect, float pixelsPerUnit)
    {
        var shown = texture is { IsAlive: true } ? texture : null;
        commands.Add(UIDrawCommand.Quad(screenRect, color, shown));
    }
}
