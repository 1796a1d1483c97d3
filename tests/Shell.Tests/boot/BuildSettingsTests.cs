/*
 * Checks how BuildSettings.Load turns a JSON file into static settings and which errors it logs. A
 * test writes its JSON into the scope's game folder, calls Load, then reads the static properties
 * and searches the error lines for the file's path. The results live in static state that outlasts
 * a test, so several tests put in a different value first to prove that Load itself writes the
 * outcome. Most unusable values fall back to a default, while a broken file or key and an
 * unreadable sandbox mode end on the restrictive side.
 */
using Scripting;
using System.Text.Json;
using Engine;

namespace Shell.Tests;

public sealed class BuildSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each row runs in its own
    /// scope and sees only its own error lines.
    /// </summary>
    private readonly ShellScope scope = new();

    public void Dispose() => scope.Dispose();

    private string SettingsFile => scope.GameDir + "/build_settings.json";

    /// <summary>
    /// The second load must undo the first: a missing file puts the key back to null rather than
    /// keeping the one just loaded, and neither load may log an error.
    /// </summary>
    [Fact]
    public void A_file_with_a_key_sets_it_and_a_missing_file_leaves_the_default()
    {
        // A generated key is needed because text that isn't a key is rejected, as the invalid-file
        // test below shows.
        var (_, publicKey) = ResourceSignature.CreateKeyPair();
        File.WriteAllText(SettingsFile, JsonSerializer.Serialize(new { ResourcePublicKey = publicKey }));

        BuildSettings.Load(SettingsFile);
        Assert.Equal(publicKey, BuildSettings.ResourcePublicKey);

        BuildSettings.Load(scope.GameDir + "/no_such_file.json");
        Assert.Null(BuildSettings.ResourcePublicKey);
        Assert.Empty(scope.Lines(LogType.Error));
    }

    /// <summary>
    /// Only a JSON true allows unsigned updates. The string "yes" counts as false and is also
    /// logged with the setting's name and the file, while an absent setting is false without a log
    /// line.
    /// </summary>
    [Theory]
    [InlineData("{ \"AllowUnsignedUpdates\": true }", true, false)]
    [InlineData("{ \"AllowUnsignedUpdates\": false }", false, false)]
    [InlineData("{ }", false, false)]
    [InlineData("{ \"AllowUnsignedUpdates\": \"yes\" }", false, true)]
    public void Unsigned_updates_are_allowed_only_by_an_explicit_true(string json, bool allowed, bool named)
    {
        // Starting from true makes the "{ }" row meaningful: it passes only if Load resets the
        // setting when the file doesn't mention it.
        BuildSettings.AllowUnsignedUpdates = true;
        File.WriteAllText(SettingsFile, json);

        BuildSettings.Load(SettingsFile);

        Assert.Equal(allowed, BuildSettings.AllowUnsignedUpdates);
        Assert.Equal(named, scope.Lines(LogType.Error).Any(l => l.Contains(SettingsFile) && l.Contains("AllowUnsignedUpdates")));
    }

    /// <summary>
    /// Load stores this value in TransferLimits, not in a BuildSettings property. Zero is an error
    /// here and gives 30 seconds, unlike the script watchdog, where zero is accepted as off. A
    /// number in quotes is refused, not converted.
    /// </summary>
    [Theory]
    [InlineData("{ \"TransferStallSeconds\": 2.5 }", 2.5, false)]
    [InlineData("{ }", 30.0, false)]
    [InlineData("{ \"TransferStallSeconds\": 0 }", 30.0, true)]
    [InlineData("{ \"TransferStallSeconds\": \"5\" }", 30.0, true)]
    public void The_stall_limit_of_transfers_comes_from_the_file_and_a_bad_value_keeps_the_default(string json, double seconds, bool named)
    {
        // One second matches no expected result, so the rows that expect 30 prove that the default
        // is written and not merely left in place.
        TransferLimits.StallTimeout = TimeSpan.FromSeconds(1);
        File.WriteAllText(SettingsFile, json);

        BuildSettings.Load(SettingsFile);

        Assert.Equal(TimeSpan.FromSeconds(seconds), TransferLimits.StallTimeout);
        Assert.Equal(named, scope.Lines(LogType.Error).Any(l => l.Contains(SettingsFile) && l.Contains("TransferStallSeconds")));
    }

    /// <summary>
    /// The rows are cut-off JSON, a root that isn't an object, a key of the wrong type and a string
    /// that isn't a key. In each case the setting becomes non-null, which keeps it distinct from
    /// the null of a missing file.
    /// </summary>
    [Theory]
    [InlineData("{ \"ResourcePublicKey\": ")]
    [InlineData("[]")]
    [InlineData("{ \"ResourcePublicKey\": 7 }")]
    [InlineData("{ \"ResourcePublicKey\": \"not a key\" }")]
    public void An_invalid_file_is_named_and_refuses_updates_instead_of_running_them_unsigned(string json)
    {
        File.WriteAllText(SettingsFile, json);

        BuildSettings.Load(SettingsFile);

        Assert.Equal("", BuildSettings.ResourcePublicKey);
        // With the key left by a bad file, Verify has to return false rather than throw.
        Assert.False(ResourceSignature.Verify("any list"u8.ToArray(), [1, 2, 3], BuildSettings.ResourcePublicKey!));
        Assert.Contains(scope.Lines(LogType.Error), l => l.Contains(SettingsFile));
    }

    /// <summary>
    /// Zero is a valid value that switches the watchdog off, but a negative number, a quoted number
    /// and one as large as 1e300 are logged and give the default of 10 seconds.
    /// </summary>
    [Theory]
    [InlineData("{}", 10.0, false)]
    [InlineData("{ \"ScriptWatchdogSeconds\": 2.5 }", 2.5, false)]
    [InlineData("{ \"ScriptWatchdogSeconds\": 0 }", 0.0, false)]           // off
    [InlineData("{ \"ScriptWatchdogSeconds\": -1 }", 10.0, true)]
    [InlineData("{ \"ScriptWatchdogSeconds\": \"5\" }", 10.0, true)]
    [InlineData("{ \"ScriptWatchdogSeconds\": 1e300 }", 10.0, true)]
    public void The_script_watchdog_limit_is_read_and_an_unusable_one_is_logged_and_keeps_the_default(
        string json, double seconds, bool logged)
    {
        File.WriteAllText(SettingsFile, json);

        BuildSettings.Load(SettingsFile);

        Assert.Equal(seconds, BuildSettings.ScriptWatchdogSeconds);
        // A bad watchdog value spoils only its own setting: the key stays null, as with a file
        // that has none, and doesn't take the refusing value of an invalid file.
        Assert.Null(BuildSettings.ResourcePublicKey);
        Assert.Equal(logged, scope.Lines(LogType.Error).Any(l => l.Contains("ScriptWatchdogSeconds") && l.Contains(SettingsFile)));
    }

    /// <summary>
    /// An absent sandbox mode means Standard, but one that is present and unreadable means Strict,
    /// so a typo can't loosen the sandbox. Names match in either case, and the numeric string "1"
    /// isn't taken as an enum value. Without its own setting the frame timeout is three times the
    /// watchdog: 10 gives 30, 2 gives 6 and 0 gives 0.
    /// </summary>
    [Theory]
    [InlineData("{}", ScriptSandboxMode.Standard, 1024, 30.0, false)]
    [InlineData("{ \"ScriptSandbox\": \"strict\" }", ScriptSandboxMode.Strict, 1024, 30.0, false)]
    [InlineData("{ \"ScriptSandbox\": \"Standard\" }", ScriptSandboxMode.Standard, 1024, 30.0, false)]
    [InlineData("{ \"ScriptSandbox\": \"stirct\" }", ScriptSandboxMode.Strict, 1024, 30.0, true)]     // meant to restrict
    [InlineData("{ \"ScriptSandbox\": \"1\" }", ScriptSandboxMode.Strict, 1024, 30.0, true)]
    [InlineData("{ \"ScriptSandbox\": true }", ScriptSandboxMode.Strict, 1024, 30.0, true)]
    [InlineData("{ \"ScriptMemoryMB\": 256 }", ScriptSandboxMode.Standard, 256, 30.0, false)]
    [InlineData("{ \"ScriptMemoryMB\": 0 }", ScriptSandboxMode.Standard, 1024, 30.0, true)]
    [InlineData("{ \"ScriptMemoryMB\": 1.5 }", ScriptSandboxMode.Standard, 1024, 30.0, true)]
    [InlineData("{ \"ScriptMemoryMB\": 99999999 }", ScriptSandboxMode.Standard, 1024, 30.0, true)]
    [InlineData("{ \"ScriptWatchdogSeconds\": 2 }", ScriptSandboxMode.Standard, 1024, 6.0, false)]   // three times the watchdog
    [InlineData("{ \"ScriptWatchdogSeconds\": 0 }", ScriptSandboxMode.Standard, 1024, 0.0, false)]  // off with it
    [InlineData("{ \"FrameTimeoutSeconds\": 4.5 }", ScriptSandboxMode.Standard, 1024, 4.5, false)]
    [InlineData("{ \"FrameTimeoutSeconds\": 0 }", ScriptSandboxMode.Standard, 1024, 0.0, false)]
    [InlineData("{ \"FrameTimeoutSeconds\": -1 }", ScriptSandboxMode.Standard, 1024, 30.0, true)]
    public void The_script_sandbox_memory_and_frame_timeout_are_read_and_a_bad_value_is_logged(
        string json, ScriptSandboxMode sandbox, int memoryMB, double frameTimeout, bool logged)
    {
        File.WriteAllText(SettingsFile, json);

        BuildSettings.Load(SettingsFile);

        Assert.Equal(sandbox, BuildSettings.ScriptSandbox);
        Assert.Equal(memoryMB, BuildSettings.ScriptMemoryMB);
        Assert.Equal(frameTimeout, BuildSettings.FrameTimeoutSeconds);
        // The search is for the file's path alone, so a row with false demands that no error
        // mentions the file at all.
        Assert.Equal(logged, scope.Lines(LogType.Error).Any(l => l.Contains(SettingsFile)));
    }

    /// <summary>
    /// The json column is raw JSON, so strings carry their own quotes and 7 or true stay bare. Zero
    /// is accepted for AdLoadSeconds but refused for AdVideoSeconds, which falls back to 5. An
    /// empty CrashReportDsn gives null without an error, whereas one with the ftp scheme gives null
    /// and is logged.
    /// </summary>
    [Theory]
    [InlineData("CrashReportDsn", "\"http://key@127.0.0.1:9000/1\"", "http://key@127.0.0.1:9000/1", false)]
    [InlineData("CrashReportDsn", "\"\"", null, false)]
    [InlineData("CrashReportDsn", "\"ftp://key@host/1\"", null, true)]
    [InlineData("CrashAppIdForAndroid", "\"0123456789\"", "0123456789", false)]
    [InlineData("CrashAppIdForAndroid", "\"0123456789AB\"", BuildSettings.DefaultCrashAppIdForAndroid, true)]
    [InlineData("AnalyticsAppKey", "\"00112233445566778899AABBCCDDEEFF\"", "00112233445566778899AABBCCDDEEFF", false)]
    [InlineData("AnalyticsAppKey", "\"00112233445566778899aabbccddeeff\"", BuildSettings.DefaultAnalyticsAppKey, true)]
    [InlineData("AnalyticsChannel", "\"market\"", "market", false)]
    [InlineData("AnalyticsChannel", "\"Market\"", BuildSettings.DefaultAnalyticsChannel, true)]
    [InlineData("AnalyticsChannel", "7", BuildSettings.DefaultAnalyticsChannel, true)]
    [InlineData("AnalyticsEndpoint", "\"https://127.0.0.1:7000/events\"", "https://127.0.0.1:7000/events", false)]
    [InlineData("AdLoadSeconds", "0", "0", false)]
    [InlineData("AdVideoSeconds", "0", "5", true)]
    [InlineData("AdFailLoads", "true", "True", false)]
    [InlineData("AdFailLoads", "1", "False", true)]
    public void Service_settings_are_read_and_a_value_of_the_wrong_form_is_named_and_keeps_the_default(
        string name, string json, string? expected, bool logged)
    {
        File.WriteAllText(SettingsFile, "{ \"" + name + "\": " + json + " }");

        BuildSettings.Load(SettingsFile);

        // The property is looked up by the JSON name, so renaming one without the other breaks its
        // rows here. GetValue takes null because the properties are static.
        object? value = typeof(BuildSettings).GetProperty(name)!.GetValue(null);
        // Expected values are strings so that one column serves text, numbers and booleans.
        // Doubles are formatted with the invariant culture to keep the machine's decimal separator
        // out of the comparison, and a null value stays null.
        Assert.Equal(expected, value is double seconds ? seconds.ToString(System.Globalization.CultureInfo.InvariantCulture) : value?.ToString());
        Assert.Equal(logged, scope.Lines(LogType.Error).Any(l => l.Contains(name) && l.Contains(SettingsFile)));
        // The error names the setting and the file but must not repeat the rejected value; the ftp
        // row is the one that exercises this.
        Assert.DoesNotContain(scope.Lines(LogType.Error), l => l.Contains("ftp://"));
    }
}
