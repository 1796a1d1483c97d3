/*
 * Runs the resource manager's extraction from the packaged tree, or from the Android package, into
 * the data directory. The constructor writes only Lua sources; a test then builds the tree, may
 * damage it or its list, creates the rig and runs the extraction to completion or to failure. The
 * results are read from the files on disk, the progress fractions, the log and the tip on the
 * loading view. The thread running through the cases is files.txt in the data directory: it is
 * there only after a complete extraction, and a tree without it is extracted again.
 */
using System.IO.Compression;
using Engine;

namespace Shell.Tests;

public sealed class ExtractionTests : IDisposable
{
    private readonly ShellScope scope = new();
    private readonly GameFolder game;

    /// <summary>
    /// These are sources only. No packaged tree exists until a test calls BuildLooseFiles, which
    /// the test for missing resources relies on.
    /// </summary>
    public ExtractionTests() =>
        game = new GameFolder(scope.GameDir)
            .WriteLua("StartUp.lua", "return 1")
            .WriteLua("Game/Board.lua", "return 2")
            .WriteLua("Game/Rules.lua", "return 3");

    public void Dispose() => scope.Dispose();

    /// <summary>
    /// Read anew at each use, because the path follows the platform that some tests change on the
    /// way.
    /// </summary>
    private string DataPath => AppConfig.DataPath;

    /// <summary>
    /// Kept in ordinal order, as FilesBelow returns it. The list comes first, so Skip(1) leaves
    /// just the files it names.
    /// </summary>
    private static readonly string[] Extracted = ["files.txt", "lua/Game/Board.lua", "lua/Game/Rules.lua", "lua/StartUp.lua"];

    [Fact]
    public void A_fresh_data_directory_gets_every_listed_file_and_the_bar_moves_per_file()
    {
        game.BuildLooseFiles();
        // The directory has content but neither a list nor a lua folder, so it counts as
        // incomplete. The extraction must clear stray.txt and spare these two folders.
        Directory.CreateDirectory(DataPath + "log");
        File.WriteAllText(DataPath + "log/out_put.txt", "this run's log so far");
        Directory.CreateDirectory(DataPath + "analytics");
        File.WriteAllText(DataPath + "analytics/events.jsonl", "{\"event\":\"app_start\"}\n");
        File.WriteAllText(DataPath + "stray.txt", "left by an old version");
        var rig = new HotFixRig(scope);

        var fractions = rig.Extract();

        // The log and analytics folders stay, so the lines and events written before the extraction are kept.
        Assert.Equal(["analytics/events.jsonl", "files.txt", "log/out_put.txt", "lua/Game/Board.lua", "lua/Game/Rules.lua", "lua/StartUp.lua"],
            GameFolder.FilesBelow(DataPath).Order(StringComparer.Ordinal));
        Assert.Equal("this run's log so far", File.ReadAllText(DataPath + "log/out_put.txt"));
        Assert.Equal("{\"event\":\"app_start\"}\n", File.ReadAllText(DataPath + "analytics/events.jsonl"));
        Assert.Equal(game.ListText, File.ReadAllText(DataPath + "files.txt"));
        Assert.Equal("return 2", File.ReadAllText(DataPath + "lua/Game/Board.lua"));
        // One report comes after each of the three listed files; files.txt itself is not counted.
        Assert.Equal([1f / 3, 2f / 3, 1f], fractions);
        Assert.Contains("正在解包文件:>" + game.Tree.Replace('\\', '/') + "/lua/Game/Rules.lua", scope.Lines(LogType.Log));
        Assert.Empty(scope.Lines(LogType.Error));
    }

    [Fact]
    public void A_complete_data_directory_is_left_alone_and_reported_in_the_same_call()
    {
        game.BuildLooseFiles();
        var rig = new HotFixRig(scope);
        rig.Extract();
        // The list does not name this file, so a second extraction would clear it. Its survival
        // shows that nothing was rebuilt.
        File.WriteAllText(DataPath + "lua/Local.lua", "kept");

        int done = 0;
        // No frame is stepped after this call, so the completion must come from within it for the
        // count below to be 1.
        rig.Manager.CheckExtractResource(_ => Assert.Fail("no progress expected"), () => done++);

        Assert.Equal(1, done);
        Assert.Equal("kept", File.ReadAllText(DataPath + "lua/Local.lua"));
        Assert.Contains("AssetsHotFixManager:CheckExtractResource ok", scope.Lines(LogType.Log));
    }

    [Theory]
    [InlineData("\n")]
    [InlineData("\r\n")]
    public void Line_ends_of_the_packaged_list_do_not_change_what_is_copied(string lineEnd)
    {
        game.BuildLooseFiles();
        // With \r\n, a list split at \n alone would leave a \r at the end of each digest.
        game.WriteList(game.ListText.Replace("\n", lineEnd));
        var rig = new HotFixRig(scope);

        rig.Extract();

        Assert.Equal(Extracted, GameFolder.FilesBelow(DataPath));
        Assert.Empty(scope.Lines(LogType.Error));
    }

    private const string FailedTip = "解压游戏数据失败，请重新启动游戏 / Extracting the game data failed, please restart the game";

    [Theory]
    [InlineData("files.txt")]
    [InlineData("lua")]
    public void A_data_directory_without_its_list_or_its_lua_folder_is_rebuilt(string removed)
    {
        game.BuildLooseFiles();
        var rig = new HotFixRig(scope);
        rig.Extract();
        // An unlisted file shows which path was taken: it is gone after a rebuild, and would
        // remain if the directory were accepted.
        File.WriteAllText(DataPath + "stray.txt", "not listed");
        if (removed == "lua")
            Directory.Delete(DataPath + "lua", recursive: true);
        else
            File.Delete(DataPath + removed);

        rig.Extract();

        Assert.Equal(Extracted, GameFolder.FilesBelow(DataPath));
        // The log covers both extractions, so neither may have found the directory complete.
        Assert.DoesNotContain("AssetsHotFixManager:CheckExtractResource ok", scope.Lines(LogType.Log));
    }

    [Fact]
    public void A_missing_packaged_file_is_named_and_the_tree_is_not_accepted_until_a_later_extraction_completes()
    {
        game.BuildLooseFiles();
        // Kept so that the restored file matches the digest which the list already holds for it.
        byte[] board = File.ReadAllBytes(game.Tree + "/lua/Game/Board.lua");
        File.Delete(game.Tree + "/lua/Game/Board.lua");
        var rig = new HotFixRig(scope);

        Assert.Equal(FailedTip, rig.ExtractFails());

        // The rest is copied, but without its list the next start extracts again.
        Assert.Equal(["lua/Game/Rules.lua", "lua/StartUp.lua"], GameFolder.FilesBelow(DataPath));
        Assert.Contains(scope.Lines(LogType.Error), l => l.Contains(game.Tree.Replace('\\', '/') + "/lua/Game/Board.lua"));
        File.WriteAllBytes(game.Tree + "/lua/Game/Board.lua", board);
        // The same manager is used again, so a failed extraction must leave it able to start
        // another.
        rig.Extract();
        Assert.Equal(Extracted, GameFolder.FilesBelow(DataPath));
    }

    [Fact]
    public void An_error_during_the_copy_leaves_no_list_and_shows_the_failure_instead_of_going_on()
    {
        game.BuildLooseFiles();
        // The second name needs a folder where the first put a file, so creating it throws.
        game.WriteList(game.ListText + "lua/StartUp.lua/Inner.lua|" + Util.md5("x") + "\n");
        var rig = new HotFixRig(scope);

        Assert.Equal(FailedTip, rig.ExtractFails());

        // The list marks a tree as complete, so after an error neither it nor its .download file
        // may remain.
        Assert.False(File.Exists(DataPath + "files.txt"));
        Assert.False(File.Exists(DataPath + "files.txt.download"));
        Assert.Contains(scope.Lines(LogType.Error), l => l.Contains("the copy stopped on an error"));
    }

    [Theory]
    [InlineData(RuntimePlatform.LinuxEditor)]
    [InlineData(RuntimePlatform.IPhonePlayer)]
    [InlineData(RuntimePlatform.Android)]
    public void Missing_packaged_resources_name_the_command_that_makes_them(RuntimePlatform platform)
    {
        // No tree has been built, and in the Android case no package is written at the path set
        // below, so each platform looks for its list in vain.
        Application.platform = platform;
        if (platform == RuntimePlatform.Android)
            Application.dataPath = scope.GameDir + "/Build/lantern_hop.apk";
        var rig = new HotFixRig(scope);

        string tip = rig.ExtractFails();

        Assert.Contains("dotnet run --project src/Tools -- build-resources", tip);
        Assert.Contains(scope.Lines(LogType.Error), l => l.Contains("files.txt") && l.EndsWith("dotnet run --project src/Tools -- build-resources"));
        // FilesBelow throws if the directory does not exist, so this also requires that the data
        // directory was created.
        Assert.Empty(GameFolder.FilesBelow(DataPath));
    }

    /// <summary>
    /// The cases are a parent step at the start and in the middle, a rooted path, a backslash, a
    /// drive letter and a leading dot segment. Each must be refused by its name alone.
    /// </summary>
    [Theory]
    [InlineData("../x")]
    [InlineData("lua/../../x")]
    [InlineData("/abs")]
    [InlineData("a\\b")]
    [InlineData("C:x")]
    [InlineData("./Log/out_put.txt")]   // the running log file
    public void Names_that_leave_the_data_directory_are_rejected(string name)
    {
        game.BuildLooseFiles();
        // The file an unchecked copy would take exists, so only the check keeps it out.
        File.WriteAllText(game.Tree + "/../x", "escaped");
        // The digest is the right one for the file's content, so a digest mismatch can't be what
        // rejects the entry.
        game.WriteList(game.ListText + name + "|" + Util.md5("escaped") + "\n");
        var rig = new HotFixRig(scope);

        Assert.Equal(FailedTip, rig.ExtractFails());

        // The entries with good names are still copied, but the list is not, so the tree stays
        // incomplete.
        Assert.Equal(Extracted.Skip(1), GameFolder.FilesBelow(DataPath));
        Assert.False(File.Exists(scope.GameDir + "/x"));
        Assert.Contains(scope.Lines(LogType.Error), l => l.Contains("unsafe resource name") && l.EndsWith(name));
    }

    [Fact]
    public void Android_reads_the_list_and_every_file_out_of_the_package()
    {
        game.BuildLooseFiles(android: true);
        // Only the package holds the tree, as on a phone.
        Directory.Delete(game.Tree, recursive: true);
        Application.platform = RuntimePlatform.Android;
        Application.dataPath = game.Package.Replace('\\', '/');
        var rig = new HotFixRig(scope);

        rig.Extract();

        Assert.Equal(scope.PersistentDir + "/lantern_hop/", DataPath);
        Assert.Equal(Extracted, GameFolder.FilesBelow(DataPath));
        using var package = ZipFile.OpenRead(game.Package);
        foreach (string name in Extracted)
        {
            // The tree is deleted, so the entry in the package is the only copy left to compare
            // with.
            using var entry = new StreamReader(package.GetEntry("assets/" + name)!.Open());
            Assert.Equal(entry.ReadToEnd(), File.ReadAllText(DataPath + name));
        }
        // A jar address joins the archive's path and the entry's path with an exclamation mark;
        // the entries lie under assets/.
        string root = "jar:file://" + Application.dataPath + "!/assets/";
        var logs = scope.Lines(LogType.Log).ToList();
        Assert.Contains(root + "files.txt", logs);
        // The list is logged above as its bare address, so only the files after it carry the
        // unpacking prefix.
        Assert.All(Extracted.Skip(1), name => Assert.Contains("正在解包文件:>" + root + name, logs));
        Assert.Empty(scope.Lines(LogType.Error));
    }
}
