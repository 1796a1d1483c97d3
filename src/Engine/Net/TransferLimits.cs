namespace Engine;

/// <summary>
/// Bounds on every HTTP transfer, since servers are outside the process: how long one may go
/// without a byte, and how large a body may be, both as sent and as unpacked.
/// </summary>
public static class TransferLimits
{
    public const long MiB = 1024 * 1024;

    /// <summary>A transfer fails once the response or the next piece of its body takes longer than this.</summary>
    public static TimeSpan StallTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Default cap of a <see cref="WebRequest"/> body, which is held in memory.</summary>
    public static long MaxRequestBytes { get; set; } = 128 * MiB;

    /// <summary>Default cap of a <see cref="FileDownload"/>, which goes to disk.</summary>
    public static long MaxFileBytes { get; set; } = 1024 * MiB;
}
