/*
 * Runs the resource update end to end over HTTP and checks its result text, progress, log lines
 * and the files left in the data folder. The constructor builds a game folder and a differing
 * server tree, extracts the first and permits unsigned lists, so a test starts from extracted data
 * and then damages the server, the settings or the local folder. A test then starts a server on
 * that tree and calls rig.Update, which returns the progress reports and a result where the empty
 * string means success. Snapshot and AssertDataMatchesServer state the two usual outcomes: nothing
 * changed, or data equal to the server's.
 */
using Engine;

namespace Shell.Tests;

/// <summary>
/// The update against real web servers: the packaged tree is extracted first, then the server's
/// tree differs from it by one changed and one new file.
/// </summary>
public sealed class UpdateTests : IDisposable
{
    private readonly ShellScope scope = new();
    private readonly GameFolder server;
    private readonly HotFixRig rig;

    /// <summary>
    /// xUnit builds a new instance for each test case, so the folders, rig and settings file are
    /// set up afresh and a test may damage them freely.
    /// </summary>
    public UpdateTests()
    {
        new GameFolder(scope.GameDir)
            .WriteLua("StartUp.lua", "return 1")
            .WriteLua("Game/Board.lua", "return 2")
            .BuildLooseFiles();
        // StartUp.lua is the same on both sides, Board.lua differs and Extra.lua is new, so a full
        // update downloads two files.
        server = new GameFolder(scope.Root + "/server")
            .WriteLua("StartUp.lua", "return 1")
            .WriteLua("Game/Board.lua", "return 'two'")
            .WriteLua("Extra.lua", "return 3")
            .BuildLooseFiles();
        rig = new HotFixRig(scope);
        // Extraction has to follow the build of the game folder, since it fills the data folder
        // with the old copies that the updates are compared against.
        rig.Extract();
        AllowUnsignedUpdates();
    }

    public void Dispose() => scope.Dispose();

    /// <summary>
    /// Relative names are appended to this without a slash, so the path must end in one.
    /// </summary>
    private string DataPath => AppConfig.DataPath;

    [Fact]
    public void The_resource_server_delivers_only_the_changed_and_the_new_file()
    {
        using var served = ServedTree.Start(server.Tree);
        UpdateFetchesOnlyTheChangedAndTheNewFile(served.BaseAddress);
    }

    [NginxFact]
    public void A_plain_static_web_server_delivers_the_same_update()
    {
        using var served = NginxServer.Start(server.Tree, scope.Root + "/nginx");
        UpdateFetchesOnlyTheChangedAndTheNewFile(served.BaseAddress);
    }

    /// <summary>
    /// Holds both kinds of server to identical progress, downloads and log lines.
    /// </summary>
    private void UpdateFetchesOnlyTheChangedAndTheNewFile(Uri address)
    {
        var (progress, result) = rig.Update(address);

        Assert.Equal("", result);
        // The 0.85 left after 0.15 is split over four pieces of 0.2125, so the first file reports
        // 0.15 + 0.2125 = 0.3625 and the third 0.7875. The values are rounded because float sums
        // are not exact.
        Assert.Equal(
            [
                (0.01f, "下载最新资源列表文件..."),
                (0.1f, "更新资源列表文件..."),
                (0.15f, "开始下载最新的资源文件..."),
                // Four pieces: the empty one after the last "\n" counts but reports nothing.
                (0.3625f, "下载文件:lua/Extra.lua"),
                (0.575f, "下载文件:lua/Game/Board.lua"),
                (0.7875f, "下载文件:lua/StartUp.lua"),
            ],
            progress.Select(p => (MathF.Round(p.progress, 5), p.text)));
        // StartUp.lua is reported as progress above but missing here: a listed file whose local
        // copy is current is counted without being downloaded.
        Assert.Equal(
            [
                "OnThreadCompleted UpdateDownload data.evParam.ToString():" + DataPath + "lua/Extra.lua.download",
                "OnThreadCompleted UpdateDownload data.evParam.ToString():" + DataPath + "lua/Game/Board.lua.download",
            ],
            rig.Downloads());
        AssertDataMatchesServer();
        // An unsigned list is accepted with exactly one warning that names the setting which
        // allowed it.
        Assert.Equal(1, scope.Lines(LogType.Warning).Count(l => l.Contains("no resource signing key") && l.Contains("AllowUnsignedUpdates")));
        Assert.Contains("更新完成!!", scope.Lines(LogType.Log));
        Assert.Empty(scope.Lines(LogType.Error));
    }

    /// <summary>
    /// The fault text selects the case in the switch; the folder case is the default branch.
    /// Board.lua stays intact on the server, so the failure of one file must not stop the other.
    /// </summary>
    [Theory]
    [InlineData("missing on the server")]
    [InlineData("changed after the list was built")]
    [InlineData("a folder in its place")]
    public void A_file_that_fails_is_counted_in_the_result_and_leaves_nothing_under_its_name(string fault)
    {
        switch (fault)
        {
            case "missing on the server":
                // The list was built in the constructor and still names the file, so the update
                // asks for it and gets no file back.
                File.Delete(server.Tree + "/lua/Extra.lua");
                break;
            case "changed after the list was built":
                // The download itself succeeds here, but its digest differs from the listed one.
                File.WriteAllText(server.Tree + "/lua/Extra.lua", "return 'not what the list says'");
                break;
            default:
                // The server is intact in this case: the fault is local, a folder that occupies
                // the name the finished download needs.
                Directory.CreateDirectory(DataPath + "lua/Extra.lua");
                break;
        }
        using var served = ServedTree.Start(server.Tree);

        var (_, result) = rig.Update(served.BaseAddress);

        Assert.Equal("有1个资源文件下载失败!", result);
        // File.Exists is false for a folder, so this check also holds in the case where a folder
        // has the name.
        Assert.False(File.Exists(DataPath + "lua/Extra.lua"));
        Assert.False(File.Exists(DataPath + "lua/Extra.lua.download"));
        Assert.Equal("return 'two'", File.ReadAllText(DataPath + "lua/Game/Board.lua"));
        Assert.Contains(scope.Lines(LogType.Error), l => l.Contains("lua/Extra.lua"));
    }

    /// <summary>
    /// Differs from the new-file case in that an old copy exists, which must survive the failed
    /// download because the game can still run with it.
    /// </summary>
    [Theory]
    [InlineData("missing on the server")]
    [InlineData("changed after the list was built")]
    public void A_changed_file_whose_download_fails_keeps_its_old_copy_and_is_fetched_by_the_next_run(string fault)
    {
        string served = server.Tree + "/lua/Game/Board.lua";
        // The listed bytes are kept so that the file can be put back below exactly as the
        // unchanged list describes it.
        byte[] listed = File.ReadAllBytes(served);
        if (fault == "missing on the server")
            File.Delete(served);
        else
            File.WriteAllText(served, "return 'not what the list says'");
        using var resources = ServedTree.Start(server.Tree);

        var (_, result) = rig.Update(resources.BaseAddress);

        Assert.Equal("有1个资源文件下载失败!", result);
        Assert.Equal("return 2", File.ReadAllText(DataPath + "lua/Game/Board.lua"));
        Assert.False(File.Exists(DataPath + "lua/Game/Board.lua.download"));

        File.WriteAllBytes(served, listed);
        // The first run must not leave Board.lua marked as current, or this run would skip it and
        // the old copy would stay.
        var (_, second) = rig.Update(resources.BaseAddress);

        Assert.Equal("", second);
        AssertDataMatchesServer();
    }

    /// <summary>
    /// Put into an address unescaped, "?" would start a query, "#" a fragment, and "%2e%2e" would
    /// be read as "..", so the request would go to another file.
    /// </summary>
    [Theory]
    [InlineData("lua/a?.txt")]
    [InlineData("lua/%2e%2e/Extra.lua")]
    [InlineData("lua/with space#1.lua")]
    public void Names_with_url_characters_fetch_the_file_of_that_name(string name)
    {
        // WriteLua takes names relative to the lua folder, so "lua/a?.txt" is passed as "a?.txt".
        // The list is rebuilt to include the new file, whose text repeats its name to show which
        // file was fetched.
        server.WriteLua(name["lua/".Length..], "-- " + name).BuildLooseFiles();
        using var served = ServedTree.Start(server.Tree);

        var (_, result) = rig.Update(served.BaseAddress);

        Assert.Equal("", result);
        Assert.Equal("-- " + name, File.ReadAllText(DataPath + name));
        Assert.Equal(File.ReadAllText(server.Tree + "/lua/Extra.lua"), File.ReadAllText(DataPath + "lua/Extra.lua"));
    }

    [Fact]
    public void A_list_with_crlf_line_ends_updates_like_one_with_lf()
    {
        // A line is name|digest, so a carriage return that was not removed would stick to the
        // digest and make it malformed.
        server.WriteList(server.ListText.Replace("\n", "\r\n"));
        using var served = ServedTree.Start(server.Tree);

        var (progress, result) = rig.Update(served.BaseAddress);

        Assert.Equal("", result);
        Assert.Equal(2, rig.Downloads().Count);
        Assert.All(progress, p => Assert.DoesNotContain('\r', p.text));
        // This compares files.txt byte for byte as well, so the stored list keeps its CR LF line
        // ends.
        AssertDataMatchesServer();
    }

    /// <summary>
    /// The names climb out of the data folder, are absolute, use a backslash or drive form, or hit
    /// the log folder or the list files. Variants in case, "./", doubled slashes and trailing
    /// spaces show that the name is checked by where it leads rather than by its spelling.
    /// </summary>
    [Theory]
    [InlineData("../x")]
    [InlineData("lua/../../x")]
    [InlineData("/abs")]
    [InlineData("a\\b")]
    [InlineData("C:x")]
    [InlineData("lua/.. ")]   // ".." once trimmed
    [InlineData(".. ")]
    [InlineData("log/out_put.txt")]   // the running log file
    [InlineData("LOG/out_put.txt")]
    [InlineData("./log/out_put.txt")]
    [InlineData("Log//x.txt")]
    [InlineData("log")]
    [InlineData("files.txt")]   // the list itself
    [InlineData("./FILES.TXT")]
    [InlineData("files.txt.sig")]
    public void Names_that_could_write_anywhere_are_skipped_and_counted_as_failed(string name)
    {
        // "og" in either case picks out the five log names and none of the others.
        if (name.Contains("og", StringComparison.OrdinalIgnoreCase))
        {
            // Served with the listed digest, so only the check keeps it out of the log folder.
            Directory.CreateDirectory(Path.GetDirectoryName(server.Tree + "/" + name)!);
            File.WriteAllText(server.Tree + "/" + name, "escaped");
        }
        // Appending works because the list ends in a line feed, so the new entry gets a line of
        // its own.
        server.WriteList(server.ListText + name + "|" + Util.md5("escaped") + "\n");
        using var served = ServedTree.Start(server.Tree);

        var (_, result) = rig.Update(served.BaseAddress);

        // A listed file that was never fetched is missing like one whose download failed.
        Assert.Equal("有1个资源文件下载失败!", result);
        Assert.DoesNotContain("更新完成!!", scope.Lines(LogType.Log));
        // The two downloads are Extra.lua and Board.lua: the refused name was not requested, and
        // the rest of the update went on.
        Assert.Equal(2, rig.Downloads().Count);
        Assert.False(File.Exists(scope.GameDir + "/x"));
        Assert.Equal(["files.txt", "lua/Extra.lua", "lua/Game/Board.lua", "lua/StartUp.lua"], GameFolder.FilesBelow(DataPath));
        // EndsWith compares the name as listed, so a trailing space as in "lua/.. " has to appear
        // in the log too.
        Assert.Contains(scope.Lines(LogType.Error), l => l.EndsWith(": " + name));
    }

    /// <summary>
    /// A path component of 300 characters exceeds the 255 that common file systems allow, once as
    /// the file name and once as a folder name.
    /// </summary>
    [Theory]
    [InlineData("lua/{0}.lua")]
    [InlineData("lua/{0}/Inner.lua")]
    public void A_name_too_long_for_the_file_system_fails_that_file_only(string pattern)
    {
        string name = string.Format(pattern, new string('a', 300));
        server.WriteList(server.ListText + name + "|" + Util.md5("long") + "\n");
        using var served = ServedTree.Start(server.Tree);

        var (_, result) = rig.Update(served.BaseAddress);

        Assert.Equal("有1个资源文件下载失败!", result);
        // The expected names leave out the long one, while the stored files.txt still matches the
        // server's list that contains it.
        AssertDataMatchesServer();
        Assert.Contains(scope.Lines(LogType.Error), l => l.Contains(name));
    }

    [Fact]
    public void A_signed_list_that_verifies_is_used()
    {
        UseSigningKey();
        using var served = ServedTree.Start(server.Tree);

        var (_, result) = rig.Update(served.BaseAddress);

        Assert.Equal("", result);
        AssertDataMatchesServer();
        // The constructor's permission for unsigned lists is still in force, but with a key set
        // the list is verified and the warning has no cause.
        Assert.DoesNotContain(scope.Lines(LogType.Warning), l => l.Contains("no resource signing key"));
    }

    /// <summary>
    /// The constructor allowed unsigned updates and nothing here withdraws that, so these cases
    /// also show that the permission does not excuse a missing or wrong signature once a key is
    /// set.
    /// </summary>
    [Theory]
    [InlineData("a byte of the list changed")]
    [InlineData("no signature")]
    [InlineData("signed by another key")]
    public void A_list_whose_signature_fails_changes_nothing_on_disk(string fault)
    {
        UseSigningKey();
        string signature = server.Tree + "/" + ResourceSignature.SignatureFileName;
        switch (fault)
        {
            case "a byte of the list changed":
                // The changed digest would make an unchecked run fetch StartUp.lua.
                byte[] list = File.ReadAllBytes(server.Tree + "/files.txt");
                // The index after the last "|" is the first digit of the last digest. A "0"
                // becomes "1" and anything else "0", so the digit changes but stays valid hex, and
                // the list is refused for its signature, not its format.
                int digit = Array.LastIndexOf(list, (byte)'|') + 1;
                list[digit] = (byte)(list[digit] == (byte)'0' ? '1' : '0');
                File.WriteAllBytes(server.Tree + "/files.txt", list);
                break;
            case "no signature":
                File.Delete(signature);
                break;
            default:
                // The signature is well formed and covers the right bytes, but its key is not the
                // one whose public half the client holds.
                var (otherKey, _) = ResourceSignature.CreateKeyPair();
                File.WriteAllBytes(signature, ResourceSignature.Sign(File.ReadAllBytes(server.Tree + "/files.txt"), otherKey));
                break;
        }
        var before = Snapshot();
        using var served = ServedTree.Start(server.Tree);

        var (_, result) = rig.Update(served.BaseAddress);

        Assert.Equal("资源列表文件签名校验失败!", result);
        Assert.Equal(before, Snapshot());
        Assert.Empty(rig.Downloads());
    }

    /// <summary>
    /// One malformed line refuses the whole list, even between good ones. Splitting "a\n" leaves
    /// one empty piece at the end, which is allowed; "a\n\n" leaves another before it, which is
    /// not.
    /// </summary>
    [Theory]
    [InlineData("<!DOCTYPE html>\n<html><body>Welcome</body></html>\n")]
    [InlineData("lua/StartUp.lua\n")]                                        // no digest
    [InlineData("lua/StartUp.lua|D41D8CD98F00B204E9800998ECF8427E\n")]       // upper-case digest
    [InlineData("lua/StartUp.lua|d41d8cd98f00b204e9800998ecf8427\n")]        // 31 digits
    [InlineData("|d41d8cd98f00b204e9800998ecf8427e\n")]                      // no name
    [InlineData("lua/A.lua|d41d8cd98f00b204e9800998ecf8427e\n\nlua/B.lua|d41d8cd98f00b204e9800998ecf8427e\n")]
    [InlineData("lua/A.lua|d41d8cd98f00b204e9800998ecf8427e\n\n")]           // an empty line before the end
    [InlineData("")]
    public void Anything_but_a_well_formed_list_fails_the_update_before_anything_is_written(string list)
    {
        server.WriteList(list);
        var before = Snapshot();
        using var served = ServedTree.Start(server.Tree);

        var (_, result) = rig.Update(served.BaseAddress);

        Assert.Equal("资源列表文件格式错误!", result);
        Assert.Equal(before, Snapshot());
        Assert.Empty(rig.Downloads());
        Assert.Contains(scope.Lines(LogType.Error), l => l.StartsWith("AssetsHotFixManager refuses what ") && l.Contains("files.txt"));
    }

    /// <summary>
    /// A list that cannot be fetched gives a different result text from one that arrives malformed.
    /// </summary>
    [Fact]
    public void A_list_the_server_does_not_have_fails_before_anything_is_written()
    {
        File.Delete(server.Tree + "/files.txt");
        var before = Snapshot();
        using var served = ServedTree.Start(server.Tree);

        var (_, result) = rig.Update(served.BaseAddress);

        Assert.Equal("下载最新资源列表文件失败!", result);
        Assert.Equal(before, Snapshot());
    }

    /// <summary>
    /// False stalls before the response headers and true after them; the two give different error
    /// lines but the same result.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_server_that_stalls_on_the_list_fails_the_update_after_the_stall_limit_and_changes_nothing(bool sendHeaders)
    {
        // This replaces the constructor's settings file, so the permission for unsigned lists has
        // to be repeated next to the 0.3 second limit.
        File.WriteAllText(scope.GameDir + "/build_settings.json", "{ \"AllowUnsignedUpdates\": true, \"TransferStallSeconds\": 0.3 }");
        BuildSettings.Load(scope.GameDir + "/build_settings.json");
        var before = Snapshot();
        using var stalled = new StalledServer(sendHeaders);

        var (_, result) = rig.Update(stalled.BaseAddress);

        Assert.Equal("下载最新资源列表文件失败!", result);
        Assert.Equal(before, Snapshot());
        Assert.Contains(scope.Lines(LogType.Error), l => l.Contains(sendHeaders ? "the transfer stalled" : "no answer from"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_file_download_that_stalls_fails_after_the_stall_limit_and_the_run_goes_on(bool sendHeaders)
    {
        File.WriteAllText(scope.GameDir + "/build_settings.json", "{ \"AllowUnsignedUpdates\": true, \"TransferStallSeconds\": 0.3 }");
        BuildSettings.Load(scope.GameDir + "/build_settings.json");
        // Given the list's bytes, this server answers the list request and stalls on the files, so
        // the update gets as far as downloading.
        using var stalled = new StalledServer(sendHeaders, File.ReadAllBytes(server.Tree + "/files.txt"));

        var (_, result) = rig.Update(stalled.BaseAddress);

        // Board.lua changed and Extra.lua is new; StartUp.lua is current and not asked for.
        Assert.Equal("有2个资源文件下载失败!", result);
        Assert.Equal("return 2", File.ReadAllText(DataPath + "lua/Game/Board.lua"));
        Assert.False(File.Exists(DataPath + "lua/Extra.lua"));
        // One error per stalled file shows that the second download was still tried after the
        // first had timed out.
        Assert.Equal(2, scope.Lines(LogType.Error).Count(l => l.StartsWith("ThreadManager download failed: ")
            && l.Contains(sendHeaders ? "the transfer stalled" : "no answer from")));
    }

    [Fact]
    public void A_list_over_sixteen_mebibytes_is_refused_before_anything_is_written()
    {
        // SetLength extends the file to 16777217 bytes, one over the limit, and the using block
        // closes it before the server reads it.
        using (var list = File.OpenWrite(server.Tree + "/files.txt"))
            list.SetLength(16 * 1024 * 1024 + 1);
        var before = Snapshot();
        using var served = ServedTree.Start(server.Tree);

        var (_, result) = rig.Update(served.BaseAddress);

        Assert.Equal("下载最新资源列表文件失败!", result);
        Assert.Equal(before, Snapshot());
        Assert.Contains(scope.Lines(LogType.Error), l => l.Contains("larger than the limit of 16777216 bytes"));
    }

    [Fact]
    public void Without_update_mode_success_is_reported_at_once_and_nothing_is_requested()
    {
        var results = new List<string>();

        // Calls the manager directly instead of through rig.Update, with update mode left off. The
        // exact one-element list shows that the callback ran once, before UpdateResource returned.
        rig.Manager.UpdateResource((_, _) => Assert.Fail("no progress expected"), results.Add);

        Assert.Equal([""], results);
        Assert.DoesNotContain(scope.Lines(LogType.Warning), l => l.StartsWith("OnUpdateResource()"));
    }

    [Fact]
    public void The_request_version_is_the_local_time_to_the_second()
    {
        using var served = ServedTree.Start(server.Tree);

        var before = DateTime.Now;
        rig.Update(served.BaseAddress);
        var after = DateTime.Now;

        string line = Assert.Single(scope.Lines(LogType.Warning), l => l.StartsWith("OnUpdateResource() LoadUpdate---->>>"));
        // The version is what follows "?v=" in the logged address, hence the offset of 3.
        string version = line[(line.IndexOf("?v=") + 3)..];
        Assert.Matches("^[0-9]{14}$", version);
        var stamp = DateTime.ParseExact(version, "yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
        // The stamp has no fraction of a second, so the lower bound is cut to the whole second: a
        // start at 12:00:05.7 may give 12:00:05, which is before the uncut time.
        Assert.InRange(stamp, before.AddTicks(-(before.Ticks % TimeSpan.TicksPerSecond)), after);
    }

    /// <summary>
    /// Null stands for no settings file at all. The permission must be given explicitly: an empty
    /// object and a missing file are refused like an explicit false.
    /// </summary>
    [Theory]
    [InlineData("{ }")]
    [InlineData("{ \"AllowUnsignedUpdates\": false }")]
    [InlineData(null)]
    public void Without_a_signing_key_an_update_is_refused_unless_the_build_settings_allow_it(string? settings)
    {
        File.Delete(scope.GameDir + "/build_settings.json");
        if (settings is not null)
            File.WriteAllText(scope.GameDir + "/build_settings.json", settings);
        // Loading again has to drop the permission that the constructor loaded, even when the file
        // is gone.
        BuildSettings.Load(scope.GameDir + "/build_settings.json");
        var before = Snapshot();
        using var served = ServedTree.Start(server.Tree);

        var (progress, result) = rig.Update(served.BaseAddress);

        Assert.Equal("资源列表文件未签名，拒绝更新!", result);
        // The refusal comes before the first progress report, so the list is not announced as
        // downloading.
        Assert.Empty(progress);
        Assert.Equal(before, Snapshot());
        Assert.Contains(scope.Lines(LogType.Error), l => l.Contains("no ResourcePublicKey") && l.Contains("AllowUnsignedUpdates"));
    }

    /// <summary>The fixture's server publishes no signature, as a development server may.</summary>
    private void AllowUnsignedUpdates()
    {
        File.WriteAllText(scope.GameDir + "/build_settings.json", "{ \"AllowUnsignedUpdates\": true }");
        // Writing the file is not enough, since the update reads the settings held by
        // BuildSettings.
        BuildSettings.Load(scope.GameDir + "/build_settings.json");
    }

    /// <summary>
    /// Rebuilds the server tree signed with a new private key and gives the client the public half.
    /// Call it before tampering with the list or signature, because the rebuild writes them again.
    /// </summary>
    private void UseSigningKey()
    {
        var (privateKey, publicKey) = ResourceSignature.CreateKeyPair();
        File.WriteAllText(scope.Root + "/signing.pem", privateKey);
        server.BuildLooseFiles(signingKeyFile: scope.Root + "/signing.pem");
        BuildSettings.ResourcePublicKey = publicKey;
    }

    private void AssertDataMatchesServer()
    {
        // Comparing the full list of names first catches missing files, extra ones and leftover
        // .download files. It fits tests that add no further file to the server tree.
        Assert.Equal(["files.txt", "lua/Extra.lua", "lua/Game/Board.lua", "lua/StartUp.lua"], GameFolder.FilesBelow(DataPath));
        foreach (string name in GameFolder.FilesBelow(DataPath))
            Assert.Equal(File.ReadAllBytes(server.Tree + "/" + name), File.ReadAllBytes(DataPath + name));
    }

    /// <summary>
    /// Maps relative names to content digests, so comparing two snapshots shows files added,
    /// removed or changed, but not rewritten with the same bytes.
    /// </summary>
    private Dictionary<string, string> Snapshot() =>
        GameFolder.FilesBelow(DataPath).ToDictionary(name => name, name => Util.md5file(DataPath + name));
}
