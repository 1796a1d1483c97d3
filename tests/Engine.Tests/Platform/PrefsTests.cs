/*
 * Checks the Prefs store: typed values, the saved file, deletion and a broken file. Each test
 * points Application.persistentDataPath at its own temporary folder, and Unload drops the values
 * in memory so that the next access reads that folder, which stands in for a new run. Path and
 * store are both static, so Dispose has to put them back.
 */
using Engine;

namespace Engine.Tests.Platform;

public sealed class PrefsTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("prefs-").FullName;
    private readonly string previousPath = Application.persistentDataPath;

    public PrefsTests()
    {
        Application.persistentDataPath = folder;
        // Must follow the path change, or values loaded from the earlier folder would still
        // answer.
        Prefs.Unload();
    }

    public void Dispose()
    {
        Prefs.Unload();
        Application.persistentDataPath = previousPath;
        Directory.Delete(folder, true);
    }

    [Fact]
    public void Values_keep_their_type_and_absent_keys_give_the_default()
    {
        Prefs.SetInt("count", 3);
        Prefs.SetFloat("volume", 0.5f);
        Prefs.SetString("name", "凤凰");

        Assert.Equal(3, Prefs.GetInt("count"));
        Assert.Equal(0.5f, Prefs.GetFloat("volume"));
        Assert.Equal("凤凰", Prefs.GetString("name"));
        Assert.Equal(9, Prefs.GetInt("volume", 9));   // a float key is not an int
        Assert.Equal(-1, Prefs.GetInt("missing", -1));

        Prefs.SetString("count", "now a string");
        // The string replaced the int under the same key, so the typed read falls back to 0
        // although the key exists.
        Assert.Equal(0, Prefs.GetInt("count"));
        Assert.True(Prefs.HasKey("count"));
    }

    [Fact]
    public void Save_writes_one_json_file_that_the_next_run_reads()
    {
        Prefs.SetInt("IsSoundOn", 1);
        Prefs.SetFloat("Sound", 0.25f);
        Prefs.Save();

        // Without this the reads below would be answered from memory and prove nothing about the
        // file.
        Prefs.Unload();
        Assert.Equal(1, Prefs.GetInt("IsSoundOn"));
        Assert.Equal(0.25f, Prefs.GetFloat("Sound"));
        Assert.Equal([Path.Combine(folder, "prefs.json")], Directory.GetFiles(folder));
    }

    [Fact]
    public void Delete_removes_keys_and_shutdown_saves_unsaved_changes()
    {
        var loop = new EngineLoop(new NullBackend());
        Prefs.SetInt("a", 1);
        Prefs.SetInt("b", 2);
        Prefs.DeleteKey("a");
        Assert.False(Prefs.HasKey("a"));

        // Save is not called here, so b can only survive the Unload if Shutdown wrote it.
        loop.Shutdown();
        Prefs.Unload();
        Assert.False(Prefs.HasKey("a"));
        Assert.Equal(2, Prefs.GetInt("b"));

        Prefs.DeleteAll();
        Prefs.Save();
        Prefs.Unload();
        Assert.False(Prefs.HasKey("b"));
    }

    [Fact]
    public void An_unreadable_file_starts_empty_with_an_error()
    {
        File.WriteAllText(Path.Combine(folder, "prefs.json"), "{ not json");
        var errors = new List<string>();
        Application.LogCallback capture = (message, _, type) => { if (type == LogType.Error) errors.Add(message); };
        Application.logMessageReceived += capture;
        try
        {
            Assert.Equal(5, Prefs.GetInt("x", 5));
        }
        finally
        {
            // The event is static, so the handler has to come off even when the assertion fails.
            Application.logMessageReceived -= capture;
        }
        Assert.Contains(errors, e => e.Contains("prefs.json"));
    }
}
