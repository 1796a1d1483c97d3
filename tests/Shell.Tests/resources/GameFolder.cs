using System.IO.Compression;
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

    /// <summary>
    /// Lays out only the loose lua/ files and their files.txt (and the signature and package when asked):
    /// delivery does not care what the files hold, so its tests keep bundles out of their counts.
    /// </summary>
    public GameFolder BuildLooseFiles(bool android = false, string? signingKeyFile = null)
    {
        string sources = Path.Combine(Dir, "Assets", ResourceBuilder.SourceFolder);
        if (Directory.Exists(Tree))
            Directory.Delete(Tree, recursive: true);
        var list = new System.Text.StringBuilder();
        foreach (string name in FilesBelow(sources).Where(n => n.StartsWith("lua/", StringComparison.Ordinal)))
        {
            string target = Path.Combine(Tree, name);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(Path.Combine(sources, name), target);
            list.Append(name).Append('|').Append(Util.md5file(target)).Append('\n');
        }
        byte[] listBytes = System.Text.Encoding.UTF8.GetBytes(list.ToString());
        File.WriteAllBytes(Path.Combine(Tree, ResourceBuilder.FileListName), listBytes);
        if (signingKeyFile is not null)
            File.WriteAllBytes(Path.Combine(Tree, ResourceSignature.SignatureFileName), ResourceSignature.Sign(listBytes, File.ReadAllText(signingKeyFile)));
        if (android)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Package)!);
            File.Delete(Package);
            using var package = ZipFile.Open(Package, ZipArchiveMode.Create);
            foreach (string name in FilesBelow(Tree))
                package.CreateEntryFromFile(Path.Combine(Tree, name), "assets/" + name);
        }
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
