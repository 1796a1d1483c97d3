using System.Collections.Concurrent;
using System.Text;
using KeraLua;

namespace Scripting;

/// <summary>The Lua 5.4 state of the application: runs chunks, resolves modules through host loaders and exposes host types to scripts.</summary>
/// <remarks>
/// <para>
/// Main thread only: the environment, its <see cref="LuaFunction"/>s, <see cref="LuaTable"/>s and the delegates
/// made from them must be used from the thread that runs the scripts. Handles collected by the host GC are
/// released at the next call into the environment, never from the finalizer thread.
/// </para>
/// <para>What scripts see:</para>
/// <list type="bullet">
/// <item><c>host.&lt;full type name&gt;</c> is a host type: <c>host.Engine.GameObject("name")</c> constructs,
/// <c>host.Engine.Vector3.zero</c> reads a static, <c>host.Outer.Inner</c> is a nested type. Public types of every
/// loaded assembly (and of the assemblies they reference) resolve on first use.</item>
/// <item>Generic types: the definition is reached by its metadata name with the arity suffix and closed with
/// <c>host.generic(definition, typeArgument, ...)</c>, e.g.
/// <c>host.generic(host.System.Collections.Generic["List`1"], host.System.Int32)()</c>.</item>
/// <item>Objects: methods as <c>obj:Method(a)</c>, fields and properties as <c>obj.name</c>; overloads are chosen by
/// the count and types of the arguments (exact types first, then numeric conversions), with params arrays and
/// optional parameters.</item>
/// <item>Enums read as host values (<c>host.Engine.LogType.Error</c>, equal values are the same userdata); a member
/// taking an enum also accepts its number or its name.</item>
/// <item>Integers keep all 64 bits; a ulong crosses by its bit pattern (ulong.MaxValue is -1 in Lua and back).</item>
/// <item>Host arrays and lists (byte arrays included) are indexed from 0, as in the host, and <c>#</c> gives their
/// length; a Lua string is accepted wherever a byte array is expected.</item>
/// <item>Host sequences and enumerators iterate with <c>for i, v in host.each(seq) do ... end</c>, i counting from 0;
/// a Lua table with <c>MoveNext</c>, <c>Reset</c> and <c>Current</c> (a field or a method) is accepted where the host
/// expects an <see cref="System.Collections.IEnumerator"/>, and is handed over as one where the host takes any object.</item>
/// <item>A Lua function stands in for a delegate only of the registered callback shapes (Action, Action&lt;float&gt;,
/// Func&lt;long, long&gt;, ...); any other delegate type is an error naming it.</item>
/// </list>
/// </remarks>
public sealed class LuaEnv : IDisposable
{
    private const int MultipleResults = -1;

    /// <summary>The default of <see cref="MemoryLimit"/>: far above what a game's scripts hold, far below what ends the process.</summary>
    public const long DefaultMemoryLimit = 1L << 30;

    private static readonly ConcurrentDictionary<IntPtr, LuaEnv> byMainState = new();

    private readonly ConcurrentQueue<(int reference, IntPtr pointer)> pendingReleases = new();
    private readonly Dictionary<IntPtr, WeakReference<LuaReference>> referencesByPointer = [];
    private readonly int pathReader;
    private readonly int fieldReader;
    private readonly ScriptWatchdog watchdog;
    private readonly int ownerThread = Environment.CurrentManagedThreadId;
    private readonly Dictionary<Type, ITypeAdapter> adapterOverrides = [];
    private LuaTable? global;
    private bool disposed;

    /// <summary>An environment for the game's own scripts (<see cref="ScriptSandboxMode.Standard"/>).</summary>
    public LuaEnv() : this(ScriptSandboxMode.Standard)
    {
    }

    public LuaEnv(ScriptSandboxMode sandbox)
    {
        State = new Lua(openLibs: true);
        Memory = new MemoryLimit(State, DefaultMemoryLimit);
        Access = new HostAccess(sandbox);
        HideRegistry();
        Marshaller = new Marshaller(this);
        byMainState[State.Handle] = this;
        Marshaller.Push(State, HostNamespace.Root);
        State.SetGlobal("host");
        InstallSearcher();
        (pathReader, fieldReader) = LoadReaders();
        watchdog = new ScriptWatchdog(State, Marshaller) { Limit = TimeSpan.FromSeconds(10) };
        Errors = new ErrorRaiser(State, Marshaller, watchdog, Memory);
        LuaLibraries.Restrict(State, Marshaller, sandbox);
        PaceCollector();
    }

    /// <summary>How much of the host this environment's scripts reach.</summary>
    public ScriptSandboxMode Sandbox => Access.Mode;

    /// <summary>
    /// How long one call from the host into Lua (a chunk, a function, a callback, with the calls it makes back
    /// into Lua) may run before it is stopped with a Lua error naming the script and line; 10 s unless set,
    /// <see cref="TimeSpan.Zero"/> for no limit.
    /// </summary>
    public TimeSpan WatchdogLimit
    {
        get => watchdog.Limit;
        set
        {
            Enter();
            watchdog.Limit = value;
        }
    }

    /// <summary>
    /// The most memory the Lua state may hold, in bytes; 1 GiB unless set. Past it, an allocation by a script fails
    /// as Lua's "not enough memory" error, which the script may catch, and the environment stays usable.
    /// </summary>
    public long MemoryLimit
    {
        get => Memory.Limit;
        set
        {
            Enter();
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            Memory.Limit = value;
        }
    }

    /// <summary>What the Lua state holds now, in bytes.</summary>
    public long MemoryUsed => Memory.Used;

    /// <summary>The global table.</summary>
    public LuaTable Global
    {
        get
        {
            Enter();
            if (global != null)
                return global;
            State.PushGlobalTable();
            global = GetReference(State, -1, static (env, r, p) => new LuaTable(env, r, p));
            State.Pop(1);
            return global;
        }
    }

    internal Lua State { get; }

    internal HostAccess Access { get; }

    internal MemoryLimit Memory { get; }

    /// <summary>
    /// Lets this environment reach one type through another adapter than the process's, before its scripts first
    /// use the type: the tests run the same cases on the generated and the reflection path side by side.
    /// </summary>
    internal void OverrideAdapter(ITypeAdapter adapter) => adapterOverrides[adapter.Type] = adapter;

    /// <summary>The adapter this environment's scripts use for <paramref name="type"/>.</summary>
    internal ITypeAdapter AdapterFor(Type type) =>
        adapterOverrides.TryGetValue(type, out var adapter) ? adapter : TypeAdapters.For(type);

    /// <summary>Whether the calling thread is the one scripts run on.</summary>
    internal bool IsOwnerThread => Environment.CurrentManagedThreadId == ownerThread;

    /// <summary>True from the start of <see cref="Dispose"/>, while the state closes.</summary>
    internal bool IsDisposed => disposed;

    internal Marshaller Marshaller { get; }

    /// <summary>Raises the failures of host methods, which scripts call with no Lua wrapper.</summary>
    internal ErrorRaiser Errors { get; }

    internal List<Func<string, (byte[] code, string chunkName)?>> Loaders { get; } = [];

    /// <summary>
    /// Runs a chunk and returns its results. Name chunks read from files "@&lt;path&gt;" so errors read
    /// "path:line:"; other names show as <c>[string "name"]</c>. With <paramref name="env"/> the chunk sees that
    /// table as its globals.
    /// </summary>
    public object?[] DoString(string chunk, string chunkName = "chunk", LuaTable? env = null)
    {
        Enter();
        int top = State.GetTop();
        PushMessageHandler();
        if (State.LoadBuffer(Encoding.UTF8.GetBytes(chunk), chunkName, Metamethods.TextOnly) != LuaStatus.OK)
            throw TakeError(top);
        if (env != null)
        {
            PushValue(State, env);
            State.SetUpValue(-2, 1);
        }
        return CallResults(top, 0);
    }

    /// <summary>
    /// Adds a module loader that <c>require</c> asks before its standard searchers: it maps a module name such as
    /// "ui.login.LoginView" to the code and the chunk name to load it under, or returns null when it has no such module.
    /// </summary>
    public void AddLoader(Func<string, (byte[] code, string chunkName)?> loader)
    {
        Enter();
        Loaders.Add(loader);
    }

    /// <summary>
    /// Reads a dotted path of fields from the globals, such as "StartUp.Main"; metamethods apply, so
    /// "host.Engine.Vector3" works too. A missing link gives the default of <typeparamref name="T"/>.
    /// </summary>
    public T GetInPath<T>(string path)
    {
        Enter();
        int top = State.GetTop();
        PushMessageHandler();
        PushReference(pathReader);
        Marshaller.PushString(State, path);
        if (ProtectedCall(1, 1, top + 1) != LuaStatus.OK)
            throw TakeError(top);
        try
        {
            if (State.IsNil(-1))
                return default!;
            if (!Marshaller.TryConvert(State, -1, typeof(T), out object? value, out string? mismatch))
                throw new InvalidCastException($"'{path}' is not a {typeof(T)}: {mismatch}");
            return (T)value!;
        }
        finally
        {
            State.SetTop(top);
        }
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        watchdog.Close();
        State.Close();
        Memory.Dispose();
        Marshaller.Objects.ForgetAll();
        byMainState.TryRemove(State.Handle, out _);
        referencesByPointer.Clear();
        pendingReleases.Clear();
    }

    /// <summary>Finds the environment of a state handed to a C function; coroutines map to their main state.</summary>
    internal static LuaEnv From(IntPtr state, out Lua lua)
    {
        if (byMainState.TryGetValue(state, out var env))
        {
            lua = env.State;
            return env;
        }
        lua = Lua.FromIntPtr(state);
        return byMainState[lua.MainThread.Handle];
    }

    /// <summary>The state a C function of this environment was handed: the main one, or one of its coroutines.</summary>
    internal Lua StateOf(IntPtr state) => state == State.Handle ? State : Lua.FromIntPtr(state);

    /// <summary>
    /// Checks the environment is alive and entered from its own thread, and releases the handles the host GC let go of.
    /// </summary>
    /// <exception cref="InvalidOperationException">Another thread calls in, as a host API that runs a script's callback on a pool thread would: Lua would be corrupted.</exception>
    internal void Enter()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (!IsOwnerThread)
            throw new InvalidOperationException("a script function was called from another thread; scripts run only on the thread that made the Lua environment");
        while (pendingReleases.TryDequeue(out var pending))
            Release(pending.reference, pending.pointer);
    }

    /// <summary>Calls the function above the message handler at <paramref name="top"/> + 1 and collects its results.</summary>
    internal object?[] CallResults(int top, int argCount)
    {
        if (ProtectedCall(argCount, MultipleResults, top + 1) != LuaStatus.OK)
            throw TakeError(top);
        int count = State.GetTop() - top - 1;
        var results = count == 0 ? [] : new object?[count];
        for (int i = 0; i < count; i++)
            results[i] = Marshaller.ToObject(State, top + 2 + i);
        State.SetTop(top);
        return results;
    }

    internal void PushValue(Lua lua, object? value) => Marshaller.Push(lua, value);

    internal void PushReference(int reference) => LuaNative.PushReference(State, reference);

    /// <summary>Pushes the handler that adds the traceback, under every call from the host into Lua.</summary>
    internal void PushMessageHandler() => LuaNative.PushLightFunction(State, Metamethods.MessageHandlerPointer);

    /// <summary>
    /// The one live handle on the function or table at <paramref name="index"/>: handing the same Lua value over
    /// twice gives the same object, so equality of handles (and of delegates made from them) is Lua identity.
    /// </summary>
    internal T GetReference<T>(Lua lua, int index, Func<LuaEnv, int, IntPtr, T> create) where T : LuaReference
    {
        IntPtr pointer = lua.ToPointer(index);
        if (referencesByPointer.TryGetValue(pointer, out var weak) && weak.TryGetTarget(out var existing)
            && !existing.IsDisposed && existing is T same)
            return same;
        lua.PushCopy(index);
        int reference = lua.Ref(LuaRegistry.Index);
        var created = create(this, reference, pointer);
        referencesByPointer[pointer] = new WeakReference<LuaReference>(created);
        return created;
    }

    /// <remarks>Finalizer thread: only queues.</remarks>
    internal void QueueRelease(int reference, IntPtr pointer)
    {
        if (!disposed)
            pendingReleases.Enqueue((reference, pointer));
    }

    internal void Release(int reference, IntPtr pointer)
    {
        if (disposed)
            return;
        State.Unref(LuaRegistry.Index, reference);
        if (referencesByPointer.TryGetValue(pointer, out var weak)
            && (!weak.TryGetTarget(out var handle) || handle.IsDisposed))
            referencesByPointer.Remove(pointer);
    }

    /// <summary>Reads <paramref name="key"/> of a table with metamethods, which may run script code.</summary>
    internal object? IndexProtected(LuaReference target, string key)
    {
        Enter();
        int top = State.GetTop();
        PushMessageHandler();
        PushReference(fieldReader);
        PushValue(State, target);
        Marshaller.PushString(State, key);
        var results = CallResults(top, 2);
        return results.Length == 0 ? null : results[0];
    }

    /// <summary>Every call from the host into Lua goes through here, under the watchdog.</summary>
    private LuaStatus ProtectedCall(int argCount, int resultCount, int handler)
    {
        watchdog.Enter();
        int saved = Memory.EnterScript();
        var status = State.PCall(argCount, resultCount, handler);
        Memory.Leave(saved);
        Errors.Disarm(State);
        watchdog.Exit();
        return status;
    }

    private LuaException TakeError(int top)
    {
        string message = Marshaller.ToDisplayString(State, -1);
        State.SetTop(top);
        return new LuaException(message);
    }

    /// <summary>
    /// Field reads that may run metamethods stay in Lua, so a script error in them unwinds Lua frames only.
    /// </summary>
    private (int path, int field) LoadReaders()
    {
        const string readers = """
            local gmatch, type, globals = string.gmatch, type, _ENV
            local function path(p)
                local v = globals
                for part in gmatch(p, "[^.]+") do
                    local t = type(v)
                    if t ~= "table" and t ~= "userdata" then return nil end
                    v = v[part]
                end
                return v
            end
            local function field(t, k) return t[k] end
            return path, field
            """;
        State.LoadString(readers, "=readers");
        State.Call(0, 2);
        int field = State.Ref(LuaRegistry.Index);
        int path = State.Ref(LuaRegistry.Index);
        return (path, field);
    }

    /// <summary>
    /// Every host object a script gets carries a finalizer, so it outlives the collection that finds it dead by one
    /// more. At Lua's default pause of 200% a stream of them (a buffer for each message of a flooding server) made each
    /// cycle start from a larger heap than the last, without end; at 120% the collector keeps up (150 held, 180 grew).
    /// </summary>
    private void PaceCollector()
    {
        State.LoadString("collectgarbage('incremental', 120)", "=host");
        State.Call(0, 0);
    }

    /// <summary>
    /// The registry holds the tables and functions the host reads without checks; a script that changed them could
    /// crash the process, so the debug library gives no access to it.
    /// </summary>
    private void HideRegistry()
    {
        State.GetGlobal("debug");
        State.PushNil();
        State.SetField(-2, "getregistry");
        State.Pop(1);
    }

    /// <summary>Puts the host loaders first in package.searchers, so they win over files on the Lua path.</summary>
    private void InstallSearcher()
    {
        State.GetGlobal("package");
        State.GetField(-1, "searchers");
        for (long i = State.RawLen(-1); i >= 1; i--)
        {
            State.RawGetInteger(-1, i);
            State.RawSetInteger(-2, i + 1);
        }
        Marshaller.PushFunction(State, Metamethods.Searcher);
        State.RawSetInteger(-2, 1);
        State.Pop(2);
    }
}
