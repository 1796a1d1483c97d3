using Tools;

namespace Shell.Tests;

/// <summary>A game folder with Lua sources under Assets/AssetBundleRes/lua, built into its resource tree.</summary>
internal sealed class GameFolder(string dir)
{
    public string Dir { get; } = dir;

    public string Tree => ResourceBuilder.TreeDirectory(Dir);

    public string Package => ResourceBuilder.PackagePath(Dir);

    public GameFolder WriteLua(string name, string content)
    {
        string path = Path.Combine(Dir, "Assets", ResourceBuilder.SourceFolder, "lua", name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);
        return this;
    }

    public GameFolder Build(bool android = false, string? signingKeyFile = null)
    {
        ResourceBuilder.Build(Dir, android, signingKeyFile);
        return this;
    }

    public string ListText => File.ReadAllText(Path.Combine(Tree, ResourceBuilder.FileListName));

    /// <summary>Lines of files.txt, read back in place of the built ones.</summary>
    public void WriteList(string text) => File.WriteAllText(Path.Combine(Tree, ResourceBuilder.FileListName), text);

    /// <summary>Tree names of the files below <paramref name="dir"/>, sorted.</summary>
    public static List<string> FilesBelow(string dir) =>
        [.. Directory.GetFiles(dir, "*", SearchOption.AllDirectories)
            .Select(path => Path.GetRelativePath(dir, path).Replace('\\', '/'))
            .Order(StringComparer.Ordinal)];
}
