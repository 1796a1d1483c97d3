using System.Globalization;
using System.Text.RegularExpressions;
using Engine;
using Sentry;
using Sentry.Extensibility;

namespace Shell;

/// <summary>
/// The crash-reporting SDK's own log, written into the engine log from any thread, with the key of every
/// reporting address masked.
/// </summary>
internal sealed partial class EngineDiagnosticLogger(SentryLevel minimumLevel, string? dsn) : IDiagnosticLogger
{
    private const string Mask = "***";

    // The key and secret of the DSN, which the SDK prints when it starts; empty parts are skipped.
    private readonly string[] keys = KeysOf(dsn);

    public bool IsEnabled(SentryLevel level) => level >= minimumLevel;

    /// <remarks>Any thread.</remarks>
    public void Log(SentryLevel logLevel, string message, Exception? exception = null, params object?[] args)
    {
        if (!IsEnabled(logLevel))
            return;
        string text = "CrashReport " + logLevel + ": " + Format(message, args) + (exception is null ? "" : " " + exception);
        text = Masked(text);
        // Never as an engine error: the crash reporter captures those, and the SDK's own trouble would feed itself.
        if (logLevel >= SentryLevel.Warning)
            Debug.LogWarning(text);
        else
            Debug.Log(text);
    }

    private string Masked(string text)
    {
        text = Credentials().Replace(text, Mask);
        foreach (string key in keys)
            text = text.Replace(key, Mask, StringComparison.Ordinal);
        return text;
    }

    private static string Format(string message, object?[] args)
    {
        if (args.Length == 0)
            return message;
        try
        {
            return string.Format(CultureInfo.InvariantCulture, message, args);
        }
        catch (FormatException)
        {
            return message + " " + string.Join(", ", args);
        }
    }

    private static string[] KeysOf(string? dsn)
    {
        if (dsn is null || !Uri.TryCreate(dsn, UriKind.Absolute, out var uri) || uri.UserInfo.Length == 0)
            return [];
        return [uri.UserInfo, .. uri.UserInfo.Split(':', StringSplitOptions.RemoveEmptyEntries)];
    }

    /// <summary>The user part of any address ("scheme://key@host") and the key of an authentication header.</summary>
    [GeneratedRegex(@"(?<=://)[^/@\s]+(?=@)|(?<=sentry_key=)[^,&\s]+")]
    private static partial Regex Credentials();
}
