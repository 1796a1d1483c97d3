namespace Engine;

/// <summary>The transfer bounds of one loop, which <see cref="TransferLimits"/> reads.</summary>
internal sealed class TransferSettings
{
    public TimeSpan StallTimeout = TimeSpan.FromSeconds(30);

    public long MaxRequestBytes = 128 * TransferLimits.MiB;

    public long MaxFileBytes = 1024 * TransferLimits.MiB;
}
