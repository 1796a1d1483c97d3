using Engine;
using Sentry;

namespace Shell.Tests;

public sealed class EngineDiagnosticLoggerTests
{
    private const string Dsn = "https://0f3c9d2e7a4b4c1d8e5f6a7b8c9d0e1f:5ec2e7@reports.example.com/42";

    // The forms in which the SDK names its address and key at its debug level.
    [Theory]
    [InlineData("Initializing Hub for Dsn: '{0}'.", Dsn, "CrashReport Info: Initializing Hub for Dsn: 'https://***@reports.example.com/42'.")]
    [InlineData("DSN read from options: {0}", "http://other-key@127.0.0.1:9/1", "CrashReport Info: DSN read from options: http://***@127.0.0.1:9/1")]
    [InlineData("Auth: {0}", "Sentry sentry_version=7, sentry_key=0f3c9d2e7a4b4c1d8e5f6a7b8c9d0e1f, sentry_client=x", "CrashReport Info: Auth: Sentry sentry_version=7, sentry_key=***, sentry_client=x")]
    [InlineData("key {0} alone", "0f3c9d2e7a4b4c1d8e5f6a7b8c9d0e1f", "CrashReport Info: key *** alone")]
    public void No_key_of_the_reporting_address_reaches_the_engine_log(string message, string argument, string logged)
    {
        using var scope = new ShellScope();
        var logger = new EngineDiagnosticLogger(SentryLevel.Info, Dsn);

        logger.Log(SentryLevel.Info, message, null, argument);

        Assert.Equal([(logged, LogType.Log)], scope.Logs);
    }

    [Fact]
    public void The_SDK_lines_below_the_level_are_dropped_and_its_errors_are_engine_warnings()
    {
        using var scope = new ShellScope();
        var logger = new EngineDiagnosticLogger(SentryLevel.Info, null);

        logger.Log(SentryLevel.Debug, "Envelope queued up");
        logger.Log(SentryLevel.Error, "Failed to send envelope {0}", new HttpRequestException("refused"), "ab12");

        Assert.Equal([("CrashReport Error: Failed to send envelope ab12 System.Net.Http.HttpRequestException: refused", LogType.Warning)], scope.Logs);
    }
}
