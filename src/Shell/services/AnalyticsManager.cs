using Engine;
using Scripting;

namespace Shell;

/// <summary>
/// Starts the analytics client with the build's application key and channel when it is created, and lets the
/// scripts sign in an anonymous account and send named events. Events go to "analytics/events.jsonl" under the
/// data directory and, when the build names an endpoint, on to it.
/// </summary>
[ScriptVisible]
public sealed class AnalyticsManager : ScriptBehaviour
{
    /// <summary>The client's account type for an anonymous account.</summary>
    private const int AnonymousAccount = 0;

    /// <summary>The client's bounds; tests make them small.</summary>
    internal static AnalyticsLimits limits = AnalyticsLimits.Default;

    // One client for every manager alive: two over the same queue file would empty it under each other.
    private static AnalyticsClient? client;
    private static int managersAlive;

    private bool counted;

    /// <summary>The manager last created.</summary>
    public static AnalyticsManager? Instance { get; set; }

    internal static AnalyticsClient? Client => client;

    /// <summary>Signs in the anonymous account named by the device identifier; later events carry it.</summary>
    public void Init() => client?.SignInWithDeviceId(AnonymousAccount);

    /// <summary>Sends the event <paramref name="actionId"/> with the one parameter "StringValue", <paramref name="source"/>; "" is sent as it is.</summary>
    /// <exception cref="ArgumentNullException">No <paramref name="actionId"/>: an event needs a name.</exception>
    public void SendAnalyticsData(string actionId, string source)
    {
        ArgumentNullException.ThrowIfNull(actionId);
        client?.Track(actionId, new Dictionary<string, string> { ["StringValue"] = source ?? "" });
    }

    /// <summary>Stops the client and puts the bounds back, so tests start clean.</summary>
    internal static void ResetForTests()
    {
        client?.Dispose();
        client = null;
        managersAlive = 0;
        Instance = null;
        limits = AnalyticsLimits.Default;
    }

    protected override void Awake()
    {
        Instance = this;
        counted = true;
        if (managersAlive++ > 0)
            return;
        Debug.Log("AnalyticsManager: analytics SDK initialisation begins");
        client = AnalyticsClient.Start(Path.Combine(AppConfig.DataPath, "analytics"), BuildSettings.AnalyticsAppKey,
            BuildSettings.AnalyticsChannel, BuildSettings.AnalyticsEndpoint, limits);
        Debug.Log("AnalyticsManager: analytics SDK initialisation complete");
    }

    /// <summary>The last manager to go writes what is queued to the file before the run ends, with a bounded wait.</summary>
    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
        if (!counted || --managersAlive > 0)
            return;
        client?.Dispose();
        client = null;
    }
}
