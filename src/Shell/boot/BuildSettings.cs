using System.Security.Cryptography;
using System.Text.Json;
using Engine;

namespace Shell;

/// <summary>
/// Settings fixed when the game is built, read from build_settings.json in the game folder: the
/// public key that resource lists from the web server must be signed with, whether updates may
/// run unsigned without one, how long a transfer may go without progress, and the script
/// watchdog's limit.
/// </summary>
public static class BuildSettings
{
    public const double DefaultScriptWatchdogSeconds = 10;

    // Far beyond any frame, and small enough that the deadline arithmetic cannot overflow.
    private const double MaxScriptWatchdogSeconds = int.MaxValue;

    private static readonly TimeSpan DefaultStallTimeout = TimeSpan.FromSeconds(30);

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
