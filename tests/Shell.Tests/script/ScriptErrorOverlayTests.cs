/*
 * Checks which logged errors the overlay shows and how it trims them. The errors come from a
 * failing Update, from plain log calls and from CorvidManager.SafeDoString, and the tests read the
 * result from the overlay's Shown text, which is null once Esc has closed it.
 */
using Engine;
using Scripting;

namespace Shell.Tests;

public sealed class ScriptErrorOverlayTests : IDisposable
{
    private readonly ShellScope scope = new();
    private readonly ScriptErrorOverlay overlay;
    private readonly LuaEnv env = new();

    public ScriptErrorOverlayTests() => overlay = new GameObject("boot").AddComponent<ScriptErrorOverlay>();

    public void Dispose()
    {
        env.Dispose();
        scope.Dispose();
    }

    [Fact]
    public void A_script_error_caught_by_the_loop_shows_with_file_and_line_until_Esc()
    {
        // AddComponent comes before env is set, which works because Update first runs in the step
        // below.
        var failing = new GameObject("failing").AddComponent<FailingScript>();
        failing.env = env;

        scope.Step();

        Assert.Contains("scripts/hero.lua:2: attempt to call a nil value", overlay.Shown);
        Assert.Contains("stack traceback:", overlay.Shown);
        Assert.NotNull(GameObject.Find("ScriptErrorOverlay"));
        // Without this, Update would fail again in the next step and could bring the overlay back.
        failing.enabled = false;
        Input.QueueKey(KeyCode.Escape, true);
        scope.Step();
        Assert.Null(overlay.Shown);
    }

    [Fact]
    public void The_latest_error_replaces_the_one_shown_and_other_errors_are_not_shown()
    {
        // The "corvid exception : " prefix marks a script error. The third message lacks it and
        // leaves the second one on show.
        Debug.LogError("corvid exception : first.lua:1: one");
        Debug.LogError("corvid exception : second.lua:7: two");
        Debug.LogError("a host error that is no script's");

        Assert.Equal("second.lua:7: two", overlay.Shown!.Split('\n')[^1]);
    }

    [Fact]
    public void An_error_caught_by_SafeDoString_shows_the_host_message_and_the_lua_traceback_but_no_host_frames()
    {
        new GameFolder(scope.GameDir).WriteLua("StartUp.lua", "StartUp = {}");
        var corvid = new GameObject("corvid").AddComponent<CorvidManager>();
        corvid.InitLuaEnv();
        const string script = """
            local bridge = host.Shell.CSLuaBridge.GetInstance()
            local function bind() bridge:SetLuaFunc(7, function() end) end
            bind()
            bind()
            """;

        corvid.SafeDoString(script, "@scripts/bind.lua");

        string logged = Assert.Single(scope.Lines(LogType.Error), line => line.StartsWith("corvid exception : "));
        Assert.Contains("\n    at ", logged);   // the host frames stay in the log
        string shown = overlay.Shown!;
        Assert.Contains("scripts/bind.lua:2: already bind func for funcID :7", shown);
        Assert.Contains("stack traceback:", shown);
        Assert.Contains("scripts/bind.lua:4: in main chunk", shown);
        Assert.DoesNotContain(" at ", shown);
        Assert.DoesNotContain(".cs:", shown);
        // Nothing follows the Lua traceback, so the host frames were cut off completely.
        Assert.EndsWith("in main chunk", shown.TrimEnd());
    }

    private sealed class FailingScript : ScriptBehaviour
    {
        public LuaEnv? env;

        /// <summary>
        /// "missing" is nil and is called on the chunk's second line. The leading "@" makes Lua
        /// report the name as a file, giving "scripts/hero.lua:2:".
        /// </summary>
        protected override void Update() => env!.DoString("local x = 1\nmissing()", "@scripts/hero.lua");
    }
}
