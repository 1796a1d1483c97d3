namespace Engine;

/// <summary>Shows a texture as it is, a render texture included, from the part of it that <see cref="uvRect"/> names.</summary>
public sealed class RawImage : MaskableGraphic
{
    public Texture? texture { get; set; }

    /// <summary>The part of the texture shown, in 0..1 from its bottom-left corner.</summary>
    public Rect uvRect { get; set; } = new(0f, 0f, 1f, 1f);

    internal override void AddDrawCommands(UIDrawList commands, Rect screenRect, float pixelsPerUnit)
    {
        if (texture is not { IsAlive: true } shown)
        {
            commands.Add(UIDrawCommand.Quad(screenRect, color, null));
            return;
        }
        var uv = uvRect;
        var source = new Rect(uv.x * shown.width, uv.y * shown.height, uv.width * shown.width, uv.height * shown.height);
        commands.Add(UIDrawCommand.Quad(screenRect, color, shown, source));
    }
}
