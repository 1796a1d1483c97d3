/*
 * Tests the Prefs store against a temporary folder of its own: typed values, saving, loading
 * damaged files and failing saves. The constructor points the persistent path at the folder, and
 * Dispose deletes it with its contents. Prefs is static, so tests call Unload to drop the values
 * in memory and make the next lookup read the file. Errors collects what is logged while an action
 * runs, and Describe turns a loaded key into text that the expected strings can be compared with.
 */
using System.Globalization;
using Engine;

namespace Engine.Tests.Platform;

public sealed class PrefsTests : IDisposable
{
    private readonly EngineLoop loop = new(new NullBackend());
    private readonly string folder = Directory.CreateTempSubdirectory("prefs-").FullName;

    /// <summary>
    /// Field initialisers run before this body, so the loop and the folder both exist when the path
    /// is set.
    /// </summary>
    public PrefsTests() => Application.persistentDataPath = folder;

    public void Dispose() => Directory.Delete(folder, true);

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

        // A key holds one value of one kind: the string takes the place of the int, so GetInt
        // falls back to 0 while HasKey still finds the key.
        Prefs.SetString("count", "now a string");
        Assert.Equal(0, Prefs.GetInt("count"));
        Assert.True(Prefs.HasKey("count"));
    }

    [Fact]
    public void Save_writes_one_json_file_that_the_next_run_reads()
    {
        Prefs.SetInt("IsSoundOn", 1);
        Prefs.SetFloat("Sound", 0.25f);
        Prefs.Save();

        // Without the unload the values would come from memory and the test would prove nothing
        // about the file.
        Prefs.Unload();
        Assert.Equal(1, Prefs.GetInt("IsSoundOn"));
        Assert.Equal(0.25f, Prefs.GetFloat("Sound"));
        // The exact list also shows that saving left no temporary file behind.
        Assert.Equal([Path.Combine(folder, "prefs.json")], Directory.GetFiles(folder));
    }

    [Fact]
    public void Delete_removes_keys_and_shutdown_saves_unsaved_changes()
    {
        Prefs.SetInt("a", 1);
        Prefs.SetInt("b", 2);
        Prefs.DeleteKey("a");
        Assert.False(Prefs.HasKey("a"));

        // No Save is called before this, so finding b after the unload shows that the shutdown
        // wrote it.
        loop.Shutdown();
        Prefs.Unload();
        Assert.False(Prefs.HasKey("a"));
        Assert.Equal(2, Prefs.GetInt("b"));

        Prefs.DeleteAll();
        Prefs.Save();
        // Reading from the file again shows that DeleteAll reached the disk and not just memory.
        Prefs.Unload();
        Assert.False(Prefs.HasKey("b"));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void A_float_that_is_not_finite_is_refused_and_the_stored_one_stays(float value)
    {
        Prefs.SetFloat("volume", 0.5f);

        var refused = Assert.Throws<ArgumentException>(() => Prefs.SetFloat("volume", value));

        Assert.Contains("finite", refused.Message);
        Assert.Equal(0.5f, Prefs.GetFloat("volume"));
        // The refused value must not linger in the store: the save logs nothing, and the reload
        // below gives 0.5 again.
        Assert.Empty(Errors(Prefs.Save));
        Prefs.Unload();
        Assert.Equal(0.5f, Prefs.GetFloat("volume"));
    }

    /// <summary>
    /// Ways to block a save: a folder where the temporary file goes, a folder where the file goes,
    /// or a persistent path whose parent is a file and so cannot be a directory.
    /// </summary>
    public enum InTheWay { TemporaryFileIsAFolder, FileIsAFolder, PersistentPathBelowAFile }

    [Theory]
    [InlineData(InTheWay.TemporaryFileIsAFolder)]
    [InlineData(InTheWay.FileIsAFolder)]
    [InlineData(InTheWay.PersistentPathBelowAFile)]
    public void A_save_that_fails_logs_one_error_at_shutdown_and_leaves_the_previous_file(InTheWay inTheWay)
    {
        Prefs.SetInt("runs", 1);
        Prefs.Save();
        string saved = File.ReadAllText(Prefs.FilePath);
        // Taken before the switch, since the last case changes the persistent path and the second
        // moves the file away; it tracks where the old content lies.
        string previous = Prefs.FilePath;
        switch (inTheWay)
        {
            case InTheWay.TemporaryFileIsAFolder:
                Directory.CreateDirectory(Prefs.FilePath + ".tmp");
                break;
            case InTheWay.FileIsAFolder:
                previous += ".kept";
                File.Move(Prefs.FilePath, previous);
                Directory.CreateDirectory(Prefs.FilePath);
                break;
            case InTheWay.PersistentPathBelowAFile:
                Application.persistentDataPath = Path.Combine(Prefs.FilePath, "below");
                break;
        }
        // A new value gives the shutdown something to save; the failure must leave 1 in the old
        // file and 2 in memory.
        Prefs.SetInt("runs", 2);

        var errors = Errors(loop.Shutdown);

        Assert.StartsWith("Stored preferences could not be saved to " + Prefs.FilePath, Assert.Single(errors));
        Assert.Equal(saved, File.ReadAllText(previous));
        Assert.Equal(2, Prefs.GetInt("runs"));
    }

    /// <summary>
    /// Each row gives the file's text, the keys that must survive and the number of errors. A bad
    /// entry costs only itself, and several in one file still give one error: 99999999999 is beyond
    /// int and 0.5 is no int, yet runs=2 loads. 1e39 is beyond the largest float, about 3.4e38. An
    /// unknown section such as "other" is ignored without an error.
    /// </summary>
    [Theory]
    [InlineData("""{ "floats": { "volume": NaN } }""", "", 1)]   // not JSON: starts empty
    [InlineData("[1, 2]", "", 1)]
    [InlineData("""{ "floats": { "volume": "NaN", "speed": 1.5 }, "ints": { "runs": 2 } }""", "runs=2 speed=1.5", 1)]
    [InlineData("""{ "floats": { "huge": 1e39, "speed": 1.5 } }""", "speed=1.5", 1)]
    [InlineData("""{ "ints": { "big": 99999999999, "half": 0.5, "runs": 2 } }""", "runs=2", 1)]
    [InlineData("""{ "ints": null, "strings": { "name": "hop", "none": null, "number": 3 } }""", "name=hop", 1)]
    [InlineData("""{ "strings": { "name": "\ud800" } }""", "", 1)]   // half a surrogate pair
    [InlineData("""{ "ints": { "runs": 2 }, "other": [] }""", "runs=2", 0)]
    [InlineData("", "", 0)]
    public void A_file_written_by_hand_loads_what_it_can_and_logs_the_rest(string json, string loaded, int errorCount)
    {
        File.WriteAllText(Prefs.FilePath, json);

        // The first lookup triggers the load, so the file has to be written before it and the
        // lookup has to run inside Errors.
        var errors = Errors(() => Prefs.HasKey("any"));

        Assert.Equal(loaded, string.Join(" ", new[] { "runs", "speed", "name" }.Where(Prefs.HasKey).Select(Describe)));
        Assert.Equal(errorCount, errors.Count);
        Assert.All(errors, e => Assert.StartsWith("Stored preferences in " + Prefs.FilePath, e));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_fifo_or_a_link_to_an_endless_device_in_place_of_the_file_starts_empty_and_the_save_replaces_it(bool linkToZeros)
    {
        if (linkToZeros)
            SpecialFiles.LinkToZeros(Prefs.FilePath);
        else
            SpecialFiles.MakeFifo(Prefs.FilePath);

        // Opening a FIFO would wait for a writer and reading the device would never end, so both
        // the load and the save run under a time bound.
        SpecialFiles.WithinSeconds(() => Assert.Equal(5, Prefs.GetInt("x", 5)));
        Prefs.SetInt("x", 1);
        SpecialFiles.WithinSeconds(Prefs.Save);

        Prefs.Unload();
        Assert.Equal(1, Prefs.GetInt("x"));
        // A null link target shows that the save replaced the link instead of writing through it
        // to the device.
        Assert.Null(new FileInfo(Prefs.FilePath).LinkTarget);
    }

    [Fact]
    public void An_unreadable_file_starts_empty_with_an_error()
    {
        File.WriteAllText(Path.Combine(folder, "prefs.json"), "{ not json");
        var errors = new List<string>();
        // Kept in a variable because removing the handler takes the same delegate that was added.
        Application.LogCallback capture = (message, _, type) => { if (type == LogType.Error) errors.Add(message); };
        Application.logMessageReceived += capture;
        try
        {
            Assert.Equal(5, Prefs.GetInt("x", 5));
        }
        finally
        {
            Application.logMessageReceived -= capture;
        }
        Assert.Contains(errors, e => e.Contains("prefs.json"));
    }

    /// <summary>The errors logged while <paramref name="action"/> runs, on this thread or another.</summary>
    private static List<string> Errors(Action action)
    {
        var errors = new List<string>();
        Application.LogCallback capture = (message, _, type) => { if (type == LogType.Error) errors.Add(message); };
        Application.logMessageReceived += capture;
        try
        {
            action();
            // Messages logged on other threads wait in a queue; they must be delivered before the
            // handler is removed or they would be missed.
            EngineLoop.Current.Log.DeliverPending();
        }
        finally
        {
            Application.logMessageReceived -= capture;
        }
        return errors;
    }

    /// <summary>"key=value" of a key of any of the three kinds.</summary>
    private static string Describe(string key)
    {
        // Tries string, then float, then int, since a lookup of the wrong kind gives the default.
        // NaN can mark "no float" because SetFloat refuses it. For runs = 2 the first two lookups
        // miss and the int gives "runs=2". The invariant culture keeps 1.5 from becoming "1,5".
        string value = Prefs.GetString(key, "");
        if (value == "")
            value = Prefs.GetFloat(key, float.NaN) is var number && !float.IsNaN(number)
                ? number.ToString(CultureInfo.InvariantCulture)
                : Prefs.GetInt(key).ToString(CultureInfo.InvariantCulture);
        return key + "=" + value;
    }
}
