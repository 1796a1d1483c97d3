namespace Shell;

/// <summary>A notification of the background worker: its kind and its value.</summary>
public sealed class NotiData(string name, object? param)
{
    public const string UPDATE_EXTRACT = "UpdateExtract";

    /// <summary>A download finished whole; the value is its target path.</summary>
    public const string UPDATE_DOWNLOAD = "UpdateDownload";

    /// <summary>A download failed or was cancelled; the value is its target path, where no file was left.</summary>
    public const string UPDATE_DOWNLOAD_FAILED = "UpdateDownloadFailed";

    /// <summary>The transfer rate of the running download, such as "750.00 kb/s".</summary>
    public const string UPDATE_PROGRESS = "UpdateProgress";

    public string evName = name;

    public object? evParam = param;
}
