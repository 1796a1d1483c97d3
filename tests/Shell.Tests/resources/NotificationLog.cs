namespace Shell.Tests;

/// <summary>A worker receiver that collects notifications from the download threads.</summary>
internal sealed class NotificationLog
{
    private readonly Lock gate = new();
    private readonly List<NotiData> all = [];

    public void Add(NotiData data)
    {
        lock (gate)
            all.Add(data);
    }

    public List<NotiData> All
    {
        get
        {
            lock (gate)
                return [.. all];
        }
    }

    /// <summary>The completion notifications, without the rate reports.</summary>
    public List<NotiData> Finished => [.. All.Where(n => n.evName != NotiData.UPDATE_PROGRESS)];
}
