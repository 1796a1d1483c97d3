using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using KeraLua;

namespace Scripting;

/// <summary>
/// Caps the memory of one Lua state. While script code runs, an allocation that would pass the limit fails, which Lua
/// raises as its "not enough memory" error, after a full collection. While host code runs the limit is not enforced:
/// a Lua error raised there would long-jump through the host's frames, which they do not survive. A host function
/// that leaves the state past the limit fails with the same error as it returns to the script instead.
/// </summary>
/// <remarks>The thread that runs the scripts; the account lives until the state is closed, since closing frees through it.</remarks>
internal sealed unsafe class MemoryLimit : IDisposable
{
    public const string OutOfMemory = "not enough memory";

    private readonly Account* account;

    public MemoryLimit(Lua lua, long limit)
    {
        account = (Account*)NativeMemory.AllocZeroed((nuint)sizeof(Account));
        account->Allocate = lua_getallocf(lua.Handle, out account->AllocateState);
        account->Used = lua.GarbageCollector(LuaGC.Count, 0) * 1024L + lua.GarbageCollector(LuaGC.Countb, 0);
        account->Limit = limit;
        lua_setallocf(lua.Handle, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, nuint, nuint, IntPtr>)&Allocate, (IntPtr)account);
    }

    /// <summary>The most the state may hold, in bytes.</summary>
    public long Limit
    {
        get => account->Limit;
        set => account->Limit = value;
    }

    /// <summary>What the state holds now, in bytes.</summary>
    public long Used => account->Used;

    /// <summary>A call from the host into Lua begins: script code runs under the limit. Returns what to hand to <see cref="Leave"/>.</summary>
    public int EnterScript()
    {
        int saved = account->Enforced;
        account->Enforced = 1;
        return saved;
    }

    /// <summary>A host function called from Lua begins: the limit waits. Returns what to hand to <see cref="Leave"/>.</summary>
    public int EnterHost()
    {
        int saved = account->Enforced;
        account->Enforced = 0;
        return saved;
    }

    public void Leave(int saved) => account->Enforced = saved;

    /// <summary>
    /// Holds the limit off while a host function's error is on its way: Lua allocates to call the hook that raises
    /// it, and a memory error there would lose the error and leave it armed.
    /// </summary>
    public void Pause() => account->Paused = 1;

    public void Unpause() => account->Paused = 0;

    /// <summary>
    /// Whether a host function that began with <paramref name="saved"/> leaves the script past the limit, after a full
    /// collection: then it must fail with <see cref="OutOfMemory"/>, or scripts could grow without end through host values.
    /// </summary>
    public bool ReturnsPastLimit(Lua lua, int saved)
    {
        if (saved == 0 || account->Used <= account->Limit)
            return false;
        lua.GarbageCollector(LuaGC.Collect, 0);
        return account->Used > account->Limit;
    }

    public void Dispose() => NativeMemory.Free(account);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static IntPtr Allocate(IntPtr state, IntPtr block, nuint oldSize, nuint newSize)
    {
        var account = (Account*)state;
        // Without a block, oldSize tells the kind of object, not a size.
        long growth = (long)newSize - (block == IntPtr.Zero ? 0 : (long)oldSize);
        if (growth > 0 && account->Enforced != 0 && account->Paused == 0 && account->Used + growth > account->Limit)
            return IntPtr.Zero;
        var allocate = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, nuint, nuint, IntPtr>)account->Allocate;
        IntPtr result = allocate(account->AllocateState, block, oldSize, newSize);
        if (result != IntPtr.Zero || newSize == 0)
            account->Used += growth;
        return result;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Account
    {
        public IntPtr Allocate;   // Lua's own allocator, which does the work
        public IntPtr AllocateState;
        public long Used;
        public long Limit;
        public int Enforced;
        public int Paused;
    }

    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)]
    private static extern IntPtr lua_getallocf(IntPtr state, out IntPtr userData);

    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)]
    private static extern void lua_setallocf(IntPtr state, IntPtr allocate, IntPtr userData);
}
