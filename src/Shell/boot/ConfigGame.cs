using System.Text.Json;
using Engine;

namespace Shell;

/// <summary>
/// The game configuration file, config_lantern_hop.json in the folder above the data directory:
/// created with the default on the first start, read again at every start.
/// </summary>
public sealed class ConfigGame
{
    public const string DefaultFileServerURL = "http://127.0.0.1:8080";

    private static readonly JsonSerializerOptions jsonOptions = new() { IncludeFields = true, WriteIndented = true };
    private static ConfigGame? instance;

    /// <summary>Path of the configuration file; set when the instance is created.</summary>
    public static string FilePath = "";

    /// <summary>The loaded or default record; empty until <see cref="Load"/>.</summary>
    public ConfigGameData Data = new();

    public bool isLoaded;

    private ConfigGame()
    {
        // The ".." stays in the path: the file sits beside the data directory, which extraction empties.
        FilePath = (AppConfig.DataPath + "../config_" + AppConfig.AppName.ToLowerInvariant() + ".json").Trim();
        Debug.Log("init config game : " + FilePath);
    }

    public static ConfigGame GetInstance() => instance ??= new ConfigGame();

    /// <summary>Reads the file, or creates it with the default URL when it does not exist. Always true.</summary>
    public bool Load()
    {
        isLoaded = true;
        bool exists = File.Exists(FilePath);
        Debug.Log("Config Game FilePath : " + FilePath + " isexist:" + exists);
        if (!exists)
        {
            Data = new ConfigGameData { FileServerURL = DefaultFileServerURL };
            Save();
            return isLoaded;
        }
        string json = File.ReadAllText(FilePath);
        try
        {
            Data = JsonSerializer.Deserialize<ConfigGameData>(json, jsonOptions) ?? throw new JsonException("the file holds no JSON object");
        }
        catch (JsonException e)
        {
            // A broken file must not stop the boot, and it stays as the user left it.
            Debug.LogError("Config Game file " + FilePath + " is not valid JSON, using " + DefaultFileServerURL + " for this run: " + e.Message);
            Data = new ConfigGameData { FileServerURL = DefaultFileServerURL };
            return isLoaded;
        }
        Debug.Log("Data : " + Data.FileServerURL + "  json:" + json);
        return isLoaded;
    }

    /// <summary>Writes <see cref="Data"/> to the file, pretty-printed; refused before <see cref="Load"/>.</summary>
    public void Save()
    {
        if (!isLoaded)
        {
            Debug.LogError("has not loaded!");
            return;
        }
        string json = JsonSerializer.Serialize(Data, jsonOptions);
        Debug.Log("Config Game Save : " + json);
        File.WriteAllText(FilePath, json);
    }

    internal static void ResetForTests()
    {
        instance = null;
        FilePath = "";
    }
}
