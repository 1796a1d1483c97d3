using System.Runtime.InteropServices;
using StbImageSharp;

namespace Engine;

/// <summary>PNG and JPEG files to textures, in managed code so loads need no window or native library.</summary>
internal static class ImageDecoder
{
    /// <summary>Throws <see cref="InvalidDataException"/> when the bytes are no image the decoder knows.</summary>
    public static void Check(byte[] data)
    {
        ImageInfo? info;
        try
        {
            info = ImageInfo.FromStream(new MemoryStream(data, writable: false));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"not a PNG or JPEG image: {e.Message}", e);
        }
        if (info is not { Width: > 0, Height: > 0 })
            throw new InvalidDataException("not a PNG or JPEG image");
    }

    /// <remarks>Any thread.</remarks>
    public static Texture2D Decode(byte[] data)
    {
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"not a PNG or JPEG image: {e.Message}", e);
        }
        int width = image.Width;
        int height = image.Height;
        var topDown = MemoryMarshal.Cast<byte, Color32>(image.Data.AsSpan());
        // Image files store the top row first; a texture's row 0 is the bottom.
        var bottomUp = new Color32[width * height];
        for (int y = 0; y < height; y++)
            topDown.Slice((height - 1 - y) * width, width).CopyTo(bottomUp.AsSpan(y * width, width));
        var texture = new Texture2D(width, height);
        texture.SetPixels32(bottomUp);
        texture.Apply();
        return texture;
    }
}
