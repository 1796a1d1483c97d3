/*
 * Pins down how Texture2D stores pixels: writes outside it are dropped, reads outside clamp to the
 * edge, and Version counts Apply calls, not writes.
 */
using Engine;

namespace Engine.Tests.UI;

public sealed class Texture2DTests
{
    [Fact]
    public void Pixels_are_addressed_from_the_bottom_row_and_apply_bumps_the_version()
    {
        var texture = new Texture2D(3, 2);
        texture.SetPixel(2, 1, Color.red);
        texture.SetPixel(5, 5, Color.green);   // outside: ignored

        Assert.Equal(Color.red, texture.GetPixel(2, 1));
        Assert.Equal(Color.red, texture.GetPixel(9, 9));   // reads clamp to the edge
        // The array runs row by row from the bottom, so (2, 1) in a texture 3 wide is at 1 * 3 + 2
        // = 5.
        Assert.Equal(new Color32(255, 0, 0, 255), texture.GetPixels32()[5]);
        Assert.Equal(0, texture.Version);

        texture.Apply();
        texture.Apply();

        Assert.Equal(2, texture.Version);
    }

    [Fact]
    public void SetPixels32_needs_one_colour_per_pixel()
    {
        var texture = new Texture2D(2, 2);
        var blue = new Color32(0, 0, 255, 255);

        texture.SetPixels32([blue, blue, blue, blue]);

        Assert.Equal(blue, (Color32)texture.GetPixel(1, 1));
        // One colour for four pixels throws instead of filling part of the texture.
        Assert.Throws<ArgumentException>(() => texture.SetPixels32([blue]));
    }
}
