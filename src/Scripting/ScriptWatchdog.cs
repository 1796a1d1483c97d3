using System.Globalization;
using KeraLua;

namespace Scripting;

/// <summary>
/// Stops a call from the host into Lua that runs longer than <see cref="Limit"/>, so a script stuck in a loop
/// cannot stop the frame loop for good. Nested calls (Lua → host → Lua) share the time of the outermost one.
/// </summary>
/// <remarks>
/// <para>
/// A hook on Lua's main thread would put the interpreter in its slow, hook-checking mode for every instruction,
/// which makes calls into the host nearly twice as slow. So that thread runs without one, and a shared background
/// thread (<see cref="WatchdogPoller"/>) installs a hook only once a call is overdue, as Lua allows from outside.
/// Coroutines cannot be reached that way, so each one watches itself with a count hook, started by the
/// wrapped <c>coroutine.create</c> and <c>coroutine.wrap</c>.
/// </para>
/// <para>Main thread, except for <see cref="Poll"/> and what it reads.</para>
/// </remarks>
internal sealed class ScriptWatchdog
{
    private const int InstructionsPerCoroutineCheck = 10_000;

    private readonly Lock gate = new();   // the state may not close while the poller sets a hook on it
    private readonly Lua main;
    private readonly LuaHookFunction check;   // these three held here: Lua keeps only their pointers
    private readonly KeraLua.LuaFunction overdue;
    private readonly KeraLua.LuaFunction watch;
    private readonly int armStop;
    private TimeSpan limit;
    private bool closed;
    private bool stopping;
    private bool suspended;   // a host function's error is armed on the main thread's hook

    // Written by the main thread, read by the poller.
    private int depth;
    private long generation;   // counts outermost calls
    private long stopGeneration = -1;

    // The poller's own.
    private long watchedGeneration = -1;
    private long watchedSince;

    public ScriptWatchdog(Lua main, Marshaller marshaller)
    {
        this.main = main;
        check = Check;
        overdue = Overdue(marshaller);
        watch = Watch(marshaller);
        armStop = Install(main, marshaller, overdue, watch);
    }

    /// <summary>How long one call from the host may run; <see cref="TimeSpan.Zero"/> or less turns the watchdog off.</summary>
    public TimeSpan Limit
    {
        get => limit;
        set
        {
            limit = value;
            if (value > TimeSpan.Zero)
                WatchdogPoller.Add(this);
            else
                WatchdogPoller.Remove(this);
        }
    }

    /// <summary>Whether the running call is past its limit and being stopped.</summary>
    public bool IsOverdue => depth > 0 && Volatile.Read(ref stopGeneration) == generation;

    /// <summary>A call from the host into Lua begins.</summary>
    public void Enter()
    {
        if (depth == 0)
            Volatile.Write(ref generation, generation + 1);
        Volatile.Write(ref depth, depth + 1);
    }

    /// <summary>A call from the host into Lua is over; after the outermost one, Lua's main thread goes back to running unhooked.</summary>
    public void Exit()
    {
        Volatile.Write(ref depth, depth - 1);
        if (depth > 0 || !stopping)
            return;
        stopping = false;
        lock (gate)
            main.SetHook(check, LuaHookMask.Disabled, 0);
    }

    /// <summary>Keeps the poller from hooking the main thread while <see cref="ErrorRaiser"/> has its own hook there.</summary>
    public void Suspend()
    {
        lock (gate)
            suspended = true;
    }

    public void Resume()
    {
        lock (gate)
            suspended = false;
    }

    /// <summary>The state is closing: the poller must leave it alone from now on.</summary>
    public void Close()
    {
        WatchdogPoller.Remove(this);
        lock (gate)
            closed = true;
    }

    /// <summary>Called by the poller's thread: hooks the main thread once the same outermost call has run past the limit.</summary>
    public void Poll(long now, long frequency)
    {
        lock (gate)
        {
            long current = Volatile.Read(ref generation);
            if (closed || suspended || Volatile.Read(ref depth) == 0)
                return;
            if (current != watchedGeneration)
            {
                watchedGeneration = current;
                watchedSince = now;
                return;
            }
            if (now - watchedSince < limit.TotalSeconds * frequency)
                return;
            Volatile.Write(ref stopGeneration, current);
            main.SetHook(check, LuaHookMask.Count, 1);
        }
    }

    /// <summary>
    /// The hook on an overdue thread. It cannot raise the error itself (a Lua error long-jumps, which managed frames
    /// do not survive), so it swaps in a Lua hook that raises it at the thread's next instruction.
    /// </summary>
    private void Check(IntPtr state, IntPtr debugInfo)
    {
        bool isMain = state == main.Handle;
        if (!IsOverdue)
        {
            // The poller's hook came just after the call it meant had ended.
            if (isMain)
            {
                lock (gate)
                    main.SetHook(check, LuaHookMask.Disabled, 0);
            }
            return;
        }
        stopping = true;
        var lua = isMain ? main : Lua.FromIntPtr(state);
        int top = lua.GetTop();
        lua.RawGetInteger(LuaRegistry.Index, armStop);
        lua.PCall(0, 0, 0);
        lua.SetTop(top);
    }

    /// <summary>Called by the Lua hook before every instruction of a thread it stops: the error text, or nil once the calls are over.</summary>
    private KeraLua.LuaFunction Overdue(Marshaller marshaller) => state => Metamethods.Run(state, marshaller, (_, lua) =>
    {
        if (IsOverdue)
            Marshaller.PushString(lua, string.Format(CultureInfo.InvariantCulture,
                "the script ran longer than {0} s and was stopped", limit.TotalSeconds));
        else
            lua.PushNil();
        return 1;
    });

    /// <summary>Called first in every coroutine: it checks itself every few thousand instructions.</summary>
    private KeraLua.LuaFunction Watch(Marshaller marshaller) => state => Metamethods.Run(state, marshaller, (_, lua) =>
    {
        if (limit > TimeSpan.Zero)
            lua.SetHook(check, LuaHookMask.Count, InstructionsPerCoroutineCheck);
        return 0;
    });

    /// <summary>Wraps the coroutine constructors and returns the function that makes the running thread stop.</summary>
    private static int Install(Lua lua, Marshaller marshaller, KeraLua.LuaFunction overdue, KeraLua.LuaFunction watch)
    {
        // Level 2 of the error is the function the hook interrupted, so the message names its script and line.
        const string chunk = """
            local sethook, error, type, create, wrap, rawxpcall = debug.sethook, error, type, coroutine.create, coroutine.wrap, xpcall
            local overdue, watch = ...
            local function stop()
                local message = overdue()
                if message then error(message, 2) end
            end
            local function watched(f)
                if type(f) ~= "function" then return f end
                return function(...)
                    watch()
                    return f(...)
                end
            end
            function coroutine.create(f)
                local co = create(watched(f))
                return co
            end
            function coroutine.wrap(f)
                local resume = wrap(watched(f))
                return resume
            end
            -- The stop raises its error inside a hook, where Lua runs no hooks: a message handler that looped then
            -- could never be stopped, so while a call is being stopped the handler is passed by.
            function xpcall(f, handler, ...)
                if type(handler) ~= "function" then return rawxpcall(f, handler, ...) end
                return rawxpcall(f, function(message)
                    if overdue() then return message end
                    return handler(message)
                end, ...)
            end
            return function() sethook(stop, "", 1) end
            """;
        lua.LoadString(chunk, "=watchdog");
        marshaller.PushFunction(lua, overdue);
        marshaller.PushFunction(lua, watch);
        lua.Call(2, 1);
        return lua.Ref(LuaRegistry.Index);
    }
}
