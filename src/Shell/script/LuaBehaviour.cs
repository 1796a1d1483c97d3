using System.Collections;
using System.Text;
using Engine;
using Scripting;

namespace Shell;

/// <summary>
/// Gives a scene object behaviour written in Lua: binds the module named by <see cref="scriptName"/> once,
/// in a private environment table that reads through to the globals, and forwards the lifecycle messages
/// to the script's functions of the same names. Whatever the script, a body that starts touching the object has
/// its box colliders switched off and is reported to "Global.GameManager.TriggerEvent".
/// </summary>
/// <remarks>Main thread.</remarks>
[ScriptVisible]
public sealed class LuaBehaviour : ScriptBehaviour
{
    // Read through ordinary indexing, so a name the script leaves undefined falls through to the globals.
    private const string ReadFunctions =
        "return Awake, OnEnable, Start, Update, LateUpdate, FixedUpdate, OnDisable, OnDestroy, Reset";

    /// <summary>The module to bind, in the loader's dotted form; after binding, the path the loader read.</summary>
    public string? scriptName;

    /// <summary>Scene objects for the script, set in the scene editor or by scripts.</summary>
    public List<Injection>? injections = [];

    private LuaFunction? luaOnEnable;
    private LuaFunction? luaStart;
    private LuaFunction? luaUpdate;
    private LuaFunction? luaLateUpdate;
    private LuaFunction? luaFixedUpdate;
    private LuaFunction? luaOnDisable;
    private LuaFunction? luaOnDestroy;
    private LuaFunction? luaReset;
    private LuaTable? scriptEnv;

    private static readonly HashSet<LuaBehaviour> bound = [];

    /// <summary>The components bound to a script and not destroyed, for the debug-mode reload.</summary>
    internal static IReadOnlyCollection<LuaBehaviour> Bound => bound;

    /// <summary>Forwards to the script's "Reset".</summary>
    public new void Reset() => luaReset?.Call();

    protected override void Awake()
    {
        // Scripts add the component first and name the module afterwards in the same frame.
        if (string.IsNullOrEmpty(scriptName))
            StartCoroutine(BindAtEndOfFrame());
        else
            Bind();
    }

    protected override void OnEnable() => luaOnEnable?.Call();

    protected override void Start() => luaStart?.Call();

    protected override void Update() => luaUpdate?.Call();

    protected override void LateUpdate() => luaLateUpdate?.Call();

    protected override void FixedUpdate() => luaFixedUpdate?.Call();

    protected override void OnDisable() => luaOnDisable?.Call();

    protected override void OnDestroy()
    {
        try
        {
            luaOnDestroy?.Call();
        }
        finally
        {
            bound.Remove(this);
            // OnEnable and OnDisable stay held: a destroyed component gets no further messages.
            luaOnDestroy = null;
            luaReset = null;
            luaStart = null;
            luaUpdate = null;
            luaLateUpdate = null;
            luaFixedUpdate = null;
            scriptEnv?.Dispose();
            scriptEnv = null;
            injections = null;
        }
    }

    // Starting to touch is a collision's enter or a trigger's enter: the game's scene objects use both kinds.
    protected override void OnCollisionEnter(Collision collision) => OnContact(collision.transform, collision.collider.gameObject);

    protected override void OnTriggerEnter(Collider other) => OnContact(other.transform, other.gameObject);

    /// <summary>
    /// The game's fixed reaction to a new contact. A body with no box collider, or with no parent, skips that
    /// step and is still reported.
    /// </summary>
    private static void OnContact(Transform body, GameObject otherObject)
    {
        if (body.CompareTag("Ground") || body.CompareTag("GameController"))
            return;
        if (otherObject.GetComponent<BoxCollider>() is { } box)
            box.enabled = false;
        var parent = body.parent;
        if (parent is not null && parent.name.Contains("TotalHole", StringComparison.Ordinal))
        {
            // The parent's own box colliders, not its children's.
            foreach (var parentBox in parent.GetComponents<BoxCollider>())
                parentBox.enabled = false;
        }
        CorvidManager.CallMethod("Global.GameManager", "TriggerEvent", body);
    }

    private IEnumerator BindAtEndOfFrame()
    {
        yield return AppConfig.mWaitForEndOfFrame;
        Bind();
    }

    private void Bind()
    {
        var env = CorvidManager.LuaEnv;
        if (env == null)
        {
            Debug.LogError($"LuaBehaviour {name}: no Lua environment to bind {scriptName}");
            return;
        }
        string path = scriptName ?? "";
        byte[]? code = CorvidManager.CustomLoader(ref path);
        scriptName = path;
        if (code == null)
        {
            Debug.LogError($"LuaBehaviour {name}: script {scriptName} not found");
            return;
        }

        scriptEnv = (LuaTable)env.DoString("return {}")[0]!;
        var meta = (LuaTable)env.DoString("return {}")[0]!;
        meta["__index"] = env.Global;
        scriptEnv.SetMetatable(meta);
        meta.Dispose();
        scriptEnv["this"] = this;
        scriptEnv["transform"] = transform;

        Run(env, code);
        var awake = TakeFunctions(env);
        bound.Add(this);
        awake?.Call();
    }

    /// <summary>
    /// Runs a new version of the script in the same environment table, so its state survives, takes its new
    /// functions and calls its "OnReload" if it has one.
    /// </summary>
    /// <exception cref="LuaException">The new version fails to load or run.</exception>
    internal void Reload(byte[] code)
    {
        var env = CorvidManager.LuaEnv;
        if (env is null || scriptEnv is null)
            return;
        Run(env, code);
        TakeFunctions(env);
        if (env.DoString("return OnReload", "LuaBehaviour", scriptEnv)[0] is LuaFunction onReload)
            onReload.Call();
    }

    private void Run(LuaEnv env, byte[] code)
    {
        int dot = scriptName!.IndexOf('.');
        env.DoString(Encoding.UTF8.GetString(code), dot < 0 ? scriptName : scriptName[..dot], scriptEnv);
    }

    /// <summary>Takes the lifecycle functions the script defines now; returns its "Awake".</summary>
    private LuaFunction? TakeFunctions(LuaEnv env)
    {
        var functions = env.DoString(ReadFunctions, "LuaBehaviour", scriptEnv);
        luaOnEnable = functions[1] as LuaFunction;
        luaStart = functions[2] as LuaFunction;
        luaUpdate = functions[3] as LuaFunction;
        luaLateUpdate = functions[4] as LuaFunction;
        luaFixedUpdate = functions[5] as LuaFunction;
        luaOnDisable = functions[6] as LuaFunction;
        luaOnDestroy = functions[7] as LuaFunction;
        luaReset = functions[8] as LuaFunction;
        return functions[0] as LuaFunction;
    }
}
