using KeraLua;

namespace Scripting;

/// <summary>
/// A Lua function held by the host. The same Lua function handed over twice gives the same object, so handles
/// and the callbacks made from them compare equal exactly when the Lua functions are the same.
/// </summary>
/// <remarks>Main thread only.</remarks>
public sealed class LuaFunction : LuaReference
{
    private LuaCallback? callback;

    internal LuaFunction(LuaEnv env, int reference, IntPtr pointer) : base(env, reference, pointer)
    {
    }

    /// <summary>The shared target of every delegate made from this function.</summary>
    internal LuaCallback Callback => callback ??= new LuaCallback(this);

    /// <summary>Calls the function; a Lua error surfaces as <see cref="LuaException"/> with its traceback.</summary>
    public object?[] Call(params object?[] args)
    {
        Env.Enter();
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        var lua = Env.State;
        int top = LuaNative.GetTop(lua);
        Env.PushMessageHandler();
        Env.PushReference(Reference);
        try
        {
            foreach (var arg in args)
                Env.PushValue(lua, arg);
        }
        catch
        {
            lua.SetTop(top);
            throw;
        }
        return Env.CallResults(top, args.Length);
    }
}
