/*
 * Exercises the script host, CorvidManager, end to end: module loading, calls into Lua, error
 * reporting, limits, the login hand-over and shut-down. A test first writes Lua modules and any
 * build settings into its own game folder, because creating the environment reads both. It then
 * either calls StartEnv, which creates a manager and its environment without the boot sequence, or
 * goes through the Main object and steps the loop until a state is reached. The manager's Instance
 * and LuaEnv are static, so assertions read them directly, and the scope is disposed after each
 * test.
 */
using Engine;
using Scripting;

namespace Shell.Tests;

public sealed class CorvidManagerTests : IDisposable
{
    /// <summary>A start-up module that ends the login phase at once, for boots that test something else.</summary>
    private const string InstantLogin = """
        StartUp = {}
        function StartUp.Main() host.Shell.CorvidManager.Instance:OnLoginOk() end
        function StartUp.ShutDown() end
        """;

    /// <summary>
    /// Field initialisers run before the constructor body, so the scope's game directory is known
    /// when the game folder is built on it. xUnit creates a new instance of this class for each
    /// test case, which gives each one its own scope.
    /// </summary>
    private readonly ShellScope scope = new();
    private readonly GameFolder game;

    public CorvidManagerTests() => game = new GameFolder(scope.GameDir);

    public void Dispose() => scope.Dispose();

    [Theory]
    [InlineData("ui.login.LoginView", "ui/login/LoginView.lua", true)]
    [InlineData("a.lua", "a/lua.lua", true)]
    [InlineData("ui.Missing", "ui/Missing.lua", false)]
    public void Debug_mode_reads_loose_files_below_the_lua_folder_with_dots_as_folders(string module, string path, bool exists)
    {
        // The missing case writes nothing, yet still expects the rewritten path, so the rewrite
        // can't depend on the file being found.
        if (exists)
            game.WriteLua(path, "return '" + module + "'");

        // The loader takes its argument by ref and replaces it with the path. Dots become slashes
        // and ".lua" is then appended, so "a.lua" turns into "a/lua.lua": an ending of ".lua" is
        // treated as one more folder level, not as an extension.
        string filepath = module;
        byte[]? code = CorvidManager.CustomLoader(ref filepath);

        Assert.Equal(path, filepath);
        Assert.Equal(exists, code is not null);
        if (exists)
            Assert.Equal(File.ReadAllBytes(Path.Combine(AppConfig.LuaAssetsDir, path)), code);
    }

    [Theory]
    [InlineData("ui.login.LoginView", "ui/login/LoginView.lua", 6L)]
    [InlineData("ui.Missing", "ui/Missing.lua", null)]
    public void Scripts_call_CustomLoader_and_get_the_code_then_the_rewritten_path(string module, string path, long? length)
    {
        // The environment starts before the module is written, so the loader has to look at the
        // folder when it is called.
        StartEnv("StartUp = {}");
        game.WriteLua("ui/login/LoginView.lua", "return");

        // Lua has no ref parameters, so the changed path comes back as a second result after the
        // return value. "code and #code" yields nil when no code was found, and otherwise the byte
        // count: the text "return" gives 6.
        var results = CorvidManager.LuaEnv!.DoString(
            $"local code, path = host.Shell.CorvidManager.CustomLoader('{module}') return code and #code, path");

        Assert.Equal([length, path], results);
    }

    [Fact]
    public void A_device_reads_scripts_from_the_primitive_bundle_only_and_their_errors_name_the_asset()
    {
        game.WriteLua("StartUp.lua", InstantLogin)
            .WriteLua("ui/login/LoginView.lua", "LoginView = {}\nerror('no view yet')\n")
            .WriteLua("a/lua.lua", "return 'a'");
        // Switched off before the boot, so that start-up itself also takes its scripts from the
        // bundle.
        AppConfig.DebugMode = false;
        BootToPlaying();
        // Written after the bundle was built, so this module exists only as a loose file. The null
        // result below shows that there is no fallback to the folder, although the name is still
        // rewritten to an asset path.
        game.WriteLua("Loose.lua", "return 'loose'");

        string view = "ui.login.LoginView", dotted = "a.lua", loose = "Loose";
        Assert.NotNull(CorvidManager.CustomLoader(ref view));
        Assert.NotNull(CorvidManager.CustomLoader(ref dotted));
        Assert.Null(CorvidManager.CustomLoader(ref loose));
        Assert.Equal("Assets/AssetBundleRes/primitive/ui/login/LoginView.bytes", view);
        Assert.Equal("Assets/AssetBundleRes/primitive/a/lua.bytes", dotted);
        Assert.Equal("Assets/AssetBundleRes/primitive/Loose.bytes", loose);

        // The script raises on its second line. The error is logged instead of thrown, and its
        // prefix is the asset path that the loader put in place of the module name.
        CorvidManager.Instance!.LoadScript("ui.login.LoginView");

        Assert.Contains(scope.Lines(LogType.Error), l =>
            l.StartsWith("corvid exception : Assets/AssetBundleRes/primitive/ui/login/LoginView.bytes:2: no view yet"));

        // The script name is set after the component is added and bound during the next step,
        // which replaces it with the asset path. Reading it before the step would still give
        // "a.lua".
        var behaviour = new GameObject("dotted").AddComponent<LuaBehaviour>();
        behaviour.scriptName = "a.lua";
        scope.Loop.Step(0.005f);
        Assert.Equal("Assets/AssetBundleRes/primitive/a/lua.bytes", behaviour.scriptName);
    }

    [Theory]
    [InlineData("Global.GameManager", "TriggerEvent")]   // no Global at all
    [InlineData("StartUp", "Missing")]
    [InlineData("StartUp", "speed")]                     // a value, not a function
    [InlineData("StartUp.speed", "x")]                   // a path through a number
    public void CallMethod_without_a_function_there_returns_null_and_logs_nothing(string module, string method)
    {
        StartEnv("StartUp = { speed = 3 }");
        // Starting without a network manager logs an error of its own, which would make the check
        // for an empty log fail.
        scope.Logs.Clear();

        Assert.Null(CorvidManager.CallMethod(module, method, "ignored"));
        Assert.Empty(scope.Logs);
    }

    [Fact]
    public void CallMethod_passes_the_arguments_returns_the_results_and_raises_script_errors()
    {
        StartEnv("""
            StartUp = {}
            function StartUp.Add(a, b) return a + b, "sum" end
            function StartUp.Fail() error("bad move") end
            """);

        // The C# ints arrive as Lua integers and come back as long, hence 5L. Multiple Lua results
        // fill the array in order.
        Assert.Equal([5L, "sum"], CorvidManager.CallMethod("StartUp", "Add", 2, 3));
        // A missing function gives null, but a function that raises sends a LuaException to the
        // caller.
        var error = Assert.Throws<LuaException>(() => CorvidManager.CallMethod("StartUp", "Fail"));
        Assert.Contains("StartUp.lua:3: bad move", error.Message);
    }

    [Fact]
    public void OnLoginOk_runs_the_continuation_once_and_logs_every_call()
    {
        // Main does nothing here, so the login ends only through the explicit calls below.
        var corvid = StartEnv("StartUp = { Main = function() end }");
        int continued = 0;
        corvid.StartLogin(() => continued++);

        corvid.OnLoginOk();
        // The first call has used up the continuation, so this one only adds a log line.
        corvid.OnLoginOk();

        Assert.Equal(1, continued);
        Assert.Equal(2, scope.Lines(LogType.Log).Count(l => l == "CorvidManager onLoginOk"));
    }

    [Fact]
    public void A_duplicate_destroys_its_own_object_and_leaves_the_first_in_charge()
    {
        var first = StartEnv("StartUp = { Ping = function() return 'pong' end }");
        var other = new GameObject("other");
        other.AddComponent<CorvidManager>();

        // The duplicate's object is gone only once a frame has run. The script call afterwards
        // shows that removing the duplicate did not take the first manager's environment with it.
        scope.Step();

        Assert.False(other.IsAlive);
        Assert.Same(first, CorvidManager.Instance);
        Assert.Equal(["pong"], CorvidManager.CallMethod("StartUp", "Ping"));
    }

    [Fact]
    public void The_loop_shutdown_clears_the_bridge_then_calls_ShutDown_then_disposes_the_environment()
    {
        // Main binds function 7 on the bridge and ShutDown calls it. If the bridge were cleared
        // after ShutDown, "still bound" would be logged in place of the "no bind" message, so the
        // log reveals the order.
        StartEnv("""
            local Debug, bridge = host.Engine.Debug, host.Shell.CSLuaBridge.GetInstance()
            StartUp = {}
            function StartUp.Kept() end
            function StartUp.Main() bridge:SetLuaFunc(7, function() Debug.Log("still bound") end) end
            function StartUp.ShutDown()
                bridge:CallLuaFunc(7)
                Debug.Log("ShutDown")
            end
            """).StartLogin(() => { });
        // A handle held on the C# side across the shutdown. Its call must throw
        // ObjectDisposedException afterwards, which shows that the environment was really disposed
        // and not just dropped from the static property.
        var kept = CorvidManager.LuaEnv!.GetInPath<LuaFunction>("StartUp.Kept");

        scope.Loop.Shutdown();

        // The filter also lets "still bound" through, so a wrong order shows up as a different
        // list instead of being hidden.
        Assert.Equal(["has no bind lua func : 7", "ShutDown"],
            scope.Logs.Where(l => l.text is "has no bind lua func : 7" or "ShutDown" or "still bound").Select(l => l.text));
        Assert.Null(CorvidManager.LuaEnv);
        Assert.Null(CorvidManager.Instance);
        Assert.Throws<ObjectDisposedException>(() => kept.Call());
    }

    [Fact]
    public void SafeDoString_and_LoadOutsideFile_log_script_errors_but_a_missing_file_reaches_the_caller()
    {
        var corvid = StartEnv("StartUp = {}");
        string file = scope.Root + "/outside.lua";
        // The first line sets a global before the second raises. The global is still readable
        // later, so a failed load does not roll back what the script had already done.
        File.WriteAllText(file, "Outside = true\nlocal x = nil + 1\n");

        corvid.SafeDoString("error('first')", "probe");
        corvid.LoadOutsideFile(file);

        var errors = scope.Lines(LogType.Error).Where(l => l.StartsWith("corvid exception : ")).ToList();
        Assert.Equal(2, errors.Count);
        Assert.StartsWith("corvid exception : [string \"probe\"]:1: first", errors[0]);
        Assert.StartsWith($"corvid exception : {file}:2: attempt to perform arithmetic", errors[1]);
        Assert.Contains("\n    at ", errors[1]);   // the host stack after the Lua traceback
        Assert.True(CorvidManager.GetParam<bool>("Outside"));
        // A missing file isn't a script error, so LoadOutsideFile lets the exception through;
        // TryLoadOutsideFile turns the same case into a false result and a reason.
        Assert.Throws<FileNotFoundException>(() => corvid.LoadOutsideFile(scope.Root + "/none.lua"));
    }

    [Theory]
    [InlineData("none.lua", null, "cannot read ")]
    [InlineData("folder", null, "cannot read ")]
    [InlineData("syntax.lua", "Ran = true\nlocal = 1\n", "syntax.lua:2: ")]
    [InlineData("raises.lua", "Ran = true\nerror('stop here')\n", "raises.lua:2: stop here")]
    public void TryLoadOutsideFile_reports_a_file_that_cannot_be_read_does_not_compile_or_raises(string name, string? text, string error)
    {
        var corvid = StartEnv("StartUp = {}");
        string file = scope.Root + "/" + name;
        // A directory with the requested name covers a path that exists but can't be read as a
        // file, next to the case where nothing is there.
        Directory.CreateDirectory(scope.Root + "/folder");
        if (text is not null)
            File.WriteAllText(file, text);

        Assert.False(corvid.TryLoadOutsideFile(file, out string reason));

        Assert.Contains(error, reason);
        Assert.Contains(scope.Lines(LogType.Error), line => line.Contains(error));
        // A good file loaded after the failure shows that the same environment still works and
        // that the reason comes back empty on success, without the earlier text.
        File.WriteAllText(file + ".ok.lua", "Ran = 'ok'");
        Assert.True(corvid.TryLoadOutsideFile(file + ".ok.lua", out reason));
        Assert.Equal("", reason);
        Assert.Equal("ok", CorvidManager.GetParam<string>("Ran"));
    }

    [Fact]
    public void GetParam_gives_the_default_on_any_failure_and_GetParamList_converts_each_element()
    {
        Assert.Equal(0, CorvidManager.GetParam<int>("Config.speed"));   // no instance yet
        StartEnv("Config = { speed = 3, huge = math.huge, names = { 'a', 'b' }, sizes = { 1, 2 }, mixed = { 1, {} } }");

        Assert.Equal(3, CorvidManager.GetParam<int>("Config.speed"));
        // The value exists but is a table, which has no conversion to string, so the result is the
        // type's default, null. The next check walks through a nil on the path and gets 0 in the
        // same way.
        Assert.Null(CorvidManager.GetParam<string>("Config.names"));
        Assert.Equal(0, CorvidManager.GetParam<int>("Config.missing.deeper"));
        Assert.Equal(0m, CorvidManager.GetParam<decimal>("Config.huge"));   // a conversion that overflows
        Assert.Equal(["a", "b"], CorvidManager.GetParamList<string>("Config.names"));
        Assert.Equal([1, 2], CorvidManager.GetParamList<int>("Config.sizes"));
        // The list version is stricter than GetParam: the second element is a table, and one
        // element that can't be converted throws instead of becoming a default.
        Assert.Throws<InvalidCastException>(() => CorvidManager.GetParamList<int>("Config.mixed"));
    }

    [Fact]
    public void A_start_up_module_without_Main_is_logged_by_name_and_the_login_waits()
    {
        var corvid = StartEnv("StartUp = {}");
        int continued = 0;

        // Only OnLoginOk runs the continuation. With no Main to call it, the count stays at 0 and
        // the login keeps waiting.
        corvid.StartLogin(() => continued++);

        Assert.Contains(scope.Lines(LogType.Error), l => l.Contains("StartUp.Main"));
        Assert.Equal(0, continued);
    }

    [Fact]
    public void A_script_stuck_in_a_loop_is_stopped_by_the_watchdog_shown_as_a_script_error_and_the_frames_go_on()
    {
        File.WriteAllText(scope.GameDir + "/build_settings.json", "{ \"ScriptWatchdogSeconds\": 0.2 }");
        // Loaded before StartEnv, so that the 0.2 second limit is in force when the environment is
        // created.
        BuildSettings.Load(scope.GameDir + "/build_settings.json");
        // The counter goes up before the endless loop starts, so the stopped update is counted
        // too. It is kept in _G, where GetParam can read it.
        game.WriteLua("Spin.lua", """
            function Update()
                _G.Updates = (_G.Updates or 0) + 1
                if _G.Updates == 2 then while true do end end
            end
            """);
        var corvid = StartEnv("""
            StartUp = {}
            local spinner = host.Engine.GameObject("spinner"):AddComponent(host.Shell.LuaBehaviour)
            spinner.scriptName = "Spin"
            """);
        // Added before the frames run, so that it is there when the second update is stopped.
        var overlay = corvid.gameObject.AddComponent<ScriptErrorOverlay>();

        scope.Step(5);

        // Bound at the end of the first frame, so four updates, the second of them stopped.
        Assert.Equal(4L, CorvidManager.GetParam<long>("Updates"));
        Assert.Contains(scope.Lines(LogType.Exception), l => l.Contains("[string \"Spin\"]:3: the script ran longer than 0.2 s and was stopped"));
        Assert.Contains("[string \"Spin\"]:3: the script ran longer than 0.2 s", overlay.Shown);
    }

    [Fact]
    public void The_environment_takes_its_sandbox_and_memory_limit_from_the_build_settings()
    {
        File.WriteAllText(scope.GameDir + "/build_settings.json", "{ \"ScriptSandbox\": \"strict\", \"ScriptMemoryMB\": 32 }");
        BuildSettings.Load(scope.GameDir + "/build_settings.json");

        // Each pcall keeps an expected failure inside the script, so the module runs to its end
        // and leaves three globals to check. The last loop adds 1000-character strings to a table
        // until the memory limit stops it; pcall then returns false and stopped becomes true.
        var corvid = StartEnv("""
            StartUp = {}
            reached = host.Shell.SoundManager ~= nil
            local ok, refused = pcall(function() return host.System.IO.File end)
            refusal = refused
            local filled = pcall(function() local t = {} while true do t[#t + 1] = ("m"):rep(1000) end end)
            stopped = not filled
            """);

        Assert.Equal(ScriptSandboxMode.Strict, CorvidManager.LuaEnv!.Sandbox);
        // Shifting left by 20 turns megabytes into bytes: 32 becomes 33,554,432.
        Assert.Equal(32L << 20, CorvidManager.LuaEnv.MemoryLimit);
        Assert.True(CorvidManager.GetParam<bool>("reached"));
        Assert.Contains("not available to scripts in the strict sandbox", CorvidManager.GetParam<string>("refusal"));
        Assert.True(CorvidManager.GetParam<bool>("stopped"));
    }

    [Fact]
    public void A_syntax_error_in_the_start_up_module_is_logged_with_file_and_line_and_the_loop_goes_on()
    {
        game.WriteLua("StartUp.lua", "StartUp = {}\nfunction StartUp.Main(\n");
        game.Build();
        BuildBootObject();

        scope.StepUntil(() => Main.Instance?.CurrentState == Main.State.StartLogin);
        // Extra frames after the failure show that the loop keeps running while the state stays at
        // StartLogin. One check straight away could pass just because the login hadn't ended yet.
        scope.Step(30);

        Assert.Contains(scope.Lines(LogType.Exception), l => l.Contains("StartUp.lua:3:"));
        Assert.Equal(Main.State.StartLogin, Main.Instance!.CurrentState);
        Assert.DoesNotContain("Main CorvidManager StartLogin OK!!!", scope.Lines(LogType.Log));
    }

    [Fact]
    public void Without_a_network_manager_the_start_up_module_still_runs_and_the_missing_manager_is_logged_after_it()
    {
        // InstantLogin has no newline at its end, so the appended code brings its own.
        StartEnv(InstantLogin + "\nStarted = true\nhost.Engine.Debug.Log('StartUp top level ran')");

        Assert.True(CorvidManager.GetParam<bool>("Started"));
        Assert.Equal(["must init network manager before init corvid manager!"], scope.Lines(LogType.Error));
        var lines = scope.Logs.Select(l => l.text).ToList();
        Assert.True(lines.IndexOf("StartUp top level ran") < lines.IndexOf("must init network manager before init corvid manager!"));
    }

    [Fact]
    public void A_failing_shut_down_is_logged_and_still_frees_the_environment_and_the_instance()
    {
        var corvid = StartEnv("""
            StartUp = {}
            function StartUp.ShutDown() error("cannot save") end
            """);

        // Destruction takes effect in the following step, which is when ShutDown runs and raises.
        // The manager's clean-up must go on past that error.
        EngineObject.Destroy(corvid.gameObject);
        scope.Step();

        Assert.Contains(scope.Lines(LogType.Error), line => line.StartsWith("corvid exception : ") && line.Contains("StartUp.lua:2: cannot save"));
        Assert.Null(CorvidManager.Instance);
        Assert.Null(CorvidManager.LuaEnv);
    }

    [Fact]
    public void A_manager_destroyed_from_another_thread_frees_the_instance_so_the_next_boot_keeps_its_object()
    {
        var corvid = StartEnv(InstantLogin);

        // The shut-down call cannot reach the scripts from here and throws a host exception, not a script error.
        var other = new Thread(() => EngineObject.DestroyImmediate(corvid.gameObject));
        other.Start();
        // Waiting for the thread makes sure that the old manager is gone before the next one is
        // created.
        other.Join();
        // If the static instance were still set, this manager would count as a duplicate and its
        // object would be destroyed in the step below.
        var next = new GameObject("next boot").AddComponent<CorvidManager>();
        scope.Step();

        Assert.Contains(scope.Lines(LogType.Error), line => line.StartsWith("corvid exception : ") && line.Contains("another thread"));
        Assert.Same(next, CorvidManager.Instance);
        Assert.True(next.gameObject.IsAlive);
    }

    [Fact]
    public void Destroying_the_manager_clears_the_network_handlers_the_scripts_set()
    {
        // Created before the environment, because the start-up script fetches it through
        // GetInstance. Its presence also avoids the missing-manager error, so the log can be
        // expected to stay empty.
        var network = new GameObject("net").AddComponent<NetworkManager>();
        var corvid = StartEnv(InstantLogin + """

            local net = host.Shell.NetworkManager.GetInstance()
            local function ignore() end
            net.OnConnectCallBack, net.OnDisConnectCallBack = ignore, ignore
            net.OnReceiveLineCallBack, net.OnReceiveMsgCallBack = ignore, ignore
            """);
        // Shows that the script really set a handler; otherwise the null checks after the
        // destruction would pass without proving anything.
        Assert.NotNull(network.OnReceiveMsgCallBack);

        EngineObject.Destroy(corvid.gameObject);
        scope.Step();

        Assert.Null(network.OnConnectCallBack);
        Assert.Null(network.OnDisConnectCallBack);
        Assert.Null(network.OnReceiveLineCallBack);
        Assert.Null(network.OnReceiveMsgCallBack);
        Assert.Empty(scope.Lines(LogType.Error));
    }

    [Fact]
    public void A_handler_that_reads_every_message_through_a_new_buffer_keeps_the_script_memory_bounded()
    {
        StartEnv(InstantLogin + """

            local ByteBuffer = host.Shell.ByteBuffer
            function OnMessage(data)
                local reply = ByteBuffer(data)
                reply:ReadByte()
                reply:Close()
            end
            """);
        var env = CorvidManager.LuaEnv!;
        var onMessage = env.GetInPath<LuaFunction>("OnMessage");
        // collectgarbage('count') reports the Lua heap in kilobytes, so the 8 * 1024 allowed below
        // is 8 MB.
        double ScriptKilobytes() => Convert.ToDouble(env.DoString("return collectgarbage('count')")[0]);

        // Two host objects a message, each with a finalizer, as a server's flood brings them.
        double settled = 0;
        // The baseline is taken at message 50,000, after the heap has had time to settle, so
        // warm-up growth isn't counted. The remaining 350,000 messages must not add more than the
        // allowance.
        for (int message = 1; message <= 400_000; message++)
        {
            onMessage.Call(new byte[17]);
            if (message == 50_000)
                settled = ScriptKilobytes();
        }

        // Lua's default pause let this grow by some 30 MB and on without end; the collector now holds it near 1 MB.
        Assert.InRange(ScriptKilobytes() - settled, double.MinValue, 8 * 1024);
    }

    /// <summary>
    /// Writes the start-up module, then creates a manager and its environment, which runs the
    /// module's top level at once. StartUp.Main is not called until a test calls StartLogin.
    /// Anything the module depends on, such as build settings or a network manager, must be in
    /// place before this call.
    /// </summary>
    private CorvidManager StartEnv(string startUp)
    {
        game.WriteLua("StartUp.lua", startUp);
        var corvid = new GameObject("boot").AddComponent<CorvidManager>();
        corvid.InitLuaEnv();
        return corvid;
    }

    /// <summary>
    /// Reaches Playing only if the start-up module ends the login, so a test has to write one that
    /// does, such as InstantLogin, before calling this. The build comes first because the boot may
    /// read from the bundle.
    /// </summary>
    private void BootToPlaying()
    {
        game.Build();
        BuildBootObject();
        scope.StepUntil(() => Main.Instance?.CurrentState == Main.State.Playing);
    }

    private static void BuildBootObject() => new GameObject("Main").AddComponent<Main>();
}
