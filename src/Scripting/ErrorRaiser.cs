using System.Runtime.InteropServices;
using KeraLua;

namespace Scripting;

/// <summary>
/// Raises the failure of a host method or getter as a Lua error, so scripts call its C function itself and no Lua
/// wrapper frame. A managed C function must never long-jump out through lua_error, so on a failure it arms Lua's
/// return hook with the debug library's own native hook and returns; as the function returns, that hook runs a Lua
/// function that raises the message, and the long jump crosses only Lua's own frames. The hook it displaced (the
/// watchdog's, a script's) is put back before the error is raised.
/// </summary>
/// <remarks>The thread that runs the scripts; one failure is armed at a time, as its hook runs at once.</remarks>
internal sealed class ErrorRaiser
{
    private const string HookTableKey = "_HOOKKEY";   // the registry table of each thread's Lua hook, the debug library's
    private const int ReturnMask = 1 << 1;
    private const int CountMask = 1 << 3;
    private const int DebugInfoSize = 512;   // more than a lua_Debug takes

    private readonly ScriptWatchdog watchdog;
    private readonly MemoryLimit memory;
    private readonly KeraLua.LuaFunction take;   // held here: Lua keeps only its pointer
    private readonly IntPtr debugHook;
    private readonly int raise;

    private IntPtr armedState;
    private int armedDepth;
    private int armedLevel;
    private string? message;
    private IntPtr displacedHook;
    private int displacedMask;
    private int displacedCount;
    private int displacedLuaHook;

    public ErrorRaiser(Lua lua, Marshaller marshaller, ScriptWatchdog watchdog, MemoryLimit memory)
    {
        this.watchdog = watchdog;
        this.memory = memory;
        take = state => Metamethods.Run(state, marshaller, (_, thread) => Take(thread));
        (debugHook, raise) = Install(lua, take);
    }

    /// <summary>
    /// Arms the error for the host function running on <paramref name="lua"/> and returns its result count. Inside a
    /// hook Lua runs no hooks, so there the function returns nil and the message instead; inside a finalizer, whose
    /// errors Lua only warns of, the failure is dropped. <paramref name="callerLevel"/> is the level, counted from
    /// the function itself, whose position the message takes: 1 for the function's caller.
    /// </summary>
    public int Raise(Lua lua, string text, int callerLevel = 1)
    {
        if (RunsInHook(lua, out int depth))
        {
            lua.PushNil();
            Marshaller.PushString(lua, text);
            return 2;
        }
        watchdog.Suspend();
        memory.Pause();
        armedState = lua.Handle;
        armedDepth = depth;
        armedLevel = callerLevel;
        message = text;
        displacedHook = lua_gethook(lua.Handle);
        displacedMask = lua_gethookmask(lua.Handle);
        displacedCount = lua_gethookcount(lua.Handle);
        lua.GetField(LuaRegistry.Index, HookTableKey);
        lua.PushThread();
        lua.RawGet(-2);
        displacedLuaHook = lua.Ref(LuaRegistry.Index);
        lua.PushThread();
        lua.RawGetInteger(LuaRegistry.Index, raise);
        lua.RawSet(-3);
        lua.Pop(1);
        lua_sethook(lua.Handle, debugHook, ReturnMask, 0);
        return 0;
    }

    /// <summary>Called by the raising Lua hook: puts the displaced hooks back and pushes the message, or nil when nothing is armed.</summary>
    private int Take(Lua lua)
    {
        if (message == null || armedState != lua.Handle)
        {
            lua.PushNil();
            return 1;
        }
        PutBackDisplacedHook(lua);
        // Take and raise sit above the function that failed; any other depth means its return ran unhooked (a finalizer).
        RunsInHook(lua, out int depth);
        int results = 1;
        if (depth == armedDepth + 2)
        {
            Marshaller.PushString(lua, message);
            // Above the function are raise (level 1) and the function itself (2).
            lua.PushInteger(armedLevel + 2);
            results = 2;
        }
        else
        {
            lua.PushNil();
        }
        Clear();
        return results;
    }

    /// <summary>
    /// Drops an error that is still armed once the call from the host has ended: its hook never ran (the thread
    /// unwound first), and left armed it would fire at some later return and keep the watchdog and the memory
    /// limit held off for ever.
    /// </summary>
    public void Disarm(Lua lua)
    {
        if (message == null)
            return;
        // A coroutine that failed there is dead and never runs again; only the main thread needs its hook back.
        if (armedState == lua.Handle)
            PutBackDisplacedHook(lua);
        else
            lua.Unref(LuaRegistry.Index, displacedLuaHook);
        Clear();
    }

    private void PutBackDisplacedHook(Lua lua)
    {
        // A count hook restarts its count here, so a loop of failures would starve the watchdog's: it looks at once.
        bool overdue = (displacedMask & CountMask) != 0 && watchdog.IsOverdue;
        lua_sethook(lua.Handle, displacedHook, displacedMask, overdue ? 1 : displacedCount);
        lua.GetField(LuaRegistry.Index, HookTableKey);
        lua.PushThread();
        lua.RawGetInteger(LuaRegistry.Index, displacedLuaHook);
        lua.RawSet(-3);
        lua.Pop(1);
        lua.Unref(LuaRegistry.Index, displacedLuaHook);
    }

    private void Clear()
    {
        message = null;
        armedState = IntPtr.Zero;
        memory.Unpause();
        watchdog.Resume();
    }

    /// <summary>Whether a hook is running on this thread, when Lua calls no other; and how many calls deep the thread is.</summary>
    private static bool RunsInHook(Lua lua, out int depth)
    {
        IntPtr frame = Marshal.AllocHGlobal(DebugInfoSize);
        try
        {
            bool inHook = false;
            for (depth = 0; lua.GetStack(depth, frame) != 0; depth++)
            {
                lua.GetInfo("n", frame);
                // lua_Debug starts with an int and the name, so namewhat is its third word.
                IntPtr nameWhat = Marshal.ReadIntPtr(frame, 2 * IntPtr.Size);
                inHook |= nameWhat != IntPtr.Zero && Marshal.PtrToStringUTF8(nameWhat) == "hook";
            }
            return inHook;
        }
        finally
        {
            Marshal.FreeHGlobal(frame);
        }
    }

    /// <summary>Loads the raising Lua function and finds the debug library's native hook, which calls a thread's Lua hook.</summary>
    private static (IntPtr hook, int raise) Install(Lua lua, KeraLua.LuaFunction take)
    {
        const string chunk = """
            local take, error, sethook = ...
            local function raise()
                local message, level = take()
                if message then error(message, level) end
            end
            sethook(raise, "", 1000000)
            return raise
            """;
        lua.LoadString(chunk, "=host");
        lua.PushCFunction(take);
        lua.GetGlobal("error");
        lua.GetGlobal("debug");
        lua.GetField(-1, "sethook");
        lua.Remove(-2);
        lua.Call(3, 1);
        IntPtr hook = lua_gethook(lua.Handle);
        lua_sethook(lua.Handle, IntPtr.Zero, 0, 0);
        return (hook, lua.Ref(LuaRegistry.Index));
    }

    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)]
    private static extern void lua_sethook(IntPtr state, IntPtr hook, int mask, int count);

    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)]
    private static extern IntPtr lua_gethook(IntPtr state);

    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)]
    private static extern int lua_gethookmask(IntPtr state);

    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)]
    private static extern int lua_gethookcount(IntPtr state);
}
