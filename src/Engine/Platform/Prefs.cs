/*
 * Keeps three dictionaries, one per value type, in a single cached store that the Data property
 * loads on demand and that getters and setters go through. Setters and deletions change memory and
 * raise the dirty flag; Save is what puts them on disk. The cache belongs to one persistent path,
 * so a different path triggers a new load.
 */
using System.Text.Json;

namespace Engine;

/// <summary>
/// Stored preferences: int, float and string values by key, kept in one JSON file in
/// <see cref="Application.persistentDataPath"/>. Read on first use, written atomically on
/// <see cref="Save"/> and when the loop shuts down.
/// </summary>
public static class Prefs
{
    public const string FileName = "prefs.json";

    private static PrefsData? data;
    private static string? loadedFrom;
    private static bool dirty;

    /// <summary>
    /// The serializer uses these public property names as the JSON keys, so renaming one loses the
    /// values already stored under it.
    /// </summary>
    private sealed class PrefsData
    {
        public Dictionary<string, int> ints { get; set; } = [];
        public Dictionary<string, float> floats { get; set; } = [];
        public Dictionary<string, string> strings { get; set; } = [];
    }

    public static string FilePath => Path.Combine(Application.persistentDataPath, FileName);

    public static int GetInt(string key, int defaultValue = 0) => Data.ints.TryGetValue(key, out var value) ? value : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) => Data.floats.TryGetValue(key, out var value) ? value : defaultValue;

    public static string GetString(string key, string defaultValue = "") => Data.strings.TryGetValue(key, out var value) ? value : defaultValue;

    public static void SetInt(string key, int value)
    {
        // Clearing the key from all three dictionaries first keeps it to one type: after
        // SetInt("a", 1) and SetFloat("a", 2f), GetInt("a") returns its default.
        DeleteKey(key);
        Data.ints[key] = value;
        dirty = true;
    }

    public static void SetFloat(string key, float value)
    {
        DeleteKey(key);
        Data.floats[key] = value;
        dirty = true;
    }

    public static void SetString(string key, string value)
    {
        // Checked before the deletion, so a null leaves the old value in place.
        ArgumentNullException.ThrowIfNull(value);
        DeleteKey(key);
        Data.strings[key] = value;
        dirty = true;
    }

    public static bool HasKey(string key) => Data.ints.ContainsKey(key) || Data.floats.ContainsKey(key) || Data.strings.ContainsKey(key);

    public static void DeleteKey(string key)
    {
        var current = Data;
        // The single | runs all three removals; || would stop at the first hit.
        if (current.ints.Remove(key) | current.floats.Remove(key) | current.strings.Remove(key))
            dirty = true;
    }

    public static void DeleteAll()
    {
        var current = Data;
        current.ints.Clear();
        current.floats.Clear();
        current.strings.Clear();
        dirty = true;
    }

    /// <summary>Writes the store if it changed: to a temporary file first, then moved over the old one.</summary>
    public static void Save()
    {
        if (data is null || !dirty)
            return;
        string path = FilePath;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        string temporary = path + ".tmp";
        File.WriteAllBytes(temporary, JsonSerializer.SerializeToUtf8Bytes(data, new JsonSerializerOptions { WriteIndented = true }));
        File.Move(temporary, path, overwrite: true);
        // Reached only once the move succeeded, so after a failed write the next Save tries again.
        dirty = false;
    }

    /// <summary>Forgets the loaded store so that the next access reads the file of the current persistent path.</summary>
    public static void Unload()
    {
        data = null;
        loadedFrom = null;
        dirty = false;
    }

    private static PrefsData Data
    {
        get
        {
            // Reloading for a changed path also resets the dirty flag, so edits not yet saved are
            // dropped.
            if (data is not null && loadedFrom == Application.persistentDataPath)
                return data;
            loadedFrom = Application.persistentDataPath;
            data = Read(FilePath);
            dirty = false;
            return data;
        }
    }

    /// <summary>
    /// A missing file, a JSON null or malformed JSON gives an empty store, while other read errors
    /// reach the caller. An unreadable file stays on disk until a change is saved over it.
    /// </summary>
    private static PrefsData Read(string path)
    {
        if (!File.Exists(path))
            return new PrefsData();
        try
        {
            return JsonSerializer.Deserialize<PrefsData>(File.ReadAllBytes(path)) ?? new PrefsData();
        }
        catch (JsonException e)
        {
            Debug.LogError($"Stored preferences in {path} are unreadable and start empty: {e.Message}");
            return new PrefsData();
        }
    }
}
