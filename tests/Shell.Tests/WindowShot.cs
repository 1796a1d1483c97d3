using Raylib_cs;

namespace Shell.Tests;

/// <summary>A saved PNG frame of a window test, read back through Raylib.</summary>
internal sealed class WindowShot : IDisposable
{
    private readonly Image image;

    private WindowShot(Image image) => this.image = image;

    public static WindowShot Load(string path)
    {
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        return new WindowShot(Raylib.LoadImage(path));
    }

    public (int r, int g, int b) Rgb(int x, int y)
    {
        var c = Raylib.GetImageColor(image, x, y);
        return (c.R, c.G, c.B);
    }

    /// <summary>Pixels brighter than a dark background inside an area, and the leftmost and rightmost of them.</summary>
    public (int count, int left, int right) Ink(int areaX, int areaY, int width, int height)
    {
        int count = 0, left = int.MaxValue, right = int.MinValue;
        for (int y = areaY; y < areaY + height; y++)
        {
            for (int x = areaX; x < areaX + width; x++)
            {
                var (r, g, b) = Rgb(x, y);
                if (r + g + b < 150)
                    continue;
                count++;
                left = Math.Min(left, x);
                right = Math.Max(right, x);
            }
        }
        return (count, left, right);
    }

    public void Dispose() => Raylib.UnloadImage(image);
}
