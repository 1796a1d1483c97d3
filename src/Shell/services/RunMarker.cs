using System.Text.Json;

namespace Shell;

/// <summary>
/// The file that says a run is in progress. A native crash ends the process with no managed handler, so a
/// marker still there at the next start is the only trace of it.
/// </summary>
internal sealed class RunMarker(string folder)
{
    public const string FileName = "run_in_progress.json";

    private readonly string path = Path.Combine(folder, FileName);

    /// <summary>What a marker says about its run; both null when the file could not be read.</summary>
    public sealed record Run(DateTimeOffset? Started, int? ProcessId);

    /// <summary>The earlier run's marker, removed; null when that run shut down cleanly.</summary>
    public Run? TakeLeftOver()
    {
        if (!File.Exists(path))
            return null;
        Run run;
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(path));
            var root = document.RootElement;
            run = new Run(
                root.TryGetProperty("started", out var started) && started.TryGetDateTimeOffset(out var time) ? time : null,
                root.TryGetProperty("pid", out var pid) && pid.TryGetInt32(out int id) ? id : null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            // A marker cut short by the crash still says the run did not shut down.
            run = new Run(null, null);
        }
        Remove();
        return run;
    }

    public void Write()
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(path, JsonSerializer.Serialize(new { started = DateTimeOffset.UtcNow, pid = Environment.ProcessId }));
    }

    public void Remove()
    {
        if (Directory.Exists(folder))
            File.Delete(path);
    }
}
