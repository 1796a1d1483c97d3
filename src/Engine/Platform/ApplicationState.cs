/*
 * Holds one loop's settings as plain mutable fields, with defaults computed at construction;
 * reachability alone is worked out on each read.
 */
using System.Net.NetworkInformation;

namespace Engine;

/// <summary>The application settings and facts of one loop, which <see cref="Application"/> reads.</summary>
internal sealed class ApplicationState
{
    public NetworkReachability? ReachabilityOverride;

    public Application.LogCallback? LogMessageReceived;

    public Action<Exception>? ExceptionLogged;

    public RuntimePlatform Platform = Application.HostPlatform(editor: true);

    /// <summary>
    /// Fixed from the working directory at construction, so a later directory change does not move
    /// it.
    /// </summary>
    public string DataPath = Path.Combine(Environment.CurrentDirectory, "Assets").Replace('\\', '/');

    public string PersistentDataPath = DefaultPersistentDataPath();

    public int TargetFrameRate = 60;

    public bool IsQuitRequested;

    public int QuitExitCode;

    /// <summary>
    /// An override wins, even NotReachable; while it is null, each read probes again.
    /// </summary>
    public NetworkReachability InternetReachability => ReachabilityOverride ?? (NetworkInterface.GetIsNetworkAvailable()
        ? NetworkReachability.ReachableViaLocalAreaNetwork
        : NetworkReachability.NotReachable);

    private static string DefaultPersistentDataPath()
    {
        string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        // GetFolderPath returns an empty string for a missing folder, which would leave the
        // combined path relative.
        if (root.Length == 0)
            root = Path.GetTempPath();
        return Path.Combine(root, "lantern_hop").Replace('\\', '/');
    }
}
