using System.Text;

namespace Tools.Tests;

/// <summary>A game folder in a temporary directory, with Lua sources nested a few folders deep and an image.</summary>
internal sealed class TempGameFolder : IDisposable
{
    /// <summary>The loose Lua files the sample sources make, in ordinal order ("Z" before "a", "." before "/").</summary>
    public static readonly string[] SampleLuaNames =
        ["lua/StartUp.lua", "lua/Zeta.lua", "lua/alpha.lua", "lua/net.lua", "lua/net/Network.lua", "lua/ui/panels/Login.lua"];

    /// <summary>The manifest bundle and the four base bundles, which every build makes.</summary>
    public static readonly string[] BaseBundleNames = ["StreamingAssets", "art", "gameprefab", "primitive", "sound"];

    /// <summary>Every tree name the sample sources make but files.txt, in ordinal order.</summary>
    public static readonly string[] SampleTreeNames = [.. SampleLuaNames.Concat(BaseBundleNames).Order(StringComparer.Ordinal)];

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
        game.AddSource("art/hero.png", TestMedia.Png(4, 2, 240, 160, 60));
        return game;
    }

    public void AddSource(string name, string text) => AddSource(name, Encoding.UTF8.GetBytes(text));

    public void AddSource(string name, byte[] content)
    {
        string path = Path.Combine(SourceDir, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, content);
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
