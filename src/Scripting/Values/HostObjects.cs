using System.Collections;
using System.Runtime.InteropServices;
using KeraLua;

namespace Scripting;

/// <summary>
/// Host objects as userdata: one userdata per live object (a weak-valued table maps ids to userdata), a metatable
/// per type, and the host reference dropped when the Lua collector finalizes the userdata.
/// </summary>
internal sealed class HostObjects
{
    private const int UserDataSize = 3 * sizeof(long);
    private const int IdOffset = sizeof(long);
    private const int HandleOffset = 2 * sizeof(long);

    /// <summary>
    /// The first word of every host object's userdata, its id the second and a GC handle on the object the third:
    /// an address this process allocated, which no other userdata holds, so recognising ours takes no metatable
    /// lookup, and the handle finds the object without a dictionary lookup on every call.
    /// </summary>
    private static readonly IntPtr Tag = Marshal.AllocHGlobal(1);

    private readonly Dictionary<long, GCHandle> byId = [];
    private readonly Dictionary<object, long> idOf = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Type, int> metatables = [];
    private readonly Marshaller marshaller;
    private readonly int userdataById;
    private readonly int objectIndexFactory;
    private readonly int cachedIndexFactory;
    private long lastId;

    public HostObjects(Lua lua, Marshaller marshaller)
    {
        this.marshaller = marshaller;
        lua.NewTable();
        lua.NewTable();
        lua.PushString("v");
        lua.SetField(-2, "__mode");
        lua.SetMetaTable(-2);
        userdataById = lua.Ref(LuaRegistry.Index);
        objectIndexFactory = LoadObjectIndexFactory(lua);
        cachedIndexFactory = LoadCachedIndexFactory(lua);
        Values = new ValueBlocks(this);
    }

    /// <summary>The structs that cross by value.</summary>
    public ValueBlocks Values { get; }

    /// <summary>Host objects that some userdata still holds.</summary>
    public int Count => byId.Count;

    public void Push(Lua lua, object obj)
    {
        lua.RawGetInteger(LuaRegistry.Index, userdataById);
        if (idOf.TryGetValue(obj, out long known))
        {
            if (lua.RawGetInteger(-1, known) == LuaType.UserData)
            {
                lua.Remove(-2);
                return;
            }
            lua.Pop(1);
        }
        // A collected userdata whose finalizer has not run yet keeps its id; the new one gets a fresh id.
        long id = ++lastId;
        var handle = GCHandle.Alloc(obj);
        byId[id] = handle;
        idOf[obj] = id;
        IntPtr block = lua.NewUserData(UserDataSize);
        Marshal.WriteIntPtr(block, Tag);
        Marshal.WriteInt64(block, IdOffset, id);
        Marshal.WriteIntPtr(block, HandleOffset, GCHandle.ToIntPtr(handle));
        PushMetatable(lua, obj.GetType());
        lua.SetMetaTable(-2);
        lua.PushCopy(-1);
        lua.RawSetInteger(-3, id);
        lua.Remove(-2);
    }

    /// <summary>The host object at <paramref name="index"/>, or a new box of the by-value struct there.</summary>
    public bool TryGet(Lua lua, int index, out object obj) =>
        TryGetReference(lua, index, out obj) || Values.TryBox(lua, index, out obj);

    /// <summary>The host object at <paramref name="index"/>; false for anything else, by-value structs included.</summary>
    public bool TryGetReference(Lua lua, int index, out object obj)
    {
        obj = null!;
        IntPtr block = Block(lua, index);
        if (block == IntPtr.Zero)
            return false;
        IntPtr handle = Word(block, HandleOffset);
        // A finalized userdata that a script's own finalizer brought back holds no handle.
        if (handle == IntPtr.Zero)
            return false;
        obj = GCHandle.FromIntPtr(handle).Target!;
        return true;
    }

    /// <summary>Runs from __gc: the userdata is gone, so the host may collect the object.</summary>
    /// <exception cref="InvalidOperationException">A script called __gc itself, on something not collected.</exception>
    public void Forget(Lua lua, int index)
    {
        IntPtr block = Block(lua, index);
        if (block == IntPtr.Zero)
            throw new InvalidOperationException($"host object expected, got {lua.TypeName(lua.Type(index))}");
        long id = Marshal.ReadInt64(block, IdOffset);
        // The collector drops a userdata from the weak table before its finalizer runs; one still there is alive.
        if (IsStillHeld(lua, index, id))
            throw new InvalidOperationException("__gc of a host object that is still in use");
        Marshal.WriteIntPtr(block, HandleOffset, IntPtr.Zero);
        if (!byId.Remove(id, out var handle))
            return;
        object obj = handle.Target!;
        handle.Free();
        if (idOf.TryGetValue(obj, out long current) && current == id)
            idOf.Remove(obj);
    }

    /// <summary>The state is closed: no userdata is left to hold its object.</summary>
    public void ForgetAll()
    {
        foreach (var handle in byId.Values)
            handle.Free();
        byId.Clear();
        idOf.Clear();
    }

    /// <summary>The block of the host object's userdata at <paramref name="index"/>, or zero when it is none of ours.</summary>
    private static IntPtr Block(Lua lua, int index)
    {
        IntPtr block = LuaNative.ToUserData(lua, index);
        // A light userdata has length 0, so only a full userdata of our size is read.
        if (block == IntPtr.Zero || LuaNative.RawLen(lua, index) != UserDataSize || Word(block, 0) != Tag)
            return IntPtr.Zero;
        return block;
    }

    /// <summary>A word of a block; Marshal.ReadIntPtr guards each read with a handler, which keeps it from being inlined.</summary>
    internal static unsafe IntPtr Word(IntPtr block, int offset) => *(IntPtr*)(block + offset);

    private bool IsStillHeld(Lua lua, int index, long id)
    {
        index = lua.AbsIndex(index);
        lua.RawGetInteger(LuaRegistry.Index, userdataById);
        lua.RawGetInteger(-1, id);
        bool held = lua.RawEqual(-1, index);
        lua.Pop(2);
        return held;
    }

    internal void PushMetatable(Lua lua, Type type)
    {
        if (metatables.TryGetValue(type, out int reference))
        {
            lua.RawGetInteger(LuaRegistry.Index, reference);
            return;
        }
        lua.NewTable();
        if (type == typeof(HostNamespace))
        {
            PushCachedIndex(lua, Metamethods.NamespaceIndex);
            lua.SetField(-2, "__index");
        }
        else if (type == typeof(HostType))
        {
            PushCachedIndex(lua, Metamethods.TypeIndex);
            lua.SetField(-2, "__index");
            SetRaisingFunction(lua, "__newindex", Metamethods.TypeNewIndex);
            SetRaisingFunction(lua, "__call", Metamethods.TypeCall);
        }
        else
        {
            lua.RawGetInteger(LuaRegistry.Index, objectIndexFactory);
            lua.Call(0, 2);
            lua.SetField(-3, "__newindex");
            lua.SetField(-2, "__index");
            SetFunction(lua, "__eq", Metamethods.ObjectEquals);
            if (typeof(ICollection).IsAssignableFrom(type))
                SetFunction(lua, "__len", Metamethods.ObjectLength);
        }
        SetFunction(lua, "__tostring", Metamethods.ObjectToString);
        // A value's userdata is all there is of it: nothing in the host to let go of.
        if (ByValue.For(type) == null)
            SetFunction(lua, "__gc", Metamethods.Collect);
        // getmetatable gives scripts false, so they cannot reach or change the host's metamethods.
        lua.PushBoolean(false);
        lua.SetField(-2, "__metatable");
        Marshaller.PushString(lua, type.FullName ?? type.Name);
        lua.SetField(-2, "__name");
        lua.PushCopy(-1);
        metatables[type] = lua.Ref(LuaRegistry.Index);
    }

    /// <summary>
    /// A type's members do not change, so each object metatable's __index keeps the method functions it has handed
    /// out in a Lua table and answers them without entering the host, and keeps a getter C function for each field
    /// and property read, which skips the lookup by name; its __newindex keeps a setter C function for each one
    /// written. Other keys go to <see cref="Metamethods.ObjectIndex"/> and <see cref="Metamethods.ObjectNewIndex"/>,
    /// which fill the tables.
    /// </summary>
    private int LoadObjectIndexFactory(Lua lua)
    {
        // The slow paths are the bare C functions with their error check inlined, one Lua frame fewer than their
        // wrapper; getters and setters raise their own errors, so they are tail-called.
        const string factory = """
            local slowIndex, slowNewIndex, marker, error = ...
            return function()
                local methods, getters, setters = {}, {}, {}
                local function index(target, key)
                    local method = methods[key]
                    if method ~= nil then return method end
                    local get = getters[key]
                    if get ~= nil then return get(target) end
                    local value, message = slowIndex(target, key, methods, getters)
                    if value == marker then error(message, 2) end
                    return value
                end
                local function newindex(target, key, value)
                    local set = setters[key]
                    if set ~= nil then return set(target, value) end
                    local failed, message = slowNewIndex(target, key, value, setters)
                    if failed == marker then error(message, 2) end
                end
                return index, newindex
            end
            """;
        lua.LoadString(factory, "=host");
        lua.PushCFunction(Metamethods.ObjectIndex);
        lua.PushCFunction(Metamethods.ObjectNewIndex);
        lua.PushLightUserData(Metamethods.ErrorMarker);
        lua.GetGlobal("error");
        lua.Call(4, 1);
        return lua.Ref(LuaRegistry.Index);
    }

    /// <summary>Sets a metamethod that raises its own errors (see <see cref="ErrorRaiser"/>); the delegate is a static field.</summary>
    private static void SetRaisingFunction(Lua lua, string name, KeraLua.LuaFunction function)
    {
        lua.PushCFunction(function);
        lua.SetField(-2, name);
    }

    /// <summary>
    /// Pushes the __index of host types and namespaces: what a type's static methods are and what a namespace's
    /// names resolve to do not change, so <paramref name="slow"/> keeps them in a Lua table per type or namespace
    /// (its third argument) and later reads answer from there without entering the host; fields and properties,
    /// whose values change, it leaves out.
    /// </summary>
    private void PushCachedIndex(Lua lua, KeraLua.LuaFunction slow)
    {
        lua.RawGetInteger(LuaRegistry.Index, cachedIndexFactory);
        lua.PushCFunction(slow);
        lua.Call(1, 1);
    }

    private static int LoadCachedIndexFactory(Lua lua)
    {
        const string chunk = """
            local marker, error, setmetatable = ...
            return function(slow)
                local cacheOf = setmetatable({}, { __mode = "k" })
                return function(target, key)
                    local cache = cacheOf[target]
                    if cache == nil then
                        cache = {}
                        cacheOf[target] = cache
                    end
                    local found = cache[key]
                    if found ~= nil then return found end
                    local value, message = slow(target, key, cache)
                    if value == marker then error(message, 2) end
                    return value
                end
            end
            """;
        lua.LoadString(chunk, "=host");
        lua.PushLightUserData(Metamethods.ErrorMarker);
        lua.GetGlobal("error");
        lua.GetGlobal("setmetatable");
        lua.Call(3, 1);
        return lua.Ref(LuaRegistry.Index);
    }

    private void SetFunction(Lua lua, string name, KeraLua.LuaFunction function)
    {
        marshaller.PushFunction(lua, function);
        lua.SetField(-2, name);
    }
}
