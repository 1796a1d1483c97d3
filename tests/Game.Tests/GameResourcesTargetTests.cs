/*
 * Runs MSBuild as a child process on a throwaway game folder and checks when the packaging step
 * runs and what it leaves. The constructor writes two Lua sources and a project that imports the
 * real targets file; Build runs that project and returns its exit code and log. A test typically
 * builds, changes something on disk and builds again. Whether the tool ran is judged by a piece of
 * its summary in the log, and AssertPackaged compares the three places where a source ends up.
 */
using System.Diagnostics;
using System.IO.Compression;

namespace Game.Tests;

/// <summary>
/// The build step that lays out a game's packaged trees, run by MSBuild on a small game folder with the built tools,
/// as the game's project runs it on game/.
/// </summary>
public sealed class GameResourcesTargetTests : IDisposable
{
    /// <summary>
    /// Serves as the first source text and as the expected result wherever only an output was
    /// changed, since a rebuild must bring the source's text back.
    /// </summary>
    private const string StartUp = "StartUp = 1\n";

    // Part of the summary that build-resources prints whenever it runs.
    private const string ToolRan = " written, ";

    private readonly string root = Directory.CreateTempSubdirectory("lantern_hop_target_").FullName;

    /// <summary>
    /// xUnit creates an instance per test, so each test and each theory row starts from an unbuilt
    /// game.
    /// </summary>
    public GameResourcesTargetTests()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SourceFile)!);
        File.WriteAllText(SourceFile, StartUp);
        // A second Lua file keeps the sources from being empty in the cases that remove
        // StartUp.lua; a build without Lua files fails.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(SourceFile)!, "Global.lua"), "Global = {}\n");
        // The project's own Build target is empty, so whatever a build does comes from the
        // imported targets file.
        File.WriteAllText(ProjectFile, $"""
            <Project>
              <PropertyGroup>
                <GameFolder>{GameDir}</GameFolder>
              </PropertyGroup>
              <ItemGroup>
                <ResourceBuildTool Include="{Path.Combine(AppContext.BaseDirectory, "lantern_hop_tools.dll")}" />
              </ItemGroup>
              <Import Project="{Path.Combine(GameFolder.SourceRoot(), "src", "Game", "GameResources.targets")}" />
              <Target Name="Build" />
            </Project>
            """);
    }

    private string GameDir => Path.Combine(root, "game");

    private string ProjectFile => Path.Combine(root, "build.proj");

    private string SourceFile => Path.Combine(GameDir, "Assets", "AssetBundleRes", "lua", "StartUp.lua");

    private string TreeDir => Path.Combine(GameDir, "Assets", "StreamingAssets");

    private string IosDir => Path.Combine(GameDir, "Assets", "Raw");

    private string Package => Path.Combine(GameDir, "Build", "lantern_hop.apk");

    [Fact]
    public void A_game_without_packaged_trees_gets_them_from_its_sources_and_an_unchanged_game_costs_no_second_run()
    {
        var (first, firstOutput) = Build();
        Assert.True(first == 0, firstOutput);
        AssertPackaged(StartUp);
        Assert.Contains(ToolRan, firstOutput);

        var (second, secondOutput) = Build();
        Assert.True(second == 0, secondOutput);
        Assert.DoesNotContain(ToolRan, secondOutput);
    }

    /// <summary>
    /// A null result means that lua/StartUp.lua must be gone from the tree, the iOS copy and the
    /// package alike.
    /// </summary>
    [Theory]
    [InlineData("the source edited", "StartUp = 2\n")]
    [InlineData("the tree's copy edited", StartUp)]
    [InlineData("the iOS copy edited", StartUp)]
    [InlineData("the tree deleted", StartUp)]
    [InlineData("the package deleted", StartUp)]
    [InlineData("the source deleted", null)]
    [InlineData("the source renamed", null)]    // a rename keeps the file's time
    public void The_next_build_packages_what_the_sources_say_after(string change, string? packaged)
    {
        var (code, output) = Build();
        Assert.True(code == 0, output);
        // Taken after the first build, so that an edit can be dated just later than the package.
        var builtAt = File.GetLastWriteTimeUtc(Package);
        switch (change)
        {
            case "the source edited":
                EditAfter(SourceFile, packaged!, builtAt);
                break;
            case "the source deleted":
                File.Delete(SourceFile);
                break;
            case "the source renamed":
                // No remaining source is newer than the package here, so comparing times alone
                // would miss the change and leave the old StartUp.lua packaged.
                File.Move(SourceFile, Path.Combine(Path.GetDirectoryName(SourceFile)!, "Boot.lua"));
                break;
            case "the tree's copy edited":
                EditAfter(Path.Combine(TreeDir, "lua", "StartUp.lua"), "StartUp = 'edited'\n", builtAt);
                break;
            case "the iOS copy edited":
                EditAfter(Path.Combine(IosDir, "lua", "StartUp.lua"), "StartUp = 'edited'\n", builtAt);
                break;
            case "the tree deleted":
                Directory.Delete(TreeDir, recursive: true);
                break;
            default:
                File.Delete(Package);
                break;
        }

        (code, output) = Build();

        Assert.True(code == 0, output);
        AssertPackaged(packaged);
        (code, output) = Build();
        // The third build finds nothing changed, so the rebuild must have left a state that counts
        // as up to date.
        Assert.True(code == 0, output);
        Assert.DoesNotContain(ToolRan, output);
    }

    [Fact]
    public void A_tree_signed_after_the_build_keeps_its_signature_through_the_next_build()
    {
        var (code, output) = Build();
        Assert.True(code == 0, output);
        string signature = Path.Combine(TreeDir, "files.txt.sig");
        // The signature is newer than the package, as the edited copies above are, yet it must
        // neither start the tool nor be overwritten.
        EditAfter(signature, "publisher's signature", File.GetLastWriteTimeUtc(Package));

        (code, output) = Build();

        Assert.True(code == 0, output);
        Assert.DoesNotContain(ToolRan, output);
        Assert.Equal("publisher's signature", File.ReadAllText(signature));
    }

    [Fact]
    public void Sources_that_make_no_tree_fail_the_build_with_the_reason()
    {
        // Removes Global.lua as well, which leaves no Lua file at all.
        Directory.Delete(Path.GetDirectoryName(SourceFile)!, recursive: true);

        // At the least verbosity the tool's own lines are hidden unless they are errors.
        var (code, output) = Build("minimal");

        Assert.NotEqual(0, code);
        Assert.Contains("error : lantern_hop_tools: build-resources: no Lua files under", output);
        Assert.False(File.Exists(Package));
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    // A person edits seconds after a build; a time just past the build's keeps that order even when the edit and the
    // build fall in one tick of the file system's clock, and stays before the next build's.
    private static void EditAfter(string path, string text, DateTime builtAt)
    {
        File.WriteAllText(path, text);
        // Must follow the write, which sets the file's time to the present.
        File.SetLastWriteTimeUtc(path, builtAt.AddMilliseconds(10));
    }

    /// <summary>lua/StartUp.lua holds <paramref name="text"/> in the tree, its iOS copy and the package; null: none has it.</summary>
    private void AssertPackaged(string? text)
    {
        // A missing file reads as null, so the same comparison covers both expected text and
        // expected absence.
        Assert.Equal(text, ReadIfExists(Path.Combine(TreeDir, "lua", "StartUp.lua")));
        Assert.Equal(text, ReadIfExists(Path.Combine(IosDir, "lua", "StartUp.lua")));
        using var package = ZipFile.OpenRead(Package);
        string? packed = null;
        if (package.GetEntry("assets/lua/StartUp.lua") is { } entry)
        {
            using var reader = new StreamReader(entry.Open());
            packed = reader.ReadToEnd();
        }
        Assert.Equal(text, packed);
    }

    private static string? ReadIfExists(string path) => File.Exists(path) ? File.ReadAllText(path) : null;

    /// <summary>One MSBuild run of the fixture project, at most two minutes; the output holds what it logged.</summary>
    private (int code, string output) Build(string verbosity = "normal")
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // No response file may add switches of its own, and no worker node may outlive the build.
        foreach (string arg in new[] { "msbuild", ProjectFile, "-nologo", "-noAutoResponse", "-nodeReuse:false", "-target:Build", "-verbosity:" + verbosity })
            start.ArgumentList.Add(arg);
        using var build = Process.Start(start)!;
        // Both streams are read while the build runs; a full pipe that nobody empties would block
        // it until the timeout.
        var output = build.StandardOutput.ReadToEndAsync();
        var errors = build.StandardError.ReadToEndAsync();
        if (!build.WaitForExit(TimeSpan.FromMinutes(2)))
            build.Kill(entireProcessTree: true);
        // Kill does not wait for the process to end, and the exit code can be read only after it
        // has.
        build.WaitForExit();
        return (build.ExitCode, output.Result + errors.Result);
    }
}
