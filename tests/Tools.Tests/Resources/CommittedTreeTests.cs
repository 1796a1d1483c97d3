using Shell;

namespace Tools.Tests;

public sealed class CommittedTreeTests
{
    [Fact]
    public void Committed_tree_and_packages_are_what_build_resources_makes_from_the_committed_sources()
    {
        string repoGame = SourceTree.FindGameDir() ?? throw new InvalidOperationException("no game/ folder above the test binaries");
        using var copy = new TempGameFolder();
        CopyFolder(Path.Combine(repoGame, "Assets", ResourceBuilder.SourceFolder), copy.SourceDir);

        var built = ResourceBuilder.Build(copy.GameDir, android: true, signingKeyFile: null);

        // On failure: dotnet run --project src/Tools -- build-resources, and commit game/Assets/StreamingAssets,
        // game/Assets/Raw and game/Build/lantern_hop.apk.
        AssertSameFiles(built.TreeDirectory, ResourceBuilder.TreeDirectory(repoGame));
        AssertSameFiles(built.IosContentDirectory, ResourceBuilder.IosContentDirectory(repoGame));
        string committedPackage = ResourceBuilder.PackagePath(repoGame);
        Assert.True(File.Exists(committedPackage), committedPackage + " is missing");
        Assert.Equal(File.ReadAllBytes(built.PackagePath!), File.ReadAllBytes(committedPackage));
    }

    private static void AssertSameFiles(string builtDir, string committedDir)
    {
        // The signature is not committed: each publisher signs the tree with a key of its own.
        string[] committed = Directory.Exists(committedDir) ? FileNames(committedDir).Where(name => name != ResourceSignature.SignatureFileName).ToArray() : [];
        Assert.Equal(FileNames(builtDir), committed);
        Assert.All(committed, name => Assert.Equal(File.ReadAllBytes(Path.Combine(builtDir, name)), File.ReadAllBytes(Path.Combine(committedDir, name))));
    }

    private static string[] FileNames(string dir) =>
        Directory.GetFiles(dir, "*", SearchOption.AllDirectories)
            .Select(path => Path.GetRelativePath(dir, path).Replace('\\', '/'))
            .Order(StringComparer.Ordinal).ToArray();

    private static void CopyFolder(string from, string to)
    {
        foreach (string path in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, path));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(path, target);
        }
    }
}
