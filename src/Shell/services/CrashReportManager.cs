using Engine;
using Sentry;

namespace Shell;

/// <summary>
/// Reports crashes: unhandled exceptions, exceptions and errors in the engine log, and a last run that ended
/// without shutting down, each with the application identifier, the release (the resource list's digest) and the
/// platform. With no reporting address the reports are written as JSON files to the data directory's "crash/".
/// </summary>
public sealed class CrashReportManager : ScriptBehaviour
{
    /// <summary>Stands in for a reporting address when reports stay in files: the SDK is off without one.</summary>
    private const string LocalDsn = "http://local@127.0.0.1/0";

    // The SDK's own bound on reports waiting to be sent; more are dropped, so a slow server cannot grow memory.
    private const int MaxQueuedReports = 30;

    private static readonly TimeSpan ShutdownFlushTimeout = TimeSpan.FromSeconds(2);

    private readonly ReportLimiter limiter = new();
    private IDisposable? sdk;
    private RunMarker? marker;

    public static CrashReportManager? Instance { get; private set; }

    /// <summary>The crash-reporting service's identifier of the Android build, the one this build reports under.</summary>
    public static string CrashAppIdForAndroid => BuildSettings.CrashAppIdForAndroid;

    /// <summary>The crash-reporting service's identifier of the iOS build.</summary>
    public static string CrashAppIdForiOS => BuildSettings.CrashAppIdForiOS;

    /// <summary>The folder of reports written instead of sent, and of the marker of the running run.</summary>
    public static string CrashFolder => AppConfig.DataPath + "crash/";

    protected override void Start()
    {
        Instance = this;
        string folder = CrashFolder;
        var sdkLog = new EngineDiagnosticLogger(SentryLevel.Info, BuildSettings.CrashReportDsn);
        sdkLog.Log(SentryLevel.Info, "Demo Start()");
        sdk = SentrySdk.Init(Options(folder, sdkLog));
        Application.exceptionLogged += OnExceptionLogged;
        Application.logMessageReceived += OnLogMessage;
        AppDomain.CurrentDomain.UnhandledException += OnUnhandledException;
        sdkLog.Log(SentryLevel.Info, "crash-reporting SDK initialised");
        marker = new RunMarker(folder);
        ReportUncleanLastRun(marker);
    }

    protected override void OnDestroy()
    {
        if (Instance != this)
            return;
        marker?.Remove();
        Stop();
    }

    internal static void ResetForTests() => Instance?.Stop();

    private SentryOptions Options(string folder, EngineDiagnosticLogger sdkLog)
    {
        var release = new ResourceListRelease(AppConfig.DataPath + "files.txt");
        var options = new SentryOptions
        {
            Debug = AppConfig.DebugMode,
            // Keeps reports of development runs apart from those of players.
            Environment = AppConfig.DebugMode ? "development" : "production",
            DiagnosticLogger = sdkLog,
            IsGlobalModeEnabled = true,
            // Log errors carry the engine's own trace of the caller; the SDK's would show the log hook.
            AttachStacktrace = false,
            AutoSessionTracking = false,
            SendClientReports = false,
            // The SDK keeps no files of its own; reports on the device live in the crash folder only.
            DisableFileWrite = true,
            MaxQueueItems = MaxQueuedReports,
            ShutdownTimeout = ShutdownFlushTimeout,
            FlushTimeout = ShutdownFlushTimeout,
        };
        options.DefaultTags["app_id"] = CrashAppIdForAndroid;
        options.SetBeforeSend(report =>
        {
            report.Release = release.Current();
            report.SetTag("platform", Application.platform.ToString());
            return report;
        });
        if (UsableDsn(BuildSettings.CrashReportDsn) is { } dsn)
        {
            options.Dsn = dsn;
            return options;
        }
        options.Dsn = LocalDsn;
        options.Transport = new CrashReportFileTransport(folder, sdkLog);
        Debug.Log("CrashReportManager has no CrashReportDsn: crash reports are written to " + folder + " instead of sent");
        return options;
    }

    /// <summary>The build's address when the SDK can send to it; a faulty one is logged, without its key.</summary>
    private static string? UsableDsn(string? dsn)
    {
        if (dsn is null)
            return null;
        if (Uri.TryCreate(dsn, UriKind.Absolute, out var uri) && uri.UserInfo.Length > 0 && uri.AbsolutePath.Trim('/').Length > 0)
            return dsn;
        Debug.LogError("CrashReportManager CrashReportDsn names no key and project (scheme://key@host/project)");
        return null;
    }

    /// <summary>
    /// Reports a frame that never ended and sends or writes the report at once, since the process ends next; the run
    /// marker goes, or the next start would report the same end again.
    /// </summary>
    /// <remarks>Any thread: the main thread is the one that is stuck.</remarks>
    public static void ReportStuckFrame(string message)
    {
        if (Instance is not { } manager)
            return;
        SentrySdk.CaptureEvent(new SentryEvent { Message = message, Level = SentryLevel.Fatal, Logger = "frame" });
        SentrySdk.Flush(ShutdownFlushTimeout);
        manager.marker?.Remove();
    }

    private void ReportUncleanLastRun(RunMarker runMarker)
    {
        try
        {
            if (runMarker.TakeLeftOver() is { } lastRun)
            {
                var report = new SentryEvent { Message = "the last run ended without shutting down", Level = SentryLevel.Fatal };
                report.SetExtra("run_started", lastRun.Started?.ToString("o") ?? "unknown");
                report.SetExtra("pid", lastRun.ProcessId);
                SentrySdk.CaptureEvent(report);
            }
            runMarker.Write();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("CrashReportManager cannot keep its run marker in " + CrashFolder + ": " + e.Message);
        }
    }

    /// <remarks>The thread that logged the exception.</remarks>
    private void OnExceptionLogged(Exception exception)
    {
        if (limiter.Allow(exception.ToString()))
            SentrySdk.CaptureException(exception);
    }

    /// <remarks>Main thread.</remarks>
    private void OnLogMessage(string condition, string stackTrace, LogType type)
    {
        // Exceptions came through OnExceptionLogged with their object; their text here would report them twice.
        if (type is not (LogType.Error or LogType.Assert) || !limiter.Allow(condition))
            return;
        var report = new SentryEvent { Message = condition, Level = SentryLevel.Error, Logger = "engine" };
        if (stackTrace.Length > 0)
            report.SetExtra("stack_trace", stackTrace);
        SentrySdk.CaptureEvent(report);
    }

    /// <summary>The SDK has reported this crash already; the marker would report it again at the next start.</summary>
    /// <remarks>The thread whose exception went unhandled.</remarks>
    private void OnUnhandledException(object sender, UnhandledExceptionEventArgs e)
    {
        if (e.IsTerminating)
            marker?.Remove();
    }

    private void Stop()
    {
        Application.exceptionLogged -= OnExceptionLogged;
        Application.logMessageReceived -= OnLogMessage;
        AppDomain.CurrentDomain.UnhandledException -= OnUnhandledException;
        // Disposing flushes what is queued for at most the shutdown timeout.
        sdk?.Dispose();
        sdk = null;
        Instance = null;
    }
}
