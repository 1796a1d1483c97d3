namespace Tools.Tests;

/// <summary>A game folder in a temporary directory, with Lua sources nested a few folders deep.</summary>
internal sealed class TempGameFolder : IDisposable
{
    /// <summary>The tree names the sample sources make, in ordinal order ("Z" before "a", "." before "/").</summary>
    public static readonly string[] SampleTreeNames =
        ["lua/StartUp.lua", "lua/Zeta.lua", "lua/alpha.lua", "lua/net.lua", "lua/net/Network.lua", "lua/ui/panels/Login.lua"];

    public TempGameFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "lantern_hop_tools_" + Guid.NewGuid().ToString("N"));
        GameDir = Path.Combine(Root, "game");
        Directory.CreateDirectory(SourceDir);
    }

    public string Root { get; }

    public string GameDir { get; }

    public string SourceDir => Path.Combine(GameDir, "Assets", "AssetBundleRes");

    public string TreeDir => ResourceBuilder.TreeDirectory(GameDir);

    public static TempGameFolder WithSampleSources()
    {
        var game = new TempGameFolder();
        game.AddSource("lua/StartUp.lua", "StartUp = {}\nreturn StartUp\n");
        game.AddSource("lua/Zeta.lua", "-- 提示：加载中\nreturn 1\n");
        game.AddSource("lua/alpha.lua", "return 'alpha'\r\n");
        game.AddSource("lua/net.lua", "");
        game.AddSource("lua/net/Network.lua", "Network = {}\n");
        game.AddSource("lua/ui/panels/Login.lua", "Login = {}\n");
        game.AddSource("lua/notes.txt", "not a script\n");
        game.AddSource("lua/old.luac", "compiled\n");
        game.AddSource("art/hero.png", "png");
        return game;
    }

    public void AddSource(string name, string text)
    {
        string path = Path.Combine(SourceDir, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public string TreeFile(string name) => Path.Combine(TreeDir, name);

    /// <summary>Tree names of every file in the tree folder, in ordinal order.</summary>
    public string[] TreeNames() =>
        Directory.GetFiles(TreeDir, "*", SearchOption.AllDirectories)
            .Select(path => Path.GetRelativePath(TreeDir, path).Replace('\\', '/'))
            .Order(StringComparer.Ordinal)
            .ToArray();

    public void Dispose() => Directory.Delete(Root, recursive: true);
}
