/*
 * Computes a 32 × 32 texture pixel by pixel, white throughout, with alpha falling from the centre
 * to zero at the rim.
 */
namespace Engine;

/// <summary>The default particle image: a white dot that fades out smoothly towards its rim.</summary>
internal static class SoftDot
{
    private const int Size = 32;

    public static Texture2D Make()
    {
        var texture = new Texture2D(Size, Size) { name = "Default-Particle", wrapMode = TextureWrapMode.Clamp };
        float middle = (Size - 1) / 2f;
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                float distance = MathF.Sqrt((x - middle) * (x - middle) + (y - middle) * (y - middle)) / (Size / 2f);
                float fade = Mathf.Clamp01(1f - distance);
                // Smoothstep: fade 0.5 gives alpha 0.5, and the slope is zero at both ends, so no
                // edge shows.
                texture.SetPixel(x, y, new Color(1f, 1f, 1f, fade * fade * (3f - 2f * fade)));
            }
        }
        texture.Apply();
        return texture;
    }
}
