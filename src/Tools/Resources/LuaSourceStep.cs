using Shell;

namespace Tools;

/// <summary>Build step that puts every Lua source but dot-named ones into the tree's lua/ folder with its relative path.</summary>
internal static class LuaSourceStep
{
    public const string Folder = "lua";

    // Case-sensitive and without the legacy wildcard rules, so every OS picks the same files.
    private static readonly EnumerationOptions luaFiles = new()
    {
        RecurseSubdirectories = true,
        MatchType = MatchType.Simple,
        MatchCasing = MatchCasing.CaseSensitive,
        AttributesToSkip = 0,
    };

    public static IEnumerable<TreeFile> Collect(string assetBundleResDir)
    {
        string sourceDir = Path.Combine(assetBundleResDir, Folder);
        if (!Directory.Exists(sourceDir))
            yield break;
        foreach (string path in Directory.EnumerateFiles(sourceDir, "*.lua", luaFiles))
        {
            string name = Folder + "/" + Path.GetRelativePath(sourceDir, path).Replace('\\', '/');
            if (BundleLayout.IsDotNamed(name))
                continue;
            yield return new TreeFile(name, File.ReadAllBytes(path));
        }
    }
}
