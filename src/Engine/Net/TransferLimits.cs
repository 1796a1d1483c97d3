namespace Engine;

/// <summary>
/// Bounds on every HTTP transfer of the current loop, since servers are outside the process: how long one may go
/// without a byte, and how large a body may be, both as sent and as unpacked. Without a loop, the defaults hold.
/// </summary>
public static class TransferLimits
{
    public const long MiB = 1024 * 1024;

    private static readonly TransferSettings defaults = new();

    private static TransferSettings Settings => EngineLoop.CurrentOrNull?.Transfers ?? defaults;

    /// <summary>A transfer fails once the response or the next piece of its body takes longer than this.</summary>
    public static TimeSpan StallTimeout
    {
        get => Settings.StallTimeout;
        set => EngineLoop.Current.Transfers.StallTimeout = value;
    }

    /// <summary>Default cap of a <see cref="WebRequest"/> body, which is held in memory.</summary>
    public static long MaxRequestBytes
    {
        get => Settings.MaxRequestBytes;
        set => EngineLoop.Current.Transfers.MaxRequestBytes = value;
    }

    /// <summary>Default cap of a <see cref="FileDownload"/>, which goes to disk.</summary>
    public static long MaxFileBytes
    {
        get => Settings.MaxFileBytes;
        set => EngineLoop.Current.Transfers.MaxFileBytes = value;
    }
}
