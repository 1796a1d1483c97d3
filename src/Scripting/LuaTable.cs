using KeraLua;

namespace Scripting;

/// <summary>
/// A Lua table held by the host. Reads and writes are raw (no metamethods), so they never run script code.
/// The same table handed over twice gives the same object.
/// </summary>
/// <remarks>Main thread only.</remarks>
public sealed class LuaTable : LuaReference
{
    internal LuaTable(LuaEnv env, int reference, IntPtr pointer) : base(env, reference, pointer)
    {
    }

    public object? this[string key]
    {
        get => Read(lua => Marshaller.PushString(lua, key));
        set => Write(lua => Marshaller.PushString(lua, key), value);
    }

    public object? this[long key]
    {
        get => Read(lua => lua.PushInteger(key));
        set => Write(lua => lua.PushInteger(key), value);
    }

    /// <summary>The border of the sequence part, as the raw length operator sees it.</summary>
    public long Length
    {
        get
        {
            var lua = Begin();
            long length = lua.RawLen(-1);
            lua.Pop(1);
            return length;
        }
    }

    /// <summary>The keys in traversal order (Lua's own order, not sorted).</summary>
    public IReadOnlyList<object?> Keys
    {
        get
        {
            var lua = Begin();
            var keys = new List<object?>();
            lua.PushNil();
            while (lua.Next(-2))
            {
                lua.Pop(1);
                keys.Add(Env.Marshaller.ToObject(lua, -1));
            }
            lua.Pop(1);
            return keys;
        }
    }

    /// <summary>The values at 1..<see cref="Length"/>.</summary>
    public List<object?> ToList()
    {
        var lua = Begin();
        long length = lua.RawLen(-1);
        var list = new List<object?>((int)length);
        for (long i = 1; i <= length; i++)
        {
            lua.RawGetInteger(-1, i);
            list.Add(Env.Marshaller.ToObject(lua, -1));
            lua.Pop(1);
        }
        lua.Pop(1);
        return list;
    }

    public LuaTable? GetMetatable()
    {
        var lua = Begin();
        LuaTable? metatable = null;
        if (lua.GetMetaTable(-1))
        {
            metatable = Env.GetReference(lua, -1, static (env, r, p) => new LuaTable(env, r, p));
            lua.Pop(1);
        }
        lua.Pop(1);
        return metatable;
    }

    public void SetMetatable(LuaTable? metatable)
    {
        var lua = Begin();
        if (metatable == null)
            lua.PushNil();
        else
            Env.PushValue(lua, metatable);
        lua.SetMetaTable(-2);
        lua.Pop(1);
    }

    private Lua Begin()
    {
        Env.Enter();
        Push();
        return Env.State;
    }

    private object? Read(Action<Lua> pushKey)
    {
        var lua = Begin();
        pushKey(lua);
        lua.RawGet(-2);
        object? value = Env.Marshaller.ToObject(lua, -1);
        lua.Pop(2);
        return value;
    }

    private void Write(Action<Lua> pushKey, object? value)
    {
        var lua = Begin();
        int top = lua.GetTop() - 1;
        try
        {
            pushKey(lua);
            Env.PushValue(lua, value);
            lua.RawSet(-3);
        }
        finally
        {
            lua.SetTop(top);
        }
    }
}
