/*
 * Runs Util's file listing, text reading and build-output check against real files inside a
 * ShellScope. Each case lays out the files it needs and then compares the returned value. The
 * scope is created with the test instance and disposed after it.
 */
using Engine;

namespace Shell.Tests;

public sealed class UtilTests : IDisposable
{
    private readonly ShellScope scope = new();

    public void Dispose() => scope.Dispose();

    /// <summary>
    /// Each name is followed by the separator and then one character is cut from the end:
    /// "main||login||" becomes "main||login|". An empty list stays empty.
    /// </summary>
    [Theory]
    [InlineData("main.lua;ui/login.lua;notes.txt", ",", "main,login")]
    [InlineData("main.lua;ui/login.lua", "||", "main||login|")]   // only the last character goes
    [InlineData("notes.txt", ",", "")]
    [InlineData("", ",", "")]
    public void GetFileNamesInFolder_lists_lua_names_below_the_folder(string files, string separate, string expected)
    {
        string folder = scope.Root + "/lua";
        Directory.CreateDirectory(folder);
        foreach (var file in files.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            string path = Path.Combine(folder, file);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, "");
        }
        Assert.Equal(expected, Util.GetFileNamesInFolder(folder, separate));
    }

    [Fact]
    public void GetFileText_honours_a_byte_order_mark()
    {
        string path = scope.Root + "/text.txt";
        // Encoding.Unicode makes WriteAllText put a UTF-16 byte order mark first, which the reader
        // has to detect to get the same text back.
        File.WriteAllText(path, "加载", System.Text.Encoding.Unicode);
        Assert.Equal("加载", Util.GetFileText(path));
    }

    [Fact]
    public void CheckRuntimeFile_reports_missing_build_output_in_the_editor()
    {
        string resources = scope.GameDir + "/StreamingAssets";
        Assert.Equal(-1, Util.CheckRuntimeFile());

        Directory.CreateDirectory(resources);
        File.WriteAllText(resources + "/other.txt", "");
        Assert.Equal(-1, Util.CheckRuntimeFile());

        File.WriteAllText(resources + "/files.txt", "");
        Assert.Equal(-2, Util.CheckRuntimeFile());

        // The -2 lasts until the Generate folder holds a file; files.txt alone is not enough.
        Directory.CreateDirectory(AppConfig.FrameworkRoot + "/Generate");
        File.WriteAllText(AppConfig.FrameworkRoot + "/Generate/Wrap.cs", "");
        Assert.Equal(0, Util.CheckRuntimeFile());

        Directory.Delete(resources, recursive: true);
        // With the folder deleted the editor would report -1 again, so the 0 shows that a player
        // platform skips the check.
        Application.platform = RuntimePlatform.LinuxPlayer;
        Assert.Equal(0, Util.CheckRuntimeFile());
    }
}
