using System.ComponentModel;
using System.Diagnostics;

namespace Engine.Raylib;

/// <summary>Finds the UI font: a font of the game first, then the system's Chinese font through fontconfig.</summary>
internal static class FontLocator
{
    private static readonly string[] fontPatterns = ["*.ttf", "*.otf", "*.ttc", "*.otc"];
    private static readonly Lazy<FontFile?> systemFont = new(AskFontconfig);

    public static FontFile? Find() => GameFont() ?? systemFont.Value;

    private static FontFile? GameFont()
    {
        string folder = Path.Combine(Application.dataPath, "Fonts");
        if (!Directory.Exists(folder))
            return null;
        var files = fontPatterns.SelectMany(pattern => Directory.EnumerateFiles(folder, pattern)).Order(StringComparer.Ordinal);
        return files.FirstOrDefault() is { } file ? new FontFile(file, 0) : null;
    }

    /// <summary>Runs once per process; fontconfig's answer does not change while the game runs.</summary>
    private static FontFile? AskFontconfig()
    {
        var start = new ProcessStartInfo("fc-match", ["-f", "%{file}\n%{index}\n%{lang}", ":lang=zh-cn"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        try
        {
            using var process = Process.Start(start);
            if (process is null)
                return null;
            string output = process.StandardOutput.ReadToEnd();
            if (!process.WaitForExit(5000) || process.ExitCode != 0)
                return null;
            // fontconfig always names some font; one without Chinese would only draw boxes.
            var lines = output.Split('\n');
            if (lines.Length < 3 || !lines[2].Split('|').Contains("zh-cn") || !File.Exists(lines[0]))
                return null;
            return new FontFile(lines[0], int.TryParse(lines[1], out int index) ? index : 0);
        }
        catch (Win32Exception)
        {
            return null;   // no fontconfig on this machine
        }
    }
}
