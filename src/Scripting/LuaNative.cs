using System.ComponentModel;
using System.Runtime.InteropServices;
using KeraLua;

namespace Scripting;

/// <summary>
/// The Lua API calls on the path of every host call, bound without the GC transition of KeraLua's bindings, which
/// costs more than these calls do. Only calls that never raise, allocate or run Lua code belong here: code running
/// without the transition must not re-enter the runtime, and an allocation could run a __gc in the host.
/// </summary>
/// <remarks>Public only for the code that <c>Scripting.Generator</c> writes into other assemblies.</remarks>
[EditorBrowsable(EditorBrowsableState.Never)]
public static class LuaNative
{
    private const string Library = "lua54";   // the library KeraLua loads

    public static int GetTop(Lua lua) => lua_gettop(lua.Handle);

    public static LuaType Type(Lua lua, int index) => (LuaType)lua_type(lua.Handle, index);

    internal static bool IsInteger(Lua lua, int index) => lua_isinteger(lua.Handle, index) != 0;

    public static bool ToBoolean(Lua lua, int index) => lua_toboolean(lua.Handle, index) != 0;

    public static double ToNumber(Lua lua, int index) => lua_tonumberx(lua.Handle, index, IntPtr.Zero);

    public static long? ToIntegerX(Lua lua, int index)
    {
        long value = lua_tointegerx(lua.Handle, index, out int isInteger);
        return isInteger != 0 ? value : null;
    }

    internal static IntPtr ToUserData(Lua lua, int index) => lua_touserdata(lua.Handle, index);

    /// <summary>The size of a full userdata, the length of a string; 0 for a light userdata.</summary>
    internal static long RawLen(Lua lua, int index) => (long)lua_rawlen(lua.Handle, index);

    /// <summary>The UTF-8 bytes of the string at <paramref name="index"/>, valid while the string stays on the stack.</summary>
    /// <remarks>Strings only: on a number, lua_tolstring converts it in place, which allocates.</remarks>
    internal static unsafe ReadOnlySpan<byte> StringBytes(Lua lua, int index)
    {
        IntPtr bytes = lua_tolstring(lua.Handle, index, out UIntPtr length);
        return new ReadOnlySpan<byte>((void*)bytes, checked((int)length));
    }

    public static void PushNil(Lua lua) => lua_pushnil(lua.Handle);

    public static void PushBoolean(Lua lua, bool value) => lua_pushboolean(lua.Handle, value ? 1 : 0);

    public static void PushInteger(Lua lua, long value) => lua_pushinteger(lua.Handle, value);

    public static void PushNumber(Lua lua, double value) => lua_pushnumber(lua.Handle, value);

    /// <summary>Pushes a C function without upvalues: a light value, so nothing is allocated.</summary>
    internal static void PushLightFunction(Lua lua, IntPtr function) => lua_pushcclosure(lua.Handle, function, 0);

    /// <summary>Pushes the registry's value at <paramref name="reference"/>; a raw read runs no metamethod.</summary>
    internal static void PushReference(Lua lua, int reference) => lua_rawgeti(lua.Handle, (int)LuaRegistry.Index, reference);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    private static extern int lua_gettop(IntPtr state);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    private static extern int lua_type(IntPtr state, int index);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    private static extern int lua_isinteger(IntPtr state, int index);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    private static extern int lua_toboolean(IntPtr state, int index);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    private static extern double lua_tonumberx(IntPtr state, int index, IntPtr isNumber);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    private static extern long lua_tointegerx(IntPtr state, int index, out int isInteger);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    private static extern IntPtr lua_touserdata(IntPtr state, int index);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    private static extern UIntPtr lua_rawlen(IntPtr state, int index);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    private static extern IntPtr lua_tolstring(IntPtr state, int index, out UIntPtr length);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    private static extern void lua_pushnil(IntPtr state);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    private static extern void lua_pushboolean(IntPtr state, int value);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    private static extern void lua_pushinteger(IntPtr state, long value);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    private static extern void lua_pushnumber(IntPtr state, double value);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    private static extern void lua_pushcclosure(IntPtr state, IntPtr function, int upvalues);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    private static extern int lua_rawgeti(IntPtr state, int index, long n);
}
