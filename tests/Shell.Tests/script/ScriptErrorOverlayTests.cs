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
        var failing = new GameObject("failing").AddComponent<FailingScript>();
        failing.env = env;

        scope.Step();

        Assert.Contains("scripts/hero.lua:2: attempt to call a nil value", overlay.Shown);
        Assert.Contains("stack traceback:", overlay.Shown);
        Assert.NotNull(GameObject.Find("ScriptErrorOverlay"));
        failing.enabled = false;
        Input.QueueKey(KeyCode.Escape, true);
        scope.Step();
        Assert.Null(overlay.Shown);
    }

    [Fact]
    public void The_latest_error_replaces_the_one_shown_and_other_errors_are_not_shown()
    {
        Debug.LogError("corvid exception : first.lua:1: one");
        Debug.LogError("corvid exception : second.lua:7: two");
        Debug.LogError("a host error that is no script's");

        Assert.Equal("second.lua:7: two", overlay.Shown!.Split('\n')[^1]);
    }

    private sealed class FailingScript : ScriptBehaviour
    {
        public LuaEnv? env;

        protected override void Update() => env!.DoString("local x = 1\nmissing()", "@scripts/hero.lua");
    }
}
