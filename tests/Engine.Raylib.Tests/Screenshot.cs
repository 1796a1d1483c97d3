namespace Engine.Raylib.Tests;

using Raylib_cs;

/// <summary>A saved PNG frame read back through Raylib.</summary>
internal sealed class Screenshot : IDisposable
{
    private readonly Image image;

    private Screenshot(Image image) => this.image = image;

    public int Width => image.Width;

    public int Height => image.Height;

    /// <summary>Where the window tests save their frames, next to the test binaries so a CI run can publish them.</summary>
    public static string Folder { get; } = Path.Combine(AppContext.BaseDirectory, "screenshots");

    /// <summary>Draws a frame, then saves the next one as <paramref name="fileName"/> and reads it back.</summary>
    public static Screenshot Take(EngineLoop loop, RaylibBackend backend, string fileName)
    {
        Directory.CreateDirectory(Folder);
        string path = Path.Combine(Folder, fileName);
        File.Delete(path);
        loop.Step(1f / 60);
        backend.RequestScreenshot(path);
        loop.Step(1f / 60);
        return Load(path);
    }

    public static Screenshot Load(string path)
    {
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        return new Screenshot(Raylib.LoadImage(path));
    }

    public (int r, int g, int b) Rgb(int x, int y)
    {
        var c = Raylib.GetImageColor(image, x, y);
        return (c.R, c.G, c.B);
    }

    /// <summary>Pixels brighter than the black background inside an area, and the leftmost and rightmost of them.</summary>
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
