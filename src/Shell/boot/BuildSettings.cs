using System.Security.Cryptography;
using System.Text.Json;
using System.Text.RegularExpressions;
using Engine;
using Scripting;

namespace Shell;

/// <summary>
/// Settings fixed when the game is built, read from build_settings.json in the game folder: the
/// public key that resource lists from the web server must be signed with, whether updates may
/// run unsigned without one, how long a transfer may go without progress, the script
/// watchdog's limit, the scripts' sandbox and memory, how long a frame may run, and the
/// identifiers and addresses of the crash-reporting, analytics and advertising services.
/// </summary>
public static class BuildSettings
{
    public const double DefaultScriptWatchdogSeconds = 10;

    // Far beyond any frame, and small enough that the deadline arithmetic cannot overflow.
    private const double MaxScriptWatchdogSeconds = int.MaxValue;

    public const int DefaultScriptMemoryMB = 1024;

    // A terabyte: beyond any machine a game runs on, and far from overflowing the byte count.
    private const int MaxScriptMemoryMB = 1 << 20;

    // The watchdog stops a stuck script first; a frame that outlives it threefold is stuck where no hook reaches.
    private const double FrameTimeoutPerWatchdogSecond = 3;

    private static readonly TimeSpan DefaultStallTimeout = TimeSpan.FromSeconds(30);

    public const string DefaultCrashAppIdForAndroid = "5e0c9a7f21";
    public const string DefaultCrashAppIdForiOS = "a41d7b3c98";
    public const string DefaultAnalyticsAppKey = "7C1E04B9A3D25F6E8B0A94C3D71E2F58";
    public const string DefaultAnalyticsChannel = "direct";
    public const double DefaultAdLoadSeconds = 0.5;
    public const double DefaultAdVideoSeconds = 5;

    /// <summary>
    /// PEM of the resource signing key; null when there is none, which refuses updates unless
    /// <see cref="AllowUnsignedUpdates"/> is set. An empty text stands for a key that could not be
    /// read: no list verifies against it, so updates are refused.
    /// </summary>
    public static string? ResourcePublicKey { get; set; }

    /// <summary>
    /// Whether an update may run without a signing key, taking whatever list and Lua code the web
    /// server sends: for development servers only, and warned about at every update.
    /// </summary>
    public static bool AllowUnsignedUpdates { get; set; }

    /// <summary>
    /// How long one call from the shell into the scripts may run before it is stopped with a script error
    /// ("ScriptWatchdogSeconds"); 0 turns the watchdog off.
    /// </summary>
    public static double ScriptWatchdogSeconds { get; set; } = DefaultScriptWatchdogSeconds;

    /// <summary>
    /// What the scripts reach ("ScriptSandbox": "standard", the default, or "strict" for games that run scripts they
    /// did not write, such as mods).
    /// </summary>
    public static ScriptSandboxMode ScriptSandbox { get; set; } = ScriptSandboxMode.Standard;

    /// <summary>The most memory the scripts' Lua state may hold, in MiB ("ScriptMemoryMB").</summary>
    public static int ScriptMemoryMB { get; set; } = DefaultScriptMemoryMB;

    /// <summary>
    /// How long one frame may run before the process ends with a crash report ("FrameTimeoutSeconds"); by default three
    /// times <see cref="ScriptWatchdogSeconds"/>, and 0, also by default when the watchdog is off, turns it off.
    /// </summary>
    public static double FrameTimeoutSeconds { get; set; } = FrameTimeoutPerWatchdogSecond * DefaultScriptWatchdogSeconds;

    /// <summary>Where crash reports are sent ("CrashReportDsn"); null writes them as files under the data directory instead.</summary>
    public static string? CrashReportDsn { get; set; }

    /// <summary>The crash-reporting service's identifier of the Android build: 10 lower-case hexadecimal characters.</summary>
    public static string CrashAppIdForAndroid { get; set; } = DefaultCrashAppIdForAndroid;

    /// <summary>The crash-reporting service's identifier of the iOS build: 10 lower-case hexadecimal characters.</summary>
    public static string CrashAppIdForiOS { get; set; } = DefaultCrashAppIdForiOS;

    /// <summary>The analytics application key: 32 upper-case hexadecimal characters.</summary>
    public static string AnalyticsAppKey { get; set; } = DefaultAnalyticsAppKey;

    /// <summary>The distribution channel the analytics events name: six lower-case letters.</summary>
    public static string AnalyticsChannel { get; set; } = DefaultAnalyticsChannel;

    /// <summary>Where analytics batches are posted ("AnalyticsEndpoint"); null keeps them in the local queue file only.</summary>
    public static string? AnalyticsEndpoint { get; set; }

    /// <summary>Whether the local ad network fails every load ("AdFailLoads"), to exercise the failure paths.</summary>
    public static bool AdFailLoads { get; set; }

    /// <summary>How long the local ad network takes to load an ad ("AdLoadSeconds").</summary>
    public static double AdLoadSeconds { get; set; } = DefaultAdLoadSeconds;

    /// <summary>How long the local ad network's videos run ("AdVideoSeconds").</summary>
    public static double AdVideoSeconds { get; set; } = DefaultAdVideoSeconds;

    /// <summary>
    /// Reads the file. A missing file leaves the defaults; an unreadable one is logged and refuses
    /// updates rather than run them unsigned, since it may well have named a key.
    /// </summary>
    public static void Load(string path)
    {
        ResetForTests();
        if (!File.Exists(path))
            return;
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(path));
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new JsonException("the file holds no JSON object");
            ReadStallTimeout(document.RootElement, path);
            ReadAllowUnsignedUpdates(document.RootElement, path);
            ScriptWatchdogSeconds = ReadScriptWatchdogSeconds(path, document.RootElement);
            ReadScriptSettings(document.RootElement, path);
            ReadServiceSettings(document.RootElement, path);
            if (!document.RootElement.TryGetProperty("ResourcePublicKey", out var key) || key.ValueKind == JsonValueKind.Null)
                return;
            string pem = key.GetString() ?? "";
            // A key that cannot be read would fail every update; say so at start instead.
            using var check = ECDsa.Create();
            check.ImportFromPem(pem);
            ResourcePublicKey = pem;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException or CryptographicException or IOException)
        {
            Debug.LogError("BuildSettings file " + path + " is not valid, updates from the web server are refused: " + e.Message);
            ResourcePublicKey = "";
        }
    }

    internal static void ResetForTests()
    {
        ResourcePublicKey = null;
        AllowUnsignedUpdates = false;
        TransferLimits.StallTimeout = DefaultStallTimeout;
        ScriptWatchdogSeconds = DefaultScriptWatchdogSeconds;
        ScriptSandbox = ScriptSandboxMode.Standard;
        ScriptMemoryMB = DefaultScriptMemoryMB;
        FrameTimeoutSeconds = FrameTimeoutPerWatchdogSecond * DefaultScriptWatchdogSeconds;
        CrashReportDsn = null;
        CrashAppIdForAndroid = DefaultCrashAppIdForAndroid;
        CrashAppIdForiOS = DefaultCrashAppIdForiOS;
        AnalyticsAppKey = DefaultAnalyticsAppKey;
        AnalyticsChannel = DefaultAnalyticsChannel;
        AnalyticsEndpoint = null;
        AdFailLoads = false;
        AdLoadSeconds = DefaultAdLoadSeconds;
        AdVideoSeconds = DefaultAdVideoSeconds;
    }

    private static void ReadScriptSettings(JsonElement root, string path)
    {
        var settings = new SettingsReader(root, path);
        ScriptSandbox = ReadScriptSandbox(root, path);
        ScriptMemoryMB = settings.Count("ScriptMemoryMB", DefaultScriptMemoryMB, MaxScriptMemoryMB);
        FrameTimeoutSeconds = settings.Seconds("FrameTimeoutSeconds", FrameTimeoutPerWatchdogSecond * ScriptWatchdogSeconds,
            allowZero: true, MaxScriptWatchdogSeconds);
    }

    /// <summary>A value that names no mode is logged and gives the strict sandbox: it was likely meant to restrict.</summary>
    private static ScriptSandboxMode ReadScriptSandbox(JsonElement root, string path)
    {
        if (!root.TryGetProperty("ScriptSandbox", out var value) || value.ValueKind == JsonValueKind.Null)
            return ScriptSandboxMode.Standard;
        if (value.ValueKind == JsonValueKind.String && Enum.TryParse<ScriptSandboxMode>(value.GetString(), ignoreCase: true, out var mode)
            && Enum.IsDefined(mode) && !char.IsDigit(value.GetString()![0]))
            return mode;
        Debug.LogError("BuildSettings file " + path + " has an invalid ScriptSandbox " + value.GetRawText()
            + " (\"standard\" or \"strict\"), the strict sandbox is used");
        return ScriptSandboxMode.Strict;
    }

    private static void ReadServiceSettings(JsonElement root, string path)
    {
        var settings = new SettingsReader(root, path);
        CrashReportDsn = settings.Address("CrashReportDsn", CrashReportDsn);
        CrashAppIdForAndroid = settings.Text("CrashAppIdForAndroid", "^[0-9a-f]{10}$", CrashAppIdForAndroid);
        CrashAppIdForiOS = settings.Text("CrashAppIdForiOS", "^[0-9a-f]{10}$", CrashAppIdForiOS);
        AnalyticsAppKey = settings.Text("AnalyticsAppKey", "^[0-9A-F]{32}$", AnalyticsAppKey);
        AnalyticsChannel = settings.Text("AnalyticsChannel", "^[a-z]{6}$", AnalyticsChannel);
        AnalyticsEndpoint = settings.Address("AnalyticsEndpoint", AnalyticsEndpoint);
        AdFailLoads = settings.Flag("AdFailLoads", AdFailLoads);
        AdLoadSeconds = settings.Seconds("AdLoadSeconds", AdLoadSeconds, allowZero: true);
        AdVideoSeconds = settings.Seconds("AdVideoSeconds", AdVideoSeconds, allowZero: false);
    }

    /// <summary>Reads optional members; a value of the wrong form is logged by name and keeps the current one.</summary>
    private readonly record struct SettingsReader(JsonElement Root, string Path)
    {
        public string Text(string name, string pattern, string current)
        {
            if (!Root.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null)
                return current;
            if (value.ValueKind == JsonValueKind.String && Regex.IsMatch(value.GetString()!, pattern))
                return value.GetString()!;
            Reject(name, value, current);
            return current;
        }

        /// <summary>An absolute http or https address; an empty text stands for none.</summary>
        public string? Address(string name, string? current)
        {
            if (!Root.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null)
                return current;
            if (value.ValueKind == JsonValueKind.String && value.GetString() is "")
                return null;
            if (value.ValueKind == JsonValueKind.String && Uri.TryCreate(value.GetString(), UriKind.Absolute, out var uri)
                && uri.Scheme is "http" or "https")
                return value.GetString();
            Reject(name, value, current);
            return current;
        }

        public bool Flag(string name, bool current)
        {
            if (!Root.TryGetProperty(name, out var value))
                return current;
            if (value.ValueKind is JsonValueKind.True or JsonValueKind.False)
                return value.GetBoolean();
            Reject(name, value, current);
            return current;
        }

        public double Seconds(string name, double current, bool allowZero, double max = 3600)
        {
            if (!Root.TryGetProperty(name, out var value))
                return current;
            if (value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out double seconds)
                && (seconds > 0 || allowZero && seconds == 0) && seconds <= max)
                return seconds;
            Reject(name, value, current);
            return current;
        }

        /// <summary>A whole number from 1 to <paramref name="max"/>.</summary>
        public int Count(string name, int current, int max)
        {
            if (!Root.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null)
                return current;
            if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int count) && count >= 1 && count <= max)
                return count;
            Reject(name, value, current);
            return current;
        }

        // The value itself is not logged: an address may carry a key.
        private void Reject(string name, JsonElement value, object? current) =>
            Debug.LogError("BuildSettings file " + Path + " has an invalid " + name + " (" + value.ValueKind + "), "
                + (current is null ? "none is used" : "the current value is kept"));
    }

    private static void ReadAllowUnsignedUpdates(JsonElement root, string path)
    {
        if (!root.TryGetProperty("AllowUnsignedUpdates", out var value))
            return;
        if (value.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
        {
            Debug.LogError("BuildSettings file " + path + " has no true or false in AllowUnsignedUpdates, unsigned updates stay refused");
            return;
        }
        AllowUnsignedUpdates = value.GetBoolean();
    }

    private static void ReadStallTimeout(JsonElement root, string path)
    {
        if (!root.TryGetProperty("TransferStallSeconds", out var value))
            return;
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetDouble(out double seconds) || !(seconds > 0 && seconds <= int.MaxValue / 1000))
        {
            Debug.LogError("BuildSettings file " + path + " has no positive number of seconds in TransferStallSeconds, "
                + DefaultStallTimeout.TotalSeconds + " s are used");
            return;
        }
        TransferLimits.StallTimeout = TimeSpan.FromSeconds(seconds);
    }

    /// <summary>A value that is not a usable limit is logged and keeps the default, so scripts stay watched.</summary>
    private static double ReadScriptWatchdogSeconds(string path, JsonElement settings)
    {
        if (!settings.TryGetProperty("ScriptWatchdogSeconds", out var value) || value.ValueKind == JsonValueKind.Null)
            return DefaultScriptWatchdogSeconds;
        if (value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out double seconds)
            && seconds is >= 0 and <= MaxScriptWatchdogSeconds)
            return seconds;
        Debug.LogError("BuildSettings file " + path + " has an invalid ScriptWatchdogSeconds " + value.GetRawText()
            + ", scripts are stopped after " + DefaultScriptWatchdogSeconds + " s");
        return DefaultScriptWatchdogSeconds;
    }
}
