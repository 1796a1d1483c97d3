/*
 * Checks the JSON file that holds the update server's address: how it is created, read, refused
 * and left alone, and that PrefsUtility passes values to the store. ConfigGame is a singleton that
 * keeps its data after Load, so a second start within one test needs Restart. Load has to come
 * before Save, which otherwise logs an error and writes nothing.
 */
using Engine;

namespace Shell.Tests;

public sealed class ConfigGameTests : IDisposable
{
    private readonly ShellScope scope = new();

    public void Dispose() => scope.Dispose();

    private string ConfigFile => scope.GameDir + "/config_lantern_hop.json";

    [Fact]
    public void First_start_creates_the_file_with_the_default_and_the_next_start_reads_it()
    {
        Assert.True(ConfigGame.GetInstance().Load());

        Assert.Equal(ConfigGame.DefaultFileServerURL, ConfigGame.GetInstance().Data.FileServerURL);
        // Both sides go through GetFullPath, so a different spelling of the same path does not
        // fail the test.
        Assert.Equal(Path.GetFullPath(ConfigFile), Path.GetFullPath(ConfigGame.FilePath));
        string json = File.ReadAllText(ConfigFile);
        // Line endings are evened out, because the written file may use those of the platform.
        Assert.Equal("{\n  \"FileServerURL\": \"http://127.0.0.1:8080\"\n}", json.ReplaceLineEndings("\n"));

        // Forgets the loaded data, so the address below can only come from the file.
        Restart();
        ConfigGame.GetInstance().Load();

        Assert.Equal("http://127.0.0.1:8080", ConfigGame.GetInstance().Data.FileServerURL);
        Assert.Contains("Data : http://127.0.0.1:8080  json:" + json, scope.Lines(LogType.Log));
    }

    [Fact]
    public void An_edited_url_is_what_the_update_requests_from()
    {
        // The unknown member has to be skipped without spoiling the address next to it.
        File.WriteAllText(ConfigFile, "{ \"FileServerURL\": \"http://10.0.0.5:9000\", \"Unknown\": 1 }");

        ConfigGame.GetInstance().Load();

        Assert.Equal("http://10.0.0.5:9000/LinuxStreamingAssets/", AppConfig.WebUrl);
    }

    /// <summary>
    /// The rows are JSON that breaks off, a bare null and an address of the wrong type. Load still
    /// returns true with the default address, and the file is not overwritten, so a user's typing
    /// mistake can be mended by hand.
    /// </summary>
    [Theory]
    [InlineData("{ \"FileServerURL\": ")]
    [InlineData("null")]
    [InlineData("{ \"FileServerURL\": 8080 }")]
    public void A_file_that_is_not_valid_is_named_in_an_error_and_left_alone(string text)
    {
        File.WriteAllText(ConfigFile, text);

        Assert.True(ConfigGame.GetInstance().Load());

        Assert.Equal(ConfigGame.DefaultFileServerURL, ConfigGame.GetInstance().Data.FileServerURL);
        Assert.Contains(scope.Lines(LogType.Error), line => line.Contains(ConfigGame.FilePath));
        Assert.Equal(text, File.ReadAllText(ConfigFile));
    }

    /// <summary>
    /// A valid file without the member gives an empty address, not the default that an absent or
    /// invalid file gives.
    /// </summary>
    [Fact]
    public void A_missing_member_leaves_the_url_empty()
    {
        File.WriteAllText(ConfigFile, "{}");
        ConfigGame.GetInstance().Load();
        Assert.Equal("", ConfigGame.GetInstance().Data.FileServerURL);
    }

    [Fact]
    public void Save_before_load_writes_nothing()
    {
        ConfigGame.GetInstance().Save();

        Assert.Contains("has not loaded!", scope.Lines(LogType.Error));
        Assert.False(File.Exists(ConfigFile));
    }

    [Fact]
    public void Preferences_pass_through_to_the_store()
    {
        Assert.Equal(7, PrefsUtility.GetInt("never set", 7));
        PrefsUtility.SetFloat("Sound", 0.5f);
        PrefsUtility.SetString("name", "hop");
        Assert.Equal(0.5f, PrefsUtility.GetFloat("Sound", 1f));
        Assert.Equal("hop", PrefsUtility.GetString("name", ""));

        // After DeleteAll the read returns the caller's fallback of 1, not the stored 0.5.
        PrefsUtility.DeleteAll();
        Assert.Equal(1f, PrefsUtility.GetFloat("Sound", 1f));
    }

    /// <summary>
    /// AppConfig is reset too, because it keeps values such as the first server address by itself.
    /// </summary>
    private static void Restart()
    {
        AppConfig.ResetForTests();
        ConfigGame.ResetForTests();
    }
}
