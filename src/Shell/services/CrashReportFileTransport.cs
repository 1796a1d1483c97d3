using Engine;
using Sentry.Extensibility;
using Sentry.Protocol.Envelopes;

namespace Shell;

/// <summary>
/// Keeps crash reports on the device when no reporting address is set: each event becomes one JSON file in the
/// crash folder, named so that names sort oldest first, and only the newest <see cref="MaxReportFiles"/> are kept.
/// </summary>
/// <remarks>The SDK's background worker calls it, one envelope at a time.</remarks>
internal sealed class CrashReportFileTransport(string folder, IDiagnosticLogger logger) : ITransport
{
    public const int MaxReportFiles = 100;

    public const string FilePattern = "report-*.json";

    public async Task SendEnvelopeAsync(Envelope envelope, CancellationToken cancellationToken = default)
    {
        foreach (var item in envelope.Items)
        {
            if (item.TryGetType() != "event")
                continue;
            try
            {
                await WriteAsync(item, envelope.TryGetEventId()?.ToString() ?? Guid.NewGuid().ToString("N"), cancellationToken);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning("CrashReportManager could not write a crash report to " + folder + ": " + e.Message);
            }
        }
    }

    private async Task WriteAsync(EnvelopeItem item, string eventId, CancellationToken cancellationToken)
    {
        Directory.CreateDirectory(folder);
        string name = "report-" + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfffffff'Z'") + "-" + eventId + ".json";
        string path = Path.Combine(folder, name);
        // Written aside first, so that a reader never finds half a report.
        string partial = path + ".part";
        try
        {
            await using (var file = new FileStream(partial, FileMode.Create, FileAccess.Write, FileShare.None))
                await item.Payload.SerializeAsync(file, logger, cancellationToken);
            // Room is made first, so the folder never holds more than the cap.
            RemoveOldest(MaxReportFiles - 1);
            File.Move(partial, path);
        }
        catch
        {
            File.Delete(partial);
            throw;
        }
    }

    private void RemoveOldest(int keep)
    {
        var reports = Directory.GetFiles(folder, FilePattern);
        if (reports.Length <= keep)
            return;
        Array.Sort(reports, StringComparer.Ordinal);
        foreach (string report in reports.AsSpan(0, reports.Length - keep))
            File.Delete(report);
    }
}
