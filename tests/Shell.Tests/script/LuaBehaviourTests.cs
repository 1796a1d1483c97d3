/*
 * Checks how a LuaBehaviour component binds a Lua script and forwards engine lifecycle calls to
 * it. The constructor writes the start-up and probe scripts into the scope's game folder, starts
 * CorvidManager and keeps its LuaEnv. A test then writes a script, creates a component through
 * Bound, drives frames through the scope and compares what the script appended to the global Lua
 * table "calls". TakeCalls empties that table as it reads it, so an assertion covers just the time
 * since the previous one.
 */
using Engine;
using Scripting;

namespace Shell.Tests;

public sealed class LuaBehaviourTests : IDisposable
{
    // Every lifecycle function records its name; the top level records what "this" and "transform" are.
    private const string Probe = """
        local function record(name)
            return function() calls[#calls + 1] = name end
        end
        calls[#calls + 1] = "top " .. this.name .. " " .. tostring(transform == this.transform)
        Awake = record("Awake")
        OnEnable = record("OnEnable")
        Start = record("Start")
        Update = record("Update")
        LateUpdate = record("LateUpdate")
        FixedUpdate = record("FixedUpdate")
        OnDisable = record("OnDisable")
        OnDestroy = record("OnDestroy")
        Reset = record("Reset")
        """;

    // Awake defines the lifecycle functions only after binding has read them.
    private const string DefinedInAwake = """
        local function record(name)
            return function() calls[#calls + 1] = name end
        end
        function Awake()
            calls[#calls + 1] = "Awake"
            OnEnable, Start, Update = record("OnEnable"), record("Start"), record("Update")
            LateUpdate, FixedUpdate, OnDisable = record("LateUpdate"), record("FixedUpdate"), record("OnDisable")
        end
        """;

    private readonly ShellScope scope = new();
    private readonly LuaEnv env;

    public LuaBehaviourTests()
    {
        // Main and ShutDown are empty, so the start-up script itself adds nothing to "calls".
        WriteScript("StartUp", "StartUp = { Main = function() end, ShutDown = function() end }");
        WriteScript("probe", Probe);
        // Written before the environment starts, so the debug-mode reloader sees no change to reload.
        WriteScript("late", DefinedInAwake);
        new GameObject("boot").AddComponent<CorvidManager>().InitLuaEnv();
        env = CorvidManager.LuaEnv!;
        // Must come before the first binding: the scripts append with "#calls", which raises an
        // error when "calls" is nil.
        env.DoString("calls = {}");
    }

    public void Dispose() => scope.Dispose();

    [Fact]
    public void A_component_named_before_creation_binds_at_once_and_Awake_runs_before_OnEnable()
    {
        // The object is inactive while the component is added, so scriptName is already set when
        // SetActive(true) wakes it. No frame is stepped, which shows that binding, Awake and
        // OnEnable run inside that call.
        var go = new GameObject("hero");
        go.SetActive(false);
        go.AddComponent<LuaBehaviour>().scriptName = "probe";

        go.SetActive(true);

        Assert.Equal(["top hero true", "Awake", "OnEnable"], TakeCalls());
    }

    [Fact]
    public void Each_lifecycle_moment_is_forwarded_to_the_script()
    {
        var behaviour = Bound("probe");
        // Drops the "top", "Awake" and "OnEnable" entries that Bound has already caused.
        TakeCalls();

        scope.Loop.Step(0.05f);   // two fixed steps
        Assert.Equal(["Start", "FixedUpdate", "FixedUpdate", "Update", "LateUpdate"], TakeCalls());

        scope.Loop.Step(0.005f);   // no fixed step, and Start only once
        Assert.Equal(["Update", "LateUpdate"], TakeCalls());

        // These calls reach the script at once, without a step. Disabling, enabling and Reset give
        // the first three entries; destroying the enabled component gives the last two, OnDisable
        // before OnDestroy.
        behaviour.enabled = false;
        behaviour.enabled = true;
        behaviour.Reset();
        EngineObject.DestroyImmediate(behaviour.gameObject);
        Assert.Equal(["OnDisable", "OnEnable", "Reset", "OnDisable", "OnDestroy"], TakeCalls());
    }

    [Fact]
    public void A_component_named_after_creation_binds_at_the_end_of_the_frame()
    {
        // The new object is active, so its component is enabled before it has a scriptName. The
        // "spawned" check keeps later frames from creating another one. "named" comes ahead of
        // "top late true" because binding waits until Update has returned.
        WriteScript("spawner", """
            function Update()
                if spawned then return end
                spawned = host.Engine.GameObject("late"):AddComponent(host.Shell.LuaBehaviour)
                spawned.scriptName = "probe"
                calls[#calls + 1] = "named"
            end
            """);
        Bound("spawner");

        scope.Loop.Step(0.005f);
        // The first enable came before the binding; a component added during Update starts next frame.
        Assert.Equal(["named", "top late true", "Awake"], TakeCalls());

        scope.Loop.Step(0.005f);
        Assert.Equal(["Start", "Update", "LateUpdate"], TakeCalls());
    }

    [Fact]
    public void After_binding_scriptName_holds_the_path_the_loader_read_and_names_the_chunk_by_it()
    {
        // The dots become folders, giving ui/login/LoginView.lua. The error stands on the script's
        // second line, hence ":2:" in the expected message, and it is raised after Update has been
        // defined.
        WriteScript("ui.login.LoginView", """
            function Update() calls[#calls + 1] = "Update" end
            error("broken view")
            """);

        var behaviour = Bound("ui.login.LoginView");
        scope.Loop.Step(0.005f);

        Assert.Equal("ui/login/LoginView.lua", behaviour.scriptName);
        var error = Assert.Single(scope.Logs, l => l.text.Contains("broken view"));
        Assert.Contains("[string \"ui/login/LoginView\"]:2:", error.text);
        Assert.Empty(TakeCalls());   // binding stopped before the functions were read
    }

    [Fact]
    public void A_function_the_script_leaves_undefined_falls_through_to_the_global_of_that_name()
    {
        // This Update lives in the real globals, while the one a script defines goes into that
        // script's own table. The lookup for "quiet" finds no Update of its own and reaches this
        // one, in each of the two frames.
        env.DoString("function Update() calls[#calls + 1] = 'global Update' end");
        WriteScript("quiet", "function LateUpdate() calls[#calls + 1] = 'LateUpdate' end");
        Bound("quiet");

        scope.Loop.Step(0.005f);
        scope.Loop.Step(0.005f);

        Assert.Equal(["global Update", "LateUpdate", "global Update", "LateUpdate"], TakeCalls());
    }

    [Fact]
    public void Functions_that_Awake_defines_are_not_forwarded_because_they_were_read_before_it_ran()
    {
        // Bound runs Awake, which defines the other functions. The long step and the disable and
        // enable would call six of them if they were looked up afresh, yet only "Awake" is
        // recorded.
        var behaviour = Bound("late");
        scope.Loop.Step(0.05f);
        behaviour.enabled = false;
        behaviour.enabled = true;

        Assert.Equal(["Awake"], TakeCalls());
    }

    [Fact]
    public void A_missing_script_module_is_logged_and_the_component_stays_unbound()
    {
        // No such file is written. The name is still turned into a path, and the failure is logged
        // as an Error, not as an Exception.
        var behaviour = Bound("nowhere.near");

        scope.Loop.Step(0.005f);

        Assert.Equal("nowhere/near.lua", behaviour.scriptName);
        Assert.Contains(scope.Lines(LogType.Error), l => l.Contains("nowhere/near.lua"));
        Assert.Empty(TakeCalls());
    }

    [Fact]
    public void An_error_in_Update_is_logged_with_its_traceback_and_the_next_frame_still_runs()
    {
        WriteScript("faulty", """
            function Update()
                calls[#calls + 1] = "Update"
                error("update failed")
            end
            function LateUpdate() calls[#calls + 1] = "LateUpdate" end
            """);
        Bound("faulty");

        scope.Loop.Step(0.005f);
        scope.Loop.Step(0.005f);

        // LateUpdate follows the failed Update within the same frame, and the second frame repeats
        // both, so two errors are expected.
        Assert.Equal(["Update", "LateUpdate", "Update", "LateUpdate"], TakeCalls());
        var errors = scope.Lines(LogType.Exception).Where(l => l.Contains("update failed")).ToList();
        Assert.Equal(2, errors.Count);
        Assert.All(errors, e => Assert.Contains("[string \"faulty\"]:3:", e));
        Assert.All(errors, e => Assert.Contains("stack traceback", e));
    }

    [Fact]
    public void Destruction_releases_the_environment_and_the_functions_to_the_Lua_collector()
    {
        // The table has weak values, so it does not itself keep Update or the environment alive.
        // It is stored through _G because a plain assignment would put it in the script's own
        // table, out of reach of the chunk in Collected.
        WriteScript("released", """
            _G.refs = setmetatable({}, { __mode = "v" })
            function Update() end
            function OnDestroy() calls[#calls + 1] = "OnDestroy" end
            refs.update = Update
            refs.env = _ENV
            """);
        var behaviour = Bound("released");
        // Shows that the living component does hold both values; without this the final check
        // could pass for the wrong reason.
        Assert.Equal(false, Collected());

        EngineObject.DestroyImmediate(behaviour.gameObject);

        Assert.Equal(["OnDestroy"], TakeCalls());
        Assert.Null(behaviour.injections);
        Assert.Equal(true, Collected());
    }

    /// <summary>Whether the script's Update and environment are gone once both collectors have run.</summary>
    private object? Collected()
    {
        // The host collector goes first, since a host object can hold a Lua reference until its
        // finalizer has run. Lua then collects twice, because a value with a finalizer is freed
        // only in a later cycle.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        return env.DoString("collectgarbage() collectgarbage() return refs.update == nil and refs.env == nil")[0];
    }

    /// <summary>A component on a new inactive object, named and then woken, as a scene template brings it.</summary>
    [Fact]
    public void A_changed_script_runs_again_in_its_table_takes_its_new_functions_and_calls_OnReload()
    {
        // The first run sets "loads" to 1. The rewritten script adds 1 without a default, so a
        // fresh table would make it fail on nil.
        WriteScript("reloading", "loads = (loads or 0) + 1 function Update() calls[#calls + 1] = 'old' end");
        Bound("reloading");
        scope.Step();
        Assert.Equal(["old"], TakeCalls());

        WriteScript("reloading", """
            loads = loads + 1
            function Update() calls[#calls + 1] = 'new' end
            function OnReload() calls[#calls + 1] = 'reload ' .. loads end
            """);
        // The table keeps its state: "loads" counts every run, the first one included.
        scope.StepUntil(() => Calls().Any(c => c is string call && call.StartsWith("reload ", StringComparison.Ordinal)));
        string reload = (string)Calls().Single(c => c is string call && call.StartsWith("reload ", StringComparison.Ordinal))!;
        Assert.True(int.Parse(reload["reload ".Length..]) >= 2, reload);
        // Discards the Update entries gathered while waiting for the reload, so the next step
        // shows one frame alone.
        TakeCalls();
        scope.Step();

        Assert.Equal(["new"], TakeCalls());
        Assert.Empty(scope.Lines(LogType.Exception));
    }

    [Fact]
    public void A_changed_required_module_is_required_again_and_a_broken_one_is_logged_with_its_line()
    {
        WriteScript("Tuning", "Tuning = { speed = 1 } return Tuning");
        env.DoString("require 'Tuning'");

        WriteScript("Tuning", "Tuning = { speed = 2 } return Tuning");
        scope.StepUntil(() => env.GetInPath<long>("Tuning.speed") == 2);
        WriteScript("Tuning", "Tuning = {\n speed = = 3 }");
        scope.StepUntil(() => scope.Lines(LogType.Exception).Any());

        Assert.Contains("Tuning.lua:2:", scope.Lines(LogType.Exception).Single());
        Assert.Equal(2, env.GetInPath<long>("Tuning.speed"));
    }

    /// <summary>
    /// Names the component while its object is inactive and then wakes it, so binding and Awake are
    /// over, or have failed and been logged, when this returns.
    /// </summary>
    private static LuaBehaviour Bound(string scriptName)
    {
        var go = new GameObject(scriptName);
        go.SetActive(false);
        var behaviour = go.AddComponent<LuaBehaviour>();
        behaviour.scriptName = scriptName;
        go.SetActive(true);
        return behaviour;
    }

    /// <summary>
    /// Turns "ui.login.LoginView" into ui/login/LoginView.lua under the Lua folder. An existing
    /// file is overwritten, which is how the reload tests change a script.
    /// </summary>
    private void WriteScript(string module, string code)
    {
        string path = Path.Combine(scope.GameDir, "Assets/AssetBundleRes/lua", module.Replace('.', '/') + ".lua");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, code);
    }

    private List<object?> Calls() => ((LuaTable)env.Global["calls"]!).ToList();

    /// <summary>
    /// Copies the entries and then puts a new table in place. Scripts look "calls" up by name at
    /// each append, so they pick up the new one.
    /// </summary>
    private List<object?> TakeCalls()
    {
        var calls = (LuaTable)env.Global["calls"]!;
        var taken = calls.ToList();
        env.DoString("calls = {}");
        return taken;
    }
}
