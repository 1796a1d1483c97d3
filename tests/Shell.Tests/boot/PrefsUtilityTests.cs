/*
 * Checks that a Lua script storing a non-finite float gets an error it can catch, while the
 * earlier value and later writes survive a save and reload.
 */
using Engine;
using Scripting;

namespace Shell.Tests;

public sealed class PrefsUtilityTests : IDisposable
{
    private readonly ShellScope scope = new();

    public void Dispose() => scope.Dispose();

    [Theory]
    [InlineData("0/0")]
    [InlineData("1/0")]
    [InlineData("-1e300")]   // finite in Lua, beyond float's range
    public void A_script_storing_a_float_that_is_not_finite_gets_an_error_and_the_run_still_saves_its_preferences(string value)
    {
        using var env = new LuaEnv();

        // pcall turns the refusal into false and a message, so the script carries on and the 0.5
        // stored first is still there.
        var results = env.DoString($"""
            local PrefsUtility = host.Shell.PrefsUtility
            PrefsUtility.SetFloat("Sound", 0.5)
            local stored, message = pcall(PrefsUtility.SetFloat, "Sound", {value})
            PrefsUtility.SetString("name", "hop")
            return stored, message, PrefsUtility.GetFloat("Sound", 1)
            """);
        // Shutdown saves the preferences and Unload drops them from memory, so the final reads
        // come from the saved copy.
        scope.Loop.Shutdown();
        Prefs.Unload();

        Assert.Equal(false, results[0]);
        Assert.Contains("a stored float must be finite", (string)results[1]!);
        Assert.Equal(0.5, results[2]);
        Assert.Empty(scope.Lines(LogType.Error));
        Assert.Equal(0.5f, PrefsUtility.GetFloat("Sound", 1));
        Assert.Equal("hop", PrefsUtility.GetString("name", ""));
    }
}
