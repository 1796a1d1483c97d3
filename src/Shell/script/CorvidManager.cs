using System.Globalization;
using Engine;
using Scripting;

namespace Shell;

/// <summary>
/// Owns the one Lua environment: creates it with the module loader, runs the start-up module, calls script
/// functions for the shell, hands the end of the login phase back to the boot and tears the environment down.
/// </summary>
/// <remarks>Main thread only, like the environment.</remarks>
[ScriptVisible]
public sealed class CorvidManager : ScriptBehaviour
{
    private const string LuaAssetPrefix = "Assets/AssetBundleRes/primitive/";

    private static LuaEnv? luaEnv;

    private Action? onLoginOk;

    public static CorvidManager? Instance { get; set; }

    /// <summary>The environment, or null before <see cref="InitLuaEnv"/> and after the teardown.</summary>
    public static LuaEnv? LuaEnv => luaEnv;

    /// <summary>Creates the environment with <see cref="CustomLoader"/> and runs the start-up module.</summary>
    /// <exception cref="LuaException">The start-up module fails to load or to run.</exception>
    public void InitLuaEnv()
    {
        try
        {
            luaEnv = new LuaEnv(BuildSettings.ScriptSandbox);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or TypeInitializationException)
        {
            Debug.LogError("InitLuaEnv failed!");
            return;
        }
        // A script paused at a debugger's breakpoint must not be stopped by the clock.
        luaEnv.WatchdogLimit = System.Diagnostics.Debugger.IsAttached ? TimeSpan.Zero : TimeSpan.FromSeconds(BuildSettings.ScriptWatchdogSeconds);
        luaEnv.MemoryLimit = BuildSettings.ScriptMemoryMB * (1L << 20);
        luaEnv.AddLoader(LoadModule);
        if (AppConfig.DebugMode && Directory.Exists(AppConfig.LuaAssetsDir))
            (GetComponent<ScriptReloader>() ?? gameObject.AddComponent<ScriptReloader>()).Watch(AppConfig.LuaAssetsDir);
        luaEnv.DoString("require 'StartUp'", "CorvidManager");
        if (NetworkManager.GetInstance() is null)
            Debug.LogError("must init network manager before init corvid manager!");
    }

    /// <summary>Stores the boot's continuation and starts the scripts' login phase.</summary>
    public void StartLogin(Action login_ok)
    {
        onLoginOk = login_ok;
        if (FindMethod("StartUp", "Main") is not { } main)
        {
            // Without it the boot would wait for the login forever without a word.
            if (luaEnv is not null)
                Debug.LogError("CorvidManager StartLogin: the start-up module defines no function StartUp.Main, the login cannot start");
            return;
        }
        main.Call();
    }

    /// <summary>Called by the scripts when the login phase is over; runs the boot's continuation once.</summary>
    public void OnLoginOk()
    {
        Debug.Log("CorvidManager onLoginOk");
        var loginOk = onLoginOk;
        if (loginOk is null)
            return;
        loginOk();
        onLoginOk = null;
    }

    /// <summary>
    /// Calls the script function at "<paramref name="moduleName"/>.<paramref name="methodName"/>" of the globals;
    /// null, without a log, when there is no such function.
    /// </summary>
    /// <exception cref="LuaException">The script function raised an error.</exception>
    public static object?[]? CallMethod(string moduleName, string methodName, params object?[] args) =>
        FindMethod(moduleName, methodName)?.Call(args);

    /// <summary>Runs a chunk of Lua text; an error is logged and the caller goes on.</summary>
    public void SafeDoString(string scriptContent, string chunkName) => TryDoString(scriptContent, chunkName, out _);

    /// <summary>Runs a Lua file as a chunk named after it, so errors read "file.lua:line:"; a script error is logged and the caller goes on.</summary>
    /// <exception cref="IOException">The file cannot be read.</exception>
    public void LoadOutsideFile(string file_path) => TryDoString(File.ReadAllText(file_path), "@" + file_path, out _);

    /// <summary>
    /// <see cref="LoadOutsideFile"/> for callers that must know whether the file ran: false, with the reason, when
    /// it cannot be read, does not compile or raises at top level; every failure is logged.
    /// </summary>
    internal bool TryLoadOutsideFile(string file_path, out string error)
    {
        string text;
        try
        {
            text = File.ReadAllText(file_path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"cannot read {file_path}: {e.Message}";
            Debug.LogError("CorvidManager " + error);
            return false;
        }
        return TryDoString(text, "@" + file_path, out error);
    }

    internal void LoadScript(string scriptName) => SafeDoString($"require('{scriptName}')", "chunk");

    /// <summary>
    /// Finds a module's script for <c>require</c>: loose files below <see cref="AppConfig.LuaAssetsDir"/> in debug
    /// mode, the "primitive" bundle otherwise, never both. Rewrites <paramref name="filepath"/> from the module name
    /// to the path read, which is what script errors then show.
    /// </summary>
    /// <returns>The script's bytes, or null when there is no such script.</returns>
    public static byte[]? CustomLoader(ref string filepath)
    {
        string relative = filepath.Replace('.', '/') + ".lua";
        filepath = relative;
        if (AppConfig.DebugMode)
        {
            string file = Path.Combine(AppConfig.LuaAssetsDir, relative);
            return File.Exists(file) ? File.ReadAllBytes(file) : null;
        }
        // The resource build names a script's asset after its source with ".bytes" for ".lua": lua/a/b.lua is primitive/a/b.bytes.
        filepath = LuaAssetPrefix + relative.Replace(".lua", ".bytes", StringComparison.Ordinal);
        return LoadLuaAsset(filepath)?.bytes;
    }

    /// <summary>The value at the dotted path of the globals, or the default of <typeparamref name="T"/> on any failure.</summary>
    public static T? GetParam<T>(string paramPath)
    {
        if (Instance is null || luaEnv is null)
            return default;
        try
        {
            return luaEnv.GetInPath<T>(paramPath);
        }
        catch (Exception)
        {
            // Any failure, a conversion that overflows as much as a script error, reads as "not set".
            return default;
        }
    }

    /// <summary>The sequence of the table at the dotted path of the globals, or null when there is no environment.</summary>
    /// <exception cref="InvalidCastException">The value or one of its elements has another type.</exception>
    /// <exception cref="KeyNotFoundException">There is no table at the path.</exception>
    public static List<T>? GetParamList<T>(string paramPath)
    {
        if (luaEnv is null)
            return null;
        var table = luaEnv.GetInPath<LuaTable>(paramPath) ?? throw new KeyNotFoundException($"no table at '{paramPath}'");
        return [.. table.ToList().Select(ToElement<T>)];
    }

    protected override void Awake()
    {
        // A manager whose object is gone no longer holds the place, however its shutdown ended.
        if (Instance is { IsAlive: true })
        {
            Destroy(gameObject);
            return;
        }
        Instance = this;
    }

    /// <summary>The boot object dies with the application: nothing on the host side may keep calling into the scripts.</summary>
    protected override void OnDestroy()
    {
        // A duplicate destroying its own object must leave the first instance's environment alone.
        if (Instance != this)
            return;
        ClearNetworkHandlers();
        CSLuaBridge.GetInstance().ClearDelegate();
        try
        {
            CallMethod("StartUp", "ShutDown");
        }
        catch (Exception e)
        {
            // A failing shutdown script, or one that cannot be called from this thread, must not keep the
            // environment alive or the instance taken.
            LogCorvidException(e);
        }
        if (luaEnv is not null)
        {
            try
            {
                luaEnv.Dispose();
                luaEnv = null;
            }
            catch (Exception e)
            {
                LogCorvidException(e);
            }
        }
        Instance = null;
    }

    /// <summary>The handlers are script functions: none may be called once the environment is gone.</summary>
    private static void ClearNetworkHandlers()
    {
        if (NetworkManager.GetInstance() is not { } network)
            return;
        network.OnConnectCallBack = null;
        network.OnDisConnectCallBack = null;
        network.OnReceiveLineCallBack = null;
        network.OnReceiveMsgCallBack = null;
    }

    private static LuaFunction? FindMethod(string moduleName, string methodName)
    {
        if (Instance is null || luaEnv is null)
            return null;
        string path = string.Format(CultureInfo.InvariantCulture, "{0}.{1}", moduleName, methodName);
        return luaEnv.GetInPath<object>(path) as LuaFunction;
    }

    private static (byte[] code, string chunkName)? LoadModule(string moduleName)
    {
        string filepath = moduleName;
        // "@" marks the chunk as a file, so errors read "path:line:".
        return CustomLoader(ref filepath) is { } code ? (code, "@" + filepath) : null;
    }

    private static bool TryDoString(string scriptContent, string chunkName, out string error)
    {
        if (luaEnv is null)
        {
            error = "there is no Lua environment";
            return false;
        }
        try
        {
            luaEnv.DoString(scriptContent, chunkName);
            error = "";
            return true;
        }
        catch (LuaException e)
        {
            LogCorvidException(e);
            error = e.Message;
            return false;
        }
    }

    private static TextAsset? LoadLuaAsset(string assetName)
    {
        try
        {
            return ResourceManager.GetInstance().LoadLuaAssetSync(assetName);
        }
        catch (InvalidOperationException)
        {
            // No bundle manager means no bundle "primitive" either.
            return null;
        }
    }

    private static T ToElement<T>(object? value) => value switch
    {
        T typed => typed,
        IConvertible convertible => (T)convertible.ToType(typeof(T), CultureInfo.InvariantCulture),
        _ => throw new InvalidCastException($"{value ?? "nil"} is not a {typeof(T)}"),
    };

    private static void LogCorvidException(Exception e) =>
        Debug.LogError(string.Format(CultureInfo.InvariantCulture, "corvid exception : {0}\n {1}", e.Message, e.StackTrace));
}
