using Shell;

namespace Tools.Tests;

public sealed class CommittedTreeTests
{
    [Fact]
    public void Committed_tree_is_what_build_resources_makes_from_the_committed_sources()
    {
        string repoGame = SourceTree.FindGameDir() ?? throw new InvalidOperationException("no game/ folder above the test binaries");
        string committedTree = ResourceBuilder.TreeDirectory(repoGame);
        using var copy = new TempGameFolder();
        CopyFolder(Path.Combine(repoGame, "Assets", ResourceBuilder.SourceFolder), copy.SourceDir);

        ResourceBuilder.Build(copy.GameDir, android: false, signingKeyFile: null);

        string[] committed = Directory.Exists(committedTree)
            ? Directory.GetFiles(committedTree, "*", SearchOption.AllDirectories)
                .Select(path => Path.GetRelativePath(committedTree, path).Replace('\\', '/'))
                .Order(StringComparer.Ordinal).ToArray()
            : [];
        // On failure: dotnet run --project src/Tools -- build-resources, and commit game/Assets/StreamingAssets.
        Assert.Equal(copy.TreeNames(), committed);
        Assert.All(committed, name => Assert.Equal(File.ReadAllBytes(copy.TreeFile(name)), File.ReadAllBytes(Path.Combine(committedTree, name))));
    }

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
