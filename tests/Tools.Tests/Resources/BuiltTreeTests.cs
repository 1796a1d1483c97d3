using Shell;

namespace Tools.Tests;

public sealed class BuiltTreeTests
{
    [Fact]
    public void The_tree_and_packages_the_build_laid_out_are_what_a_fresh_build_makes_from_the_sources()
    {
        string repoGame = SourceTree.FindGameDir() ?? throw new InvalidOperationException("no game/ folder above the test binaries");
        using var copy = new TempGameFolder();
        CopyFolder(Path.Combine(repoGame, "Assets", ResourceBuilder.SourceFolder), copy.SourceDir);

        var built = ResourceBuilder.Build(copy.GameDir, android: true, signingKeyFile: null);

        // The game's build lays these out before the tests run (src/Game/GameResources.targets); a difference means
        // that build left something out or that build-resources does not make the same bytes twice.
        AssertSameFiles(built.TreeDirectory, ResourceBuilder.TreeDirectory(repoGame));
        AssertSameFiles(built.IosContentDirectory, ResourceBuilder.IosContentDirectory(repoGame));
        string package = ResourceBuilder.PackagePath(repoGame);
        Assert.True(File.Exists(package), package + " is missing");
        Assert.Equal(File.ReadAllBytes(built.PackagePath!), File.ReadAllBytes(package));
    }

    private static void AssertSameFiles(string freshDir, string laidOutDir)
    {
        // The game's build does not sign: a publisher signs the tree with a key of its own.
        string[] laidOut = Directory.Exists(laidOutDir) ? FileNames(laidOutDir).Where(name => name != ResourceSignature.SignatureFileName).ToArray() : [];
        Assert.Equal(FileNames(freshDir), laidOut);
        Assert.All(laidOut, name => Assert.Equal(File.ReadAllBytes(Path.Combine(freshDir, name)), File.ReadAllBytes(Path.Combine(laidOutDir, name))));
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
