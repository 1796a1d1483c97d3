using System.Globalization;
using System.Text.Json;

namespace Engine;

/// <summary>The stored preferences of one loop, which <see cref="Prefs"/> reads: read on first use from the loop's persistent path.</summary>
internal sealed class PrefsStore(ApplicationState application)
{
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    private PrefsData? data;
    private string? loadedFrom;
    private bool dirty;

    private sealed class PrefsData
    {
        public Dictionary<string, int> ints { get; set; } = [];
        public Dictionary<string, float> floats { get; set; } = [];
        public Dictionary<string, string> strings { get; set; } = [];
    }

    public string FilePath => Path.Combine(application.PersistentDataPath, Prefs.FileName);

    public int GetInt(string key, int defaultValue = 0) => Data.ints.TryGetValue(key, out var value) ? value : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) => Data.floats.TryGetValue(key, out var value) ? value : defaultValue;

    public string GetString(string key, string defaultValue = "") => Data.strings.TryGetValue(key, out var value) ? value : defaultValue;

    public void SetInt(string key, int value)
    {
        DeleteKey(key);
        Data.ints[key] = value;
        dirty = true;
    }

    /// <exception cref="ArgumentException"><paramref name="value"/> is NaN or infinite, which the file cannot hold.</exception>
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
            throw new ArgumentException("a stored float must be finite, not " + value.ToString(CultureInfo.InvariantCulture), nameof(value));
        DeleteKey(key);
        Data.floats[key] = value;
        dirty = true;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        DeleteKey(key);
        Data.strings[key] = value;
        dirty = true;
    }

    public bool HasKey(string key) => Data.ints.ContainsKey(key) || Data.floats.ContainsKey(key) || Data.strings.ContainsKey(key);

    public void DeleteKey(string key)
    {
        var current = Data;
        if (current.ints.Remove(key) | current.floats.Remove(key) | current.strings.Remove(key))
            dirty = true;
    }

    public void DeleteAll()
    {
        var current = Data;
        current.ints.Clear();
        current.floats.Clear();
        current.strings.Clear();
        dirty = true;
    }

    /// <summary>
    /// Writes the store if it changed: to a temporary file first, then moved over the old one. A save that fails
    /// for any reason is logged as an error and leaves the old file as it was; the store stays unsaved.
    /// </summary>
    public void Save()
    {
        if (data is null || !dirty)
            return;
        string path = FilePath;
        try
        {
            byte[] json = JsonSerializer.SerializeToUtf8Bytes(data, Indented);
            if (json.Length > Prefs.MaxFileBytes)
                throw new IOException($"the store takes {json.Length} bytes, more than the {Prefs.MaxFileBytes} the file may hold");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            RegularFile.Replace(path, json);
            dirty = false;
        }
        catch (Exception e)
        {
            // Runs at shutdown too, where a throw would end the process and lose the run's preferences.
            Debug.LogError($"Stored preferences could not be saved to {path}, which stays as it was: {e.Message}");
        }
    }

    /// <summary>Forgets the loaded store so that the next access reads the file of the current persistent path.</summary>
    public void Unload()
    {
        data = null;
        loadedFrom = null;
        dirty = false;
    }

    private PrefsData Data
    {
        get
        {
            if (data is not null && loadedFrom == application.PersistentDataPath)
                return data;
            loadedFrom = application.PersistentDataPath;
            data = Read(FilePath);
            dirty = false;
            return data;
        }
    }

    private static PrefsData Read(string path)
    {
        try
        {
            byte[] json = RegularFile.ReadAllBytes(path, Prefs.MaxFileBytes);
            if (json.Length == 0)
                return new PrefsData();
            using var document = JsonDocument.Parse(json);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new JsonException("the file holds no JSON object");
            var read = new PrefsData();
            int skipped = ReadSection(document.RootElement, "ints", read.ints, TryGetInt)
                + ReadSection(document.RootElement, "floats", read.floats, TryGetFloat)
                + ReadSection(document.RootElement, "strings", read.strings, TryGetString);
            if (skipped > 0)
                Debug.LogError($"Stored preferences in {path}: {skipped} values that are no int, finite float or string are left out");
            return read;
        }
        // InvalidOperationException: a string escaping half a surrogate pair.
        catch (Exception e) when (e is JsonException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Stored preferences in {path} are unreadable and start empty: {e.Message}");
            return new PrefsData();
        }
    }

    private delegate bool ValueReader<T>(JsonElement value, out T result);

    /// <summary>Adds the values of one section that <paramref name="tryRead"/> takes; returns how many it did not.</summary>
    private static int ReadSection<T>(JsonElement root, string name, Dictionary<string, T> into, ValueReader<T> tryRead)
    {
        if (!root.TryGetProperty(name, out var section))
            return 0;
        if (section.ValueKind != JsonValueKind.Object)
            return 1;
        int skipped = 0;
        foreach (var entry in section.EnumerateObject())
        {
            if (tryRead(entry.Value, out T value))
                into[entry.Name] = value;
            else
                skipped++;
        }
        return skipped;
    }

    private static bool TryGetInt(JsonElement value, out int result)
    {
        result = 0;
        return value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out result);
    }

    private static bool TryGetFloat(JsonElement value, out float result)
    {
        result = 0;
        // A number beyond float's range reads as an infinity, which the store never holds.
        return value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out result) && float.IsFinite(result);
    }

    private static bool TryGetString(JsonElement value, out string result)
    {
        bool isString = value.ValueKind == JsonValueKind.String;
        result = isString ? value.GetString()! : "";
        return isString;
    }
}
