using System.Text.Json;
using Engine;

namespace Shell.Tests;

public sealed class BuildSettingsTests : IDisposable
{
    private readonly ShellScope scope = new();

    public void Dispose() => scope.Dispose();

    private string SettingsFile => scope.GameDir + "/build_settings.json";

    [Fact]
    public void A_file_with_a_key_sets_it_and_a_missing_file_leaves_the_default()
    {
        var (_, publicKey) = ResourceSignature.CreateKeyPair();
        File.WriteAllText(SettingsFile, JsonSerializer.Serialize(new { ResourcePublicKey = publicKey }));

        BuildSettings.Load(SettingsFile);
        Assert.Equal(publicKey, BuildSettings.ResourcePublicKey);

        BuildSettings.Load(scope.GameDir + "/no_such_file.json");
        Assert.Null(BuildSettings.ResourcePublicKey);
        Assert.Empty(scope.Lines(LogType.Error));
    }

    [Theory]
    [InlineData("{ \"AllowUnsignedUpdates\": true }", true, false)]
    [InlineData("{ \"AllowUnsignedUpdates\": false }", false, false)]
    [InlineData("{ }", false, false)]
    [InlineData("{ \"AllowUnsignedUpdates\": \"yes\" }", false, true)]
    public void Unsigned_updates_are_allowed_only_by_an_explicit_true(string json, bool allowed, bool named)
    {
        BuildSettings.AllowUnsignedUpdates = true;
        File.WriteAllText(SettingsFile, json);

        BuildSettings.Load(SettingsFile);

        Assert.Equal(allowed, BuildSettings.AllowUnsignedUpdates);
        Assert.Equal(named, scope.Lines(LogType.Error).Any(l => l.Contains(SettingsFile) && l.Contains("AllowUnsignedUpdates")));
    }

    [Theory]
    [InlineData("{ \"TransferStallSeconds\": 2.5 }", 2.5, false)]
    [InlineData("{ }", 30.0, false)]
    [InlineData("{ \"TransferStallSeconds\": 0 }", 30.0, true)]
    [InlineData("{ \"TransferStallSeconds\": \"5\" }", 30.0, true)]
    public void The_stall_limit_of_transfers_comes_from_the_file_and_a_bad_value_keeps_the_default(string json, double seconds, bool named)
    {
        TransferLimits.StallTimeout = TimeSpan.FromSeconds(1);
        File.WriteAllText(SettingsFile, json);

        BuildSettings.Load(SettingsFile);

        Assert.Equal(TimeSpan.FromSeconds(seconds), TransferLimits.StallTimeout);
        Assert.Equal(named, scope.Lines(LogType.Error).Any(l => l.Contains(SettingsFile) && l.Contains("TransferStallSeconds")));
    }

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
        Assert.False(ResourceSignature.Verify("any list"u8.ToArray(), [1, 2, 3], BuildSettings.ResourcePublicKey!));
        Assert.Contains(scope.Lines(LogType.Error), l => l.Contains(SettingsFile));
    }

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
        Assert.Null(BuildSettings.ResourcePublicKey);
        Assert.Equal(logged, scope.Lines(LogType.Error).Any(l => l.Contains("ScriptWatchdogSeconds") && l.Contains(SettingsFile)));
    }
}
