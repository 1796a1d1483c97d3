namespace Engine;

/// <summary>
/// Stored preferences of the current loop: int, float and string values by key, kept in one JSON file in
/// <see cref="Application.persistentDataPath"/>. Read on first use, written atomically on <see cref="Save"/> and when
/// the loop shuts down.
/// </summary>
public static class Prefs
{
    public const string FileName = "prefs.json";

    /// <summary>Most bytes of the file: a larger one is not read, and a store that would be larger is not written.</summary>
    internal const int MaxFileBytes = 16 << 20;

    private static PrefsStore Store => EngineLoop.Current.Prefs;

    public static string FilePath => Store.FilePath;

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);

    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    /// <exception cref="ArgumentException"><paramref name="value"/> is NaN or infinite, which the file cannot hold.</exception>
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);

    public static void SetString(string key, string value) => Store.SetString(key, value);

    public static bool HasKey(string key) => Store.HasKey(key);

    public static void DeleteKey(string key) => Store.DeleteKey(key);

    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>
    /// Writes the store if it changed: to a temporary file first, then moved over the old one. A save that fails
    /// for any reason is logged as an error and leaves the old file as it was; the store stays unsaved.
    /// </summary>
    public static void Save() => Store.Save();

    /// <summary>Forgets the loaded store so that the next access reads the file of the current persistent path.</summary>
    public static void Unload() => Store.Unload();
}
