namespace Shell;

/// <summary>
/// One event as the main thread queued it: its place in the run, when it happened, its name and parameters, and
/// the account signed in at that moment (null when none).
/// </summary>
internal sealed record AnalyticsEvent(
    long Sequence,
    DateTime Time,
    string Name,
    IReadOnlyDictionary<string, string> Parameters,
    AnalyticsAccount? Account);
