namespace Shell;

/// <summary>A job for the background worker: its kind and its parameters.</summary>
public sealed class ThreadEvent
{
    /// <summary>Job kind; <see cref="NotiData.UPDATE_DOWNLOAD"/> for a download.</summary>
    public string Key = "";

    /// <summary>For a download: the source URL, then the local target path.</summary>
    public List<object> evParams = [];
}
