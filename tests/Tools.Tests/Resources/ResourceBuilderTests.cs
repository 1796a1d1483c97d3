using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Shell;

namespace Tools.Tests;

public sealed class ResourceBuilderTests
{
    private static readonly DateTime oldTime = new(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    [Fact]
    public void Tree_holds_the_lua_sources_and_the_bundles_and_files_txt_lists_them_all_in_ordinal_order()
    {
        using var game = TempGameFolder.WithSampleSources();

        var report = ResourceBuilder.Build(game.GameDir, android: false, signingKeyFile: null);

        string[] all = [.. TempGameFolder.SampleTreeNames.Append("files.txt").Order(StringComparer.Ordinal)];
        Assert.Equal(all, game.TreeNames());
        foreach (string name in TempGameFolder.SampleLuaNames)
            Assert.Equal(File.ReadAllBytes(Path.Combine(game.SourceDir, name)), File.ReadAllBytes(game.TreeFile(name)));
        var expected = new StringBuilder();
        foreach (string name in TempGameFolder.SampleTreeNames)
            expected.Append(name).Append('|').Append(Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(game.TreeFile(name))))).Append('\n');
        byte[] list = File.ReadAllBytes(report.FileListPath);
        Assert.Equal(Encoding.UTF8.GetBytes(expected.ToString()), list);   // exact bytes: no BOM, no "\r", final "\n"
        Assert.Equal(game.TreeFile("files.txt"), report.FileListPath);
        Assert.Equal(all, report.Written);
        Assert.Empty(report.Unchanged);
        Assert.Empty(report.Removed);
        Assert.Equal(["lua/notes.txt", "lua/old.luac"], report.Skipped);
        Assert.Null(report.PackagePath);
    }

    [Fact]
    public void Second_build_rewrites_nothing_then_follows_changed_and_deleted_sources()
    {
        using var game = TempGameFolder.WithSampleSources();
        ResourceBuilder.Build(game.GameDir, android: false, signingKeyFile: null);
        TouchTreeFiles(game, oldTime);

        var again = ResourceBuilder.Build(game.GameDir, android: false, signingKeyFile: null);

        Assert.Empty(again.Written);
        Assert.Empty(again.Removed);
        Assert.All(game.TreeNames(), name => Assert.Equal(oldTime, File.GetLastWriteTimeUtc(game.TreeFile(name))));

        Directory.Delete(Path.Combine(game.SourceDir, "lua", "net"), recursive: true);
        game.AddSource("lua/alpha.lua", "return 'beta'\n");
        Directory.CreateDirectory(game.TreeFile("old"));
        File.WriteAllText(game.TreeFile("old/stray.bin"), "left from an earlier layout");
        File.WriteAllText(game.TreeFile(ResourceSignature.SignatureFileName), "stale");

        var changed = ResourceBuilder.Build(game.GameDir, android: false, signingKeyFile: null);

        Assert.Equal(["StreamingAssets", "files.txt", "lua/alpha.lua", "primitive"], changed.Written);
        Assert.Equal(["files.txt.sig", "lua/net/Network.lua", "old/stray.bin"], changed.Removed);
        Assert.False(Directory.Exists(game.TreeFile("lua/net")));
        Assert.False(Directory.Exists(game.TreeFile("old")));
        Assert.Equal(oldTime, File.GetLastWriteTimeUtc(game.TreeFile("lua/StartUp.lua")));
        Assert.DoesNotContain("lua/net/Network.lua", File.ReadAllText(changed.FileListPath));
        Assert.Contains("lua/alpha.lua|" + Util.md5("return 'beta'\n") + "\n", File.ReadAllText(changed.FileListPath));
    }

    [Fact]
    public void Clean_builds_of_the_same_sources_give_the_same_bytes_package_included()
    {
        using var first = TempGameFolder.WithSampleSources();
        using var second = TempGameFolder.WithSampleSources();

        var a = ResourceBuilder.Build(first.GameDir, android: true, signingKeyFile: null);
        var b = ResourceBuilder.Build(second.GameDir, android: true, signingKeyFile: null);

        Assert.Equal(first.TreeNames(), second.TreeNames());
        Assert.All(first.TreeNames(), name => Assert.Equal(File.ReadAllBytes(first.TreeFile(name)), File.ReadAllBytes(second.TreeFile(name))));
        Assert.Equal(File.ReadAllBytes(a.PackagePath!), File.ReadAllBytes(b.PackagePath!));
    }

    [Fact]
    public void Packages_hold_the_list_and_the_files_it_names_but_not_the_signature()
    {
        using var game = TempGameFolder.WithSampleSources();
        string keyFile = Path.Combine(game.Root, "test.signing-key.pem");
        File.WriteAllText(keyFile, ResourceSignature.CreateKeyPair().privateKeyPem);
        Directory.CreateDirectory(Path.Combine(game.GameDir, "Assets", "Raw", "old"));
        File.WriteAllText(Path.Combine(game.GameDir, "Assets", "Raw", "old", "gone.lua"), "stale");

        var report = ResourceBuilder.Build(game.GameDir, android: true, signingKeyFile: keyFile);

        string[] names = [.. TempGameFolder.SampleTreeNames.Append("files.txt").Order(StringComparer.Ordinal)];
        string raw = Path.Combine(game.GameDir, "Assets", "Raw");
        Assert.Equal(raw, report.IosContentDirectory);
        Assert.Equal(names, Directory.GetFiles(raw, "*", SearchOption.AllDirectories)
            .Select(path => Path.GetRelativePath(raw, path).Replace('\\', '/')).Order(StringComparer.Ordinal));
        Assert.All(names, name => Assert.Equal(File.ReadAllBytes(game.TreeFile(name)), File.ReadAllBytes(Path.Combine(raw, name))));
        Assert.False(Directory.Exists(Path.Combine(raw, "old")));

        Assert.Equal(Path.Combine(game.GameDir, "Build", "lantern_hop.apk"), report.PackagePath);
        using var package = ZipFile.OpenRead(report.PackagePath!);
        Assert.Equal(names.Select(name => "assets/" + name), package.Entries.Select(entry => entry.FullName));
        foreach (var entry in package.Entries)
        {
            using var content = new MemoryStream();
            using (var stream = entry.Open())
                stream.CopyTo(content);
            Assert.Equal(File.ReadAllBytes(game.TreeFile(entry.FullName["assets/".Length..])), content.ToArray());
            Assert.Equal(new DateTime(1980, 1, 1), entry.LastWriteTime.DateTime);
        }
    }

    [Fact]
    public void Signature_is_kept_while_the_list_and_key_stay_the_same()
    {
        using var game = TempGameFolder.WithSampleSources();
        string keyFile = Path.Combine(game.Root, "test.signing-key.pem");
        File.WriteAllText(keyFile, ResourceSignature.CreateKeyPair().privateKeyPem);
        ResourceBuilder.Build(game.GameDir, android: false, signingKeyFile: keyFile);
        byte[] signature = File.ReadAllBytes(game.TreeFile("files.txt.sig"));

        var again = ResourceBuilder.Build(game.GameDir, android: false, signingKeyFile: keyFile);

        Assert.Empty(again.Written);
        Assert.Contains("files.txt.sig", again.Unchanged);
        Assert.Equal(signature, File.ReadAllBytes(game.TreeFile("files.txt.sig")));

        File.WriteAllText(keyFile, ResourceSignature.CreateKeyPair().privateKeyPem);
        var newKey = ResourceBuilder.Build(game.GameDir, android: false, signingKeyFile: keyFile);

        Assert.Equal(["files.txt.sig"], newKey.Written);
    }

    [Fact]
    public void An_unsigned_build_keeps_the_signature_of_an_unchanged_list_and_drops_it_when_the_list_changes()
    {
        // Every build of the game lays the tree out unsigned, after a publisher may have signed it.
        using var game = TempGameFolder.WithSampleSources();
        string keyFile = Path.Combine(game.Root, "test.signing-key.pem");
        File.WriteAllText(keyFile, ResourceSignature.CreateKeyPair().privateKeyPem);
        ResourceBuilder.Build(game.GameDir, android: true, signingKeyFile: keyFile);
        byte[] signature = File.ReadAllBytes(game.TreeFile("files.txt.sig"));

        var unsigned = ResourceBuilder.Build(game.GameDir, android: true, signingKeyFile: null);

        Assert.Empty(unsigned.Removed);
        Assert.Equal(signature, File.ReadAllBytes(game.TreeFile("files.txt.sig")));

        game.AddSource("lua/alpha.lua", "return 'beta'\n");
        var changed = ResourceBuilder.Build(game.GameDir, android: true, signingKeyFile: null);

        Assert.Equal(["files.txt.sig"], changed.Removed);
        Assert.False(File.Exists(game.TreeFile("files.txt.sig")));
    }

    private static void TouchTreeFiles(TempGameFolder game, DateTime time)
    {
        foreach (string name in game.TreeNames())
            File.SetLastWriteTimeUtc(game.TreeFile(name), time);
    }
}
