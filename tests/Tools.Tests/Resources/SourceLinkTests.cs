namespace Tools.Tests;

public sealed class SourceLinkTests
{
    [Theory]
    [InlineData("a link to a file outside", "lua/Secret.lua", "outside the sources")]
    [InlineData("a link to a folder outside", "art/outside", "outside the sources")]
    [InlineData("a link to a folder above it", "art/ui/loop", "back to a folder above it")]
    [InlineData("a link to the sources themselves", "lua/root", "back to a folder above it")]
    public void Build_refuses_a_link_that_leads_out_of_the_sources_and_leaves_the_tree_alone(string fault, string link, string named)
    {
        using var game = TempGameFolder.WithSampleSources();
        string outside = Path.Combine(game.Root, "outside");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "Secret.lua"), "secret\n");
        File.WriteAllBytes(Path.Combine(outside, "photo.png"), TestMedia.Png(2, 2, 1, 2, 3));
        string linkPath = Path.Combine(game.SourceDir, link);
        Directory.CreateDirectory(Path.GetDirectoryName(linkPath)!);
        switch (fault)
        {
            case "a link to a file outside":
                File.CreateSymbolicLink(linkPath, Path.Combine(outside, "Secret.lua"));
                break;
            case "a link to a folder outside":
                Directory.CreateSymbolicLink(linkPath, outside);
                break;
            case "a link to a folder above it":
                Directory.CreateSymbolicLink(linkPath, "..");
                break;
            default:
                Directory.CreateSymbolicLink(linkPath, game.SourceDir);
                break;
        }

        var error = Assert.Throws<ResourceBuildException>(() => ResourceBuilder.Build(game.GameDir, android: false, signingKeyFile: null));

        Assert.Contains(link, error.Message);
        Assert.Contains(named, error.Message);
        Assert.False(Directory.Exists(game.TreeDir));
    }

    [Fact]
    public void Links_that_stay_inside_the_sources_are_read_like_the_files_they_name()
    {
        using var game = TempGameFolder.WithSampleSources();
        File.CreateSymbolicLink(Path.Combine(game.SourceDir, "lua/Alias.lua"), "StartUp.lua");
        Directory.CreateSymbolicLink(Path.Combine(game.SourceDir, "lua/panels"), "ui/panels");

        ResourceBuilder.Build(game.GameDir, android: false, signingKeyFile: null);

        Assert.Equal("StartUp = {}\nreturn StartUp\n", File.ReadAllText(game.TreeFile("lua/Alias.lua")));
        Assert.Equal("Login = {}\n", File.ReadAllText(game.TreeFile("lua/panels/Login.lua")));
        Assert.Null(new FileInfo(game.TreeFile("lua/Alias.lua")).LinkTarget);
    }

    [Fact]
    public void Links_in_the_tree_are_removed_without_touching_what_they_point_to()
    {
        using var game = TempGameFolder.WithSampleSources();
        string outside = Path.Combine(game.Root, "outside");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "keep.txt"), "keep\n");
        File.WriteAllText(Path.Combine(outside, "StartUp.lua"), "keep\n");
        Directory.CreateDirectory(game.TreeDir);
        Directory.CreateSymbolicLink(game.TreeFile("lua"), outside);
        Directory.CreateSymbolicLink(game.TreeFile("stale"), outside);

        var report = ResourceBuilder.Build(game.GameDir, android: false, signingKeyFile: null);

        Assert.Equal(["StartUp.lua", "keep.txt"], Directory.GetFiles(outside).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal("keep\n", File.ReadAllText(Path.Combine(outside, "StartUp.lua")));
        Assert.Equal("StartUp = {}\nreturn StartUp\n", File.ReadAllText(game.TreeFile("lua/StartUp.lua")));
        Assert.False(Directory.Exists(game.TreeFile("stale")));
        Assert.Equal(["lua", "stale"], report.Removed);
    }

    [Fact]
    public void Dot_named_sources_go_into_no_bundle_and_not_into_the_tree()
    {
        using var game = TempGameFolder.WithSampleSources();
        game.AddSource("lua/.StartUp.lua", "editor backup\n");
        game.AddSource("lua/.git/Hook.lua", "hook\n");
        game.AddSource("art/.cache/thumb.png", TestMedia.Png(2, 2, 1, 2, 3));

        var report = ResourceBuilder.Build(game.GameDir, android: false, signingKeyFile: null);

        Assert.Equal([.. TempGameFolder.SampleTreeNames.Append("files.txt").Order(StringComparer.Ordinal)], game.TreeNames());
        Assert.Contains("art/.cache/thumb.png", report.Skipped);
        Assert.Contains("lua/.StartUp.lua", report.Skipped);
    }
}
