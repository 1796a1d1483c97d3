using System.Text.Json;
using Engine;

namespace Shell.Tests;

public sealed class CrashReportManagerTests
{
    private const string ScriptError = "corvid exception : Game/Hero.lua:12: attempt to index a nil value (field 'body')\n stack traceback";

    [Fact]
    public void An_exception_thrown_in_Update_reaches_the_server_once_with_app_id_release_and_platform()
    {
        using var scope = new ShellScope(RuntimePlatform.Android);
        using var server = new EnvelopeServer();
        BuildSettings.CrashReportDsn = server.Dsn;
        BuildSettings.CrashAppIdForAndroid = "0123456789";
        string digest = WriteResourceList("lua/main.lua|0cc175b9c0f1b6a831c399e269772661\n");
        var boot = new GameObject("boot");
        boot.AddComponent<CrashReportManager>();
        boot.AddComponent<FailingUpdate>();

        scope.Step(3);
        Debug.LogError(ScriptError);

        var report = server.NextEvent();
        var exception = report.GetProperty("exception").GetProperty("values")[0];
        Assert.Equal("System.InvalidOperationException", exception.GetProperty("type").GetString());
        Assert.Equal("the hero has no body", exception.GetProperty("value").GetString());
        Assert.Equal("0123456789", Tag(report, "app_id"));
        Assert.Equal("Android", Tag(report, "platform"));
        Assert.Equal(digest, report.GetProperty("release").GetString());
        // Thrown in every frame, reported in the first: the next report is the script error logged after them.
        Assert.Equal(ScriptError, MessageOf(server.NextEvent()));
        Assert.Contains("/api/1/envelope/", server.Paths);
    }

    [Fact]
    public void A_script_error_is_an_error_report_with_the_release_of_the_resource_list_at_that_moment_and_the_SDK_logs_into_the_engine_log()
    {
        using var scope = new ShellScope();
        using var server = new EnvelopeServer();
        BuildSettings.CrashReportDsn = server.Dsn;
        new GameObject("boot").AddComponent<CrashReportManager>();
        scope.Step();

        Debug.LogError(ScriptError);
        var beforeExtraction = server.NextEvent();
        string extracted = WriteResourceList("lua/main.lua|0cc175b9c0f1b6a831c399e269772661\n");
        Debug.LogError("LuaBehaviour hero: script Game/Hero not found");
        var afterExtraction = server.NextEvent();
        string updated = WriteResourceList("lua/main.lua|92eb5ffee6ae2fec3ad71c777531578f\nlua/hero.lua|4a8a08f09d37b73795649038408b5f33\n");
        Debug.LogError("LuaBehaviour hero: script Game/Hero2 not found");
        var afterUpdate = server.NextEvent();

        Assert.Equal(ScriptError, MessageOf(beforeExtraction));
        Assert.Equal("error", beforeExtraction.GetProperty("level").GetString());
        Assert.Equal(["unknown", extracted, updated], new[] { beforeExtraction, afterExtraction, afterUpdate }.Select(r => r.GetProperty("release").GetString()));
        var lines = scope.Lines(LogType.Log).ToList();
        Assert.InRange(lines.IndexOf("CrashReport Info: Demo Start()"), 0, lines.IndexOf("CrashReport Info: crash-reporting SDK initialised") - 1);
        Assert.Contains("CrashReport Info: Capturing event.", scope.Lines(LogType.Log));
        Assert.DoesNotContain(scope.Logs, l => l.text.Contains("publickey", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("http://127.0.0.1:9/1")]   // no key: the SDK could not send to it
    public void Without_a_usable_address_reports_are_JSON_files_in_the_crash_folder_and_one_line_says_so(string? dsn)
    {
        using var scope = new ShellScope();
        BuildSettings.CrashReportDsn = dsn;
        var manager = new GameObject("boot").AddComponent<CrashReportManager>();
        scope.Step();
        Assert.Same(manager, CrashReportManager.Instance);

        Debug.LogAssert("the hero fell out of the world");
        var report = WaitForReports(scope, 1).Single();

        Assert.Equal("the hero fell out of the world", MessageOf(report));
        Assert.Equal("error", report.GetProperty("level").GetString());
        Assert.Equal(CrashReportManager.CrashAppIdForAndroid, Tag(report, "app_id"));
        Assert.Single(scope.Logs, l => l.text == "CrashReportManager has no CrashReportDsn: crash reports are written to "
            + AppConfig.DataPath + "crash/ instead of sent");
        Assert.Equal(dsn is null ? 0 : 1, scope.Lines(LogType.Error).Count(l => l.StartsWith("CrashReportManager CrashReportDsn", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_run_marker_left_by_a_killed_run_is_reported_once_at_the_next_start()
    {
        using var scope = new ShellScope();
        string marker = CrashReportManager.CrashFolder + RunMarker.FileName;
        Directory.CreateDirectory(CrashReportManager.CrashFolder);
        File.WriteAllText(marker, """{"started":"2026-12-24T06:30:00+00:00","pid":4194304}""");

        var first = new GameObject("boot");
        first.AddComponent<CrashReportManager>();
        scope.Step();
        var killed = WaitForReports(scope, 1).Single();
        using (var running = JsonDocument.Parse(File.ReadAllText(marker)))
            Assert.Equal(Environment.ProcessId, running.RootElement.GetProperty("pid").GetInt32());
        EngineObject.DestroyImmediate(first);
        Assert.False(File.Exists(marker));

        new GameObject("boot").AddComponent<CrashReportManager>();
        scope.Step();
        Debug.LogError(ScriptError);
        var reports = WaitForReports(scope, 2);

        Assert.Equal("fatal", killed.GetProperty("level").GetString());
        Assert.Equal("the last run ended without shutting down", MessageOf(killed));
        Assert.Equal("2026-12-24T06:30:00.0000000+00:00", killed.GetProperty("extra").GetProperty("run_started").GetString());
        Assert.Equal(4194304, killed.GetProperty("extra").GetProperty("pid").GetInt32());
        Assert.Equal(ScriptError, MessageOf(reports[1]));
    }

    [Fact]
    public void The_crash_folder_keeps_only_the_newest_report_files()
    {
        using var scope = new ShellScope();
        Directory.CreateDirectory(CrashReportManager.CrashFolder);
        for (int i = 0; i < CrashReportFileTransport.MaxReportFiles; i++)
            File.WriteAllText(CrashReportManager.CrashFolder + $"report-20000101T000000000{i:D4}Z-old.json", "{}");
        new GameObject("boot").AddComponent<CrashReportManager>();
        scope.Step();

        Debug.LogError(ScriptError);
        scope.StepUntil(() => ReportFiles().Any(f => !f.EndsWith("-old.json", StringComparison.Ordinal)), sleepMs: 10);

        var files = ReportFiles();
        Assert.Equal(CrashReportFileTransport.MaxReportFiles, files.Length);
        Assert.DoesNotContain(files, f => f.EndsWith("report-20000101T0000000000000Z-old.json", StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(CrashReportManager.CrashFolder, "*.part"));
    }

    [Fact]
    public void An_error_logged_every_frame_is_reported_once_and_a_flood_of_distinct_errors_is_capped_per_minute()
    {
        using var scope = new ShellScope();
        new GameObject("boot").AddComponent<CrashReportManager>();
        scope.Step();

        for (int frame = 0; frame < 200; frame++)
        {
            Debug.LogError(ScriptError);
            scope.Step();
        }
        for (int i = 0; i < 200; i++)
            Debug.LogError("LuaBehaviour hero: script Game/Hero" + i + " not found");
        WaitForReports(scope, ReportLimiter.MaxReportsPerMinute);
        scope.Loop.Shutdown();

        var messages = ReportFiles().Select(f => MessageOf(Parse(f))).ToList();
        Assert.Equal(ReportLimiter.MaxReportsPerMinute, messages.Count);
        Assert.Single(messages, m => m == ScriptError);
    }

    private static string WriteResourceList(string text)
    {
        Directory.CreateDirectory(AppConfig.DataPath);
        string path = AppConfig.DataPath + "files.txt";
        File.WriteAllText(path, text);
        return Util.md5file(path);
    }

    private static string[] ReportFiles()
    {
        if (!Directory.Exists(CrashReportManager.CrashFolder))
            return [];
        var files = Directory.GetFiles(CrashReportManager.CrashFolder, CrashReportFileTransport.FilePattern);
        Array.Sort(files, StringComparer.Ordinal);
        return files;
    }

    /// <summary>The reports in the crash folder, oldest first, once there are at least <paramref name="count"/>.</summary>
    private static List<JsonElement> WaitForReports(ShellScope scope, int count)
    {
        scope.StepUntil(() => ReportFiles().Length >= count, sleepMs: 10);
        return [.. ReportFiles().Select(Parse)];
    }

    private static JsonElement Parse(string file)
    {
        using var document = JsonDocument.Parse(File.ReadAllText(file));
        return document.RootElement.Clone();
    }

    private static string? Tag(JsonElement report, string name) =>
        report.GetProperty("tags").TryGetProperty(name, out var value) ? value.GetString() : null;

    private static string? MessageOf(JsonElement report) => report.GetProperty("logentry").GetProperty("message").GetString();

    private sealed class FailingUpdate : ScriptBehaviour
    {
        protected override void Update() => throw new InvalidOperationException("the hero has no body");
    }
}
