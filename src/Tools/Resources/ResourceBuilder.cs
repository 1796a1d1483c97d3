using System.Text;
using Shell;

namespace Tools;

/// <summary>
/// Lays out the resource tree <c>&lt;game-dir&gt;/Assets/StreamingAssets</c> from <c>Assets/AssetBundleRes</c>
/// (the loose lua/ folder, the bundles and their manifest bundle) with its list files.txt, incrementally: unchanged files
/// are left alone and files no source makes any more are removed.
/// </summary>
public static class ResourceBuilder
{
    public const string FileListName = "files.txt";
    public const string SourceFolder = "AssetBundleRes";

    public static string TreeDirectory(string gameDir) => Path.Combine(Path.GetFullPath(gameDir), "Assets", AppConfig.AssetDir);

    public static string PackagePath(string gameDir) => Path.Combine(Path.GetFullPath(gameDir), "Build", AppConfig.AppName + ".apk");

    /// <summary>Where the simulated iOS application keeps its packaged resources: <c>Application.dataPath + "/Raw/"</c>.</summary>
    public static string IosContentDirectory(string gameDir) => Path.Combine(Path.GetFullPath(gameDir), "Assets", "Raw");

    /// <summary>
    /// Builds the tree of a game folder and the simulated iOS package's copy of it; also the simulated Android
    /// package when <paramref name="android"/> is set, and files.txt.sig when <paramref name="signingKeyFile"/> names
    /// a PEM file with an ECDSA P-256 private key. The packages hold files.txt and the files it lists.
    /// </summary>
    /// <exception cref="ResourceBuildException">The sources or the key cannot make a tree.</exception>
    public static BuildReport Build(string gameDir, bool android, string? signingKeyFile)
    {
        var key = signingKeyFile is null ? null : SigningKey.Load(signingKeyFile);
        string sourceDir = Path.Combine(Path.GetFullPath(gameDir), "Assets", SourceFolder);
        if (!Directory.Exists(sourceDir))
            throw new ResourceBuildException($"no resource sources: {sourceDir} does not exist");
        string treeDir = TreeDirectory(gameDir);
        var written = new List<string>();
        var unchanged = new List<string>();
        var removed = new List<string>();
        void Record(string name, bool changed) => (changed ? written : unchanged).Add(name);

        SourceLinkCheck.Check(sourceDir);
        var skipped = new List<string>();
        // Every step runs before the tree is touched, so a build that fails leaves the last good tree as it was.
        List<TreeFile> files = [.. LuaSourceStep.Collect(sourceDir), .. BundleStep.Collect(gameDir, skipped)];
        // First-run extraction takes a missing lua/ folder as "not extracted yet", so a tree without one never works.
        if (!files.Any(file => file.Name.StartsWith(LuaSourceStep.Folder + "/", StringComparison.Ordinal)))
            throw new ResourceBuildException($"no Lua files under {Path.Combine(sourceDir, LuaSourceStep.Folder)}");

        var names = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var file in files)
        {
            CheckName(file.Name);
            if (!names.Add(file.Name))
                throw new ResourceBuildException($"two sources make the tree file {file.Name}");
        }

        Directory.CreateDirectory(treeDir);
        RemoveLinks(treeDir, treeDir, removed);
        foreach (var file in files)
            Record(file.Name, WriteIfChanged(Path.Combine(treeDir, file.Name), file.Content));

        RemoveStaleFiles(treeDir, names, keepSignature: true, removed);

        var list = new StringBuilder();
        foreach (string name in names)
            list.Append(name).Append('|').Append(Util.md5file(Path.Combine(treeDir, name))).Append('\n');
        byte[] listBytes = Encoding.UTF8.GetBytes(list.ToString());
        bool listChanged = WriteIfChanged(Path.Combine(treeDir, FileListName), listBytes);
        Record(FileListName, listChanged);

        string signaturePath = Path.Combine(treeDir, ResourceSignature.SignatureFileName);
        if (key is not null)
            Record(ResourceSignature.SignatureFileName, WriteSignature(signaturePath, listBytes, key));
        // A signature covers the list's bytes: an unsigned build of the same list leaves the publisher's in place.
        else if (listChanged && File.Exists(signaturePath))
        {
            File.Delete(signaturePath);
            removed.Add(ResourceSignature.SignatureFileName);
            removed.Sort(StringComparer.Ordinal);
        }

        // First-run extraction reads only the list and what it names; the signature matters on the web server alone,
        // so the packages stay the same whoever signs.
        var packed = new SortedSet<string>(names, StringComparer.Ordinal) { FileListName };
        string iosDir = IosContentDirectory(gameDir);
        CopyTree(treeDir, iosDir, packed);
        string? packagePath = null;
        if (android)
        {
            packagePath = PackagePath(gameDir);
            WriteIfChanged(packagePath, AndroidPackage.Create(treeDir, packed));
        }
        written.Sort(StringComparer.Ordinal);
        unchanged.Sort(StringComparer.Ordinal);
        return new BuildReport(treeDir, written, unchanged, removed, skipped, iosDir, packagePath);
    }

    /// <summary>Makes <paramref name="targetDir"/> hold exactly the named files of the tree, rewriting only changed ones.</summary>
    private static void CopyTree(string treeDir, string targetDir, IReadOnlySet<string> names)
    {
        Directory.CreateDirectory(targetDir);
        RemoveLinks(targetDir, targetDir, []);
        foreach (string name in names)
            WriteIfChanged(Path.Combine(targetDir, name), File.ReadAllBytes(Path.Combine(treeDir, name)));
        RemoveStaleFiles(targetDir, names, keepSignature: false, []);
    }

    private static void CheckName(string name)
    {
        if (name is FileListName or ResourceSignature.SignatureFileName)
            throw new ResourceBuildException($"a source makes {name}, which the build writes itself");
        if (name.AsSpan().IndexOfAny('|', '\n', '\r') >= 0)
            throw new ResourceBuildException($"the tree file name {name} cannot stand in {FileListName}");
    }

    private static void RemoveStaleFiles(string treeDir, IReadOnlySet<string> names, bool keepSignature, List<string> removed)
    {
        foreach (string path in Directory.GetFiles(treeDir, "*", SearchOption.AllDirectories))
        {
            string name = Path.GetRelativePath(treeDir, path).Replace('\\', '/');
            if (names.Contains(name) || name == FileListName || (keepSignature && name == ResourceSignature.SignatureFileName))
                continue;
            File.Delete(path);
            removed.Add(name);
        }
        removed.Sort(StringComparer.Ordinal);
        RemoveEmptyFolders(treeDir);
    }

    // The build makes no links; writing or deleting through one would change files outside the tree.
    private static void RemoveLinks(string treeDir, string dir, List<string> removed)
    {
        foreach (var entry in new DirectoryInfo(dir).EnumerateFileSystemInfos("*", new EnumerationOptions { AttributesToSkip = 0 }))
        {
            if (entry.LinkTarget is not null)
            {
                entry.Delete();
                removed.Add(Path.GetRelativePath(treeDir, entry.FullName).Replace('\\', '/'));
            }
            else if (entry is DirectoryInfo)
            {
                RemoveLinks(treeDir, entry.FullName, removed);
            }
        }
    }

    private static void RemoveEmptyFolders(string dir)
    {
        foreach (string sub in Directory.GetDirectories(dir))
        {
            RemoveEmptyFolders(sub);
            if (!Directory.EnumerateFileSystemEntries(sub).Any())
                Directory.Delete(sub);
        }
    }

    /// <summary>Writes the file unless it holds these bytes already; true when written.</summary>
    private static bool WriteIfChanged(string path, byte[] content)
    {
        var existing = new FileInfo(path);
        if (existing.Exists && existing.Length == content.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(content))
            return false;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, content);
        return true;
    }

    // An ECDSA signature differs at every signing, so one that still holds for this list and key is kept.
    private static bool WriteSignature(string path, byte[] list, SigningKey key)
    {
        if (File.Exists(path) && ResourceSignature.Verify(list, File.ReadAllBytes(path), key.PublicKeyPem))
            return false;
        File.WriteAllBytes(path, ResourceSignature.Sign(list, key.PrivateKeyPem));
        return true;
    }
}
