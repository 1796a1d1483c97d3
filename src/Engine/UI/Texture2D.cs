namespace Engine;

/// <summary>
/// An RGBA32 image in memory, rows from the bottom up. Pixel edits take effect on screen after
/// <see cref="Apply"/>, which bumps the version the window backend compares before re-uploading.
/// </summary>
public sealed class Texture2D : Texture
{
    private readonly Color32[] pixels;

    public Texture2D(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        this.width = width;
        this.height = height;
        pixels = new Color32[width * height];
    }

    public override int width { get; }

    public override int height { get; }

    /// <summary>Counts <see cref="Apply"/> calls; the backend re-uploads when it differs from what it holds.</summary>
    public int Version { get; private set; }

    /// <summary>The pixels as they are, without a copy, rows from the bottom: for a backend that uploads the texture.</summary>
    public ReadOnlySpan<Color32> Pixels => pixels;

    /// <summary>The pixel at column <paramref name="x"/>, row <paramref name="y"/> from the bottom; outside coordinates clamp to the edge.</summary>
    public Color GetPixel(int x, int y) => pixels[Index(x, y)];

    public void SetPixel(int x, int y, Color color)
    {
        if (x < 0 || y < 0 || x >= width || y >= height)
            return;
        pixels[y * width + x] = color;
    }

    public Color32[] GetPixels32() => (Color32[])pixels.Clone();

    /// <summary>Replaces every pixel; the array holds rows from the bottom up.</summary>
    public void SetPixels32(Color32[] colors)
    {
        if (colors.Length != pixels.Length)
            throw new ArgumentException($"SetPixels32 needs {pixels.Length} pixels for a {width}x{height} texture, got {colors.Length}", nameof(colors));
        colors.CopyTo(pixels, 0);
    }

    /// <summary>Marks the pixel edits ready for drawing.</summary>
    public void Apply() => Version++;

    internal override void DestroyNow() => MarkDead();

    private int Index(int x, int y) => Math.Clamp(y, 0, height - 1) * width + Math.Clamp(x, 0, width - 1);
}
