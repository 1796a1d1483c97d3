namespace Engine;

/// <summary>Fills its rect with a colour, or with a sprite or texture tinted by that colour.</summary>
public sealed class Image : Graphic
{
    public Texture2D? texture { get; set; }

    /// <summary>Drawn from its rect of its texture; takes precedence over <see cref="texture"/>.</summary>
    public Sprite? sprite { get; set; }

    internal override void AddDrawCommands(List<UIDrawCommand> commands, Rect screenRect, float pixelsPerUnit)
    {
        if (sprite is { IsAlive: true, texture.IsAlive: true } shownSprite)
        {
            commands.Add(UIDrawCommand.Quad(screenRect, color, shownSprite.texture, shownSprite.rect));
            return;
        }
        var shown = texture is { IsAlive: true } ? texture : null;
        commands.Add(UIDrawCommand.Quad(screenRect, color, shown));
    }
}
