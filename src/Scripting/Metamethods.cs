using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using Engine;
using KeraLua;

namespace Scripting;

/// <summary>
/// The C functions Lua calls into the host, but for methods and getters (<see cref="MethodFunction"/>,
/// <see cref="GetterFunction"/>), which are called far more often. Each catches every host exception and returns it
/// as <see cref="ErrorMarker"/> and a message, which its Lua wrapper (see <see cref="Marshaller.Wrap"/>) raises, or
/// the metamethods Lua calls straight from scripts raise it through <see cref="ErrorRaiser"/>:
/// neither an exception nor a Lua error ever unwinds through a frame it does not own. The shared delegates live in
/// static fields and the others in their marshaller, so the GC never collects one that Lua still holds.
/// </summary>
internal static class Metamethods
{
    /// <summary>The load mode of every chunk from outside: Lua does not verify bytecode, so a crafted binary chunk could crash it.</summary>
    internal const string TextOnly = "t";

    /// <summary>A light userdata no script can make: the first result of a C function that failed.</summary>
    public static readonly IntPtr ErrorMarker = System.Runtime.InteropServices.Marshal.AllocHGlobal(1);

    public static readonly KeraLua.LuaFunction MessageHandler = AddTraceback;

    /// <summary>The C function pointer of <see cref="MessageHandler"/>, which every call from the host pushes.</summary>
    public static readonly IntPtr MessageHandlerPointer = System.Runtime.InteropServices.Marshal.GetFunctionPointerForDelegate(MessageHandler);

    public static readonly KeraLua.LuaFunction Searcher = state => Run(state, static (m, lua) =>
    {
        string name = Marshaller.ReadString(lua, 1);
        foreach (var loader in m.Env.Loaders)
        {
            if (loader(name) is not { } found)
                continue;
            if (lua.LoadBuffer(found.code, found.chunkName, TextOnly) != LuaStatus.OK)
                throw new InvalidOperationException(
                    $"error loading module '{name}' from '{found.chunkName}':\n\t{Marshaller.ToDisplayString(lua, -1)}");
            Marshaller.PushString(lua, found.chunkName);
            return 2;
        }
        Marshaller.PushString(lua, $"\n\tno host loader has '{name}'");
        return 1;
    });

    public static readonly KeraLua.LuaFunction Generic = state => Run(state, static (m, lua) =>
    {
        var definition = m.Objects.TryGet(lua, 1, out var first) && first is HostType host
            ? host
            : throw new InvalidOperationException("host.generic needs a type first");
        var arguments = new Type[lua.GetTop() - 1];
        for (int i = 0; i < arguments.Length; i++)
        {
            arguments[i] = m.Objects.TryGet(lua, i + 2, out var arg) && arg is HostType argument
                ? argument.Type
                : throw new InvalidOperationException($"bad argument #{i + 2} to 'generic' (host type expected)");
        }
        if (!definition.Type.IsGenericTypeDefinition)
            throw new InvalidOperationException($"{definition.Type} is not a generic type definition");
        var closed = definition.Type.MakeGenericType(arguments);
        if (!m.Env.Access.Allows(closed))
            throw m.Env.Access.Refusal(closed.ToString());
        m.Push(lua, HostType.For(closed));
        return 1;
    });

    public static readonly KeraLua.LuaFunction Each = state => Run(state, static (m, lua) =>
    {
        object source = ObjectSelf(m, lua, 1);
        if (m.Members(source.GetType(), isStatic: false).IsOpaque)
            throw new InvalidOperationException($"host.each cannot go through a {source.GetType()}");
        var enumerator = source switch
        {
            IEnumerable sequence => sequence.GetEnumerator(),
            IEnumerator e => e,
            var other => throw new InvalidOperationException($"host.each needs a sequence or an enumerator, got {other.GetType()}"),
        };
        m.Push(lua, enumerator);
        lua.PushInteger(0);
        lua.PushCClosure(EachStep, 2);
        m.Wrap(lua);
        return 1;
    });

    public static readonly KeraLua.LuaFunction EachStep = state => Run(state, static (m, lua) =>
    {
        var enumerator = Self<IEnumerator>(m, lua, Lua.UpValueIndex(1), "an enumerator");
        if (!enumerator.MoveNext())
        {
            lua.PushNil();
            return 1;
        }
        long position = lua.ToInteger(Lua.UpValueIndex(2));
        lua.PushInteger(position + 1);
        lua.Replace(Lua.UpValueIndex(2));
        lua.PushInteger(position);
        m.Push(lua, enumerator.Current);
        return 2;
    });

    /// <summary>__index of host namespaces, behind the cache of <see cref="HostObjects"/>: argument 3 is the namespace's found names.</summary>
    public static readonly KeraLua.LuaFunction NamespaceIndex = state => Run(state, static (m, lua) =>
    {
        var ns = Self<HostNamespace>(m, lua, 1, "a host namespace");
        if (lua.Type(2) != LuaType.String)
        {
            lua.PushNil();
            return 1;
        }
        string name = Marshaller.ReadString(lua, 2);
        if (ns == HostNamespace.Root && name == "generic")
            m.PushFunction(lua, Generic);
        else if (ns == HostNamespace.Root && name == "each")
            m.PushFunction(lua, Each);
        else
            m.Push(lua, Permitted(m, ns.Resolve(name)));
        // What a name resolves to never changes; a name not found now may be loaded later.
        if (!lua.IsNil(-1) && lua.Type(3) == LuaType.Table)
        {
            lua.PushCopy(2);
            lua.PushCopy(-2);
            lua.RawSet(3);
        }
        return 1;
    });

    /// <summary>__index of host objects, behind the caches of <see cref="HostObjects"/>: arguments 3 and 4 are its methods and getters.</summary>
    public static readonly KeraLua.LuaFunction ObjectIndex = state => Run(state, static (m, lua) =>
    {
        object target = ObjectSelf(m, lua, 1);
        switch (lua.Type(2))
        {
            case LuaType.String:
                var member = m.Members(target.GetType(), isStatic: false).Find(lua, 2);
                // Scripts test a destroyed object with IsAlive, so that read stays allowed; a method may be read,
                // as the per-type cache would hand it out anyway, and calling it is the error.
                if (IsDestroyed(target) && member is not { IsMethod: true } && member?.Name != nameof(EngineObject.IsAlive))
                    throw Destroyed(target);
                if (member == null)
                {
                    lua.PushNil();
                    return 1;
                }
                if (member.IsMethod)
                {
                    RememberMethod(m, lua, member);
                    return 1;
                }
                RememberGetter(m, lua, member, target.GetType());
                member.Get(lua, m, target);
                return 1;
            case LuaType.Number when lua.ToIntegerX(2) is { } position && !m.Members(target.GetType(), isStatic: false).IsOpaque:
                m.Push(lua, Elements.Get(Alive(target), position));
                return 1;
            default:
                lua.PushNil();
                return 1;
        }
    });

    /// <summary>__newindex of host objects, behind the cache of <see cref="HostObjects"/>: argument 4 is its setters.</summary>
    public static readonly KeraLua.LuaFunction ObjectNewIndex = state => Run(state, static (m, lua) =>
    {
        if (m.Objects.Values.Borrow(lua, 1, out var data) is not { } value)
            return SetMember(m, lua, Alive(ObjectSelf(m, lua, 1)));
        try
        {
            return SetMember(m, lua, value);
        }
        finally
        {
            m.Objects.Values.Return(value, data);
        }
    });

    public static readonly KeraLua.LuaFunction ObjectEquals = state => Run(state, static (m, lua) =>
    {
        lua.PushBoolean(m.Objects.TryGet(lua, 1, out var a) && m.Objects.TryGet(lua, 2, out var b) && a.Equals(b));
        return 1;
    });

    public static readonly KeraLua.LuaFunction ObjectLength = state => Run(state, static (m, lua) =>
    {
        lua.PushInteger(Self<ICollection>(m, lua, 1, "a host collection").Count);
        return 1;
    });

    public static readonly KeraLua.LuaFunction ObjectToString = state => Run(state, static (m, lua) =>
    {
        object target = Self<object>(m, lua, 1, "a host object");
        Marshaller.PushString(lua, target.ToString() ?? target.GetType().ToString());
        return 1;
    });

    /// <summary>__gc. An error raised here by a script's own call reaches it; one in a finalizer becomes a Lua warning.</summary>
    public static readonly KeraLua.LuaFunction Collect = state => Run(state, null, static (m, lua) =>
    {
        // While the state closes every object goes, and nothing is left to check it against.
        if (!m.Env.IsDisposed)
            m.Objects.Forget(lua, 1);
        return 0;
    });

    /// <summary>__index of host types, behind the method cache of <see cref="HostObjects"/>: argument 3 is the type's cached methods.</summary>
    public static readonly KeraLua.LuaFunction TypeIndex = state => Run(state, static (m, lua) =>
    {
        var type = Self<HostType>(m, lua, 1, "a host type").Type;
        if (lua.Type(2) != LuaType.String)
        {
            lua.PushNil();
            return 1;
        }
        var member = m.Members(type, isStatic: true).Find(lua, 2);
        if (member == null)
            m.Push(lua, Permitted(m, type.GetNestedType(Marshaller.ReadString(lua, 2), BindingFlags.Public) is { } nested ? HostType.For(nested) : null));
        else if (member.IsMethod)
            RememberMethod(m, lua, member, isStatic: true);
        else
            member.Get(lua, m, null);
        return 1;
    });

    public static readonly KeraLua.LuaFunction TypeNewIndex = state => RunRaising(state, static (m, lua) =>
    {
        var type = Self<HostType>(m, lua, 1, "a host type").Type;
        string name = Marshaller.ToDisplayString(lua, 2);
        var member = lua.Type(2) == LuaType.String ? m.Members(type, isStatic: true).Find(lua, 2) : null;
        if (member == null || member.IsMethod)
            throw new InvalidOperationException($"{type} has no static field or property '{name}'");
        member.Set(lua, m, null, 3);
        return 0;
    });

    public static readonly KeraLua.LuaFunction TypeCall = state => RunRaising(state, static (m, lua) =>
    {
        var type = Self<HostType>(m, lua, 1, "a host type").Type;
        var constructors = m.Members(type, isStatic: true).Constructors
            ?? throw new InvalidOperationException($"{type} has no public constructor");
        return constructors.Call(lua, m, null, 2);
    });

    private static int AddTraceback(IntPtr state)
    {
        var env = LuaEnv.From(state, out var lua);
        int saved = env.Memory.EnterHost();
        lua.Traceback(lua, Marshaller.ToDisplayString(lua, 1), 1);
        env.Memory.Leave(saved);
        return 1;
    }

    /// <summary>
    /// What a name under <c>host</c> resolved to, unless it is a type or namespace the environment's scripts may not
    /// use, which is an error naming it rather than nil: the script learns why, not only that it failed.
    /// </summary>
    private static object? Permitted(Marshaller m, object? found)
    {
        var access = m.Env.Access;
        return found switch
        {
            HostType host when !access.Allows(host.Type) => throw access.Refusal(host.Type.ToString()),
            HostNamespace ns when !access.AllowsNamespace(ns.Path) => throw access.Refusal(ns.Path),
            _ => found,
        };
    }

    /// <summary>Writes the member or element named at 2 of <paramref name="target"/> from the value at 3; a member written is kept in the setter cache at 4.</summary>
    private static int SetMember(Marshaller m, Lua lua, object target)
    {
        if (lua.Type(2) == LuaType.Number && lua.ToIntegerX(2) is { } position && !m.Members(target.GetType(), isStatic: false).IsOpaque)
        {
            Elements.Set(lua, m, target, position, 3);
            return 0;
        }
        var member = lua.Type(2) == LuaType.String ? m.Members(target.GetType(), isStatic: false).Find(lua, 2) : null;
        if (member == null || member.IsMethod)
            throw new InvalidOperationException($"{target.GetType()} has no field or property '{Marshaller.ToDisplayString(lua, 2)}'");
        member.Set(lua, m, target, 3);
        if (lua.Type(4) == LuaType.Table)
        {
            lua.PushCopy(2);
            m.PushSetter(lua, member, target.GetType());
            lua.RawSet(4);
        }
        return 0;
    }

    /// <summary>Keeps the member's getter in the type's getter cache (argument 4) under the key at 2.</summary>
    private static void RememberGetter(Marshaller m, Lua lua, ScriptMember member, Type type)
    {
        if (lua.Type(4) != LuaType.Table)
            return;
        lua.PushCopy(2);
        m.PushGetter(lua, member, type);
        lua.RawSet(4);
    }

    /// <summary>Pushes the method's function and keeps it in the type's method cache under the key at 2.</summary>
    private static void RememberMethod(Marshaller m, Lua lua, ScriptMember method, bool isStatic = false)
    {
        m.PushMethod(lua, method, isStatic);
        if (lua.Type(3) != LuaType.Table)
            return;
        lua.PushCopy(2);
        lua.PushCopy(-2);
        lua.RawSet(3);
    }

    /// <summary>The receiver of an object metamethod: any host object but the types and namespaces under host.</summary>
    private static object ObjectSelf(Marshaller m, Lua lua, int index)
    {
        object target = Self<object>(m, lua, index, "a host object");
        return target is HostType or HostNamespace
            ? throw new InvalidOperationException($"host object expected, got {target}")
            : target;
    }

    private static T Self<T>(Marshaller m, Lua lua, int index, string expected) where T : class
    {
        if (!m.Objects.TryGet(lua, index, out var target))
            throw new InvalidOperationException($"{expected} expected, got {lua.TypeName(lua.Type(index))}");
        return target as T ?? throw new InvalidOperationException($"{expected} expected, got {target}");
    }

    /// <summary>The message a script gets for a host exception: that of the member's own, not of reflection's wrapper.</summary>
    internal static string MessageOf(Exception e) =>
        (e is TargetInvocationException { InnerException: { } inner } ? inner : e).Message;

    /// <summary>The receiver of a member, unless it is an engine object that was destroyed.</summary>
    internal static object Alive(object target) => IsDestroyed(target) ? throw Destroyed(target) : target;

    private static bool IsDestroyed(object target) => target is EngineObject { IsAlive: false };

    internal static InvalidOperationException Destroyed(object target) =>
        new($"the {target.GetType()} has been destroyed, but a script still uses it");

    /// <summary>Runs a metamethod scripts use: like any host function that gives them values, it counts against the memory limit.</summary>
    private static int Run(IntPtr state, Func<Marshaller, Lua, int> body) => Run(state, null, body, checksLimit: true);

    /// <summary>
    /// Runs <paramref name="body"/> for a metamethod that Lua calls straight from the script: a failure is raised by
    /// <see cref="ErrorRaiser"/> at the script's line, so the metamethod needs no Lua wrapper.
    /// </summary>
    private static int RunRaising(IntPtr state, Func<Marshaller, Lua, int> body)
    {
        var env = LuaEnv.From(state, out var lua);
        int saved = env.Memory.EnterHost();
        try
        {
            string message;
            try
            {
                int results = body(env.Marshaller, lua);
                if (!env.Memory.ReturnsPastLimit(lua, saved))
                    return results;
                message = MemoryLimit.OutOfMemory;
            }
            catch (Exception e)
            {
                message = MessageOf(e);
            }
            return env.Errors.Raise(lua, message);
        }
        finally
        {
            env.Memory.Leave(saved);
        }
    }

    /// <summary>
    /// Runs <paramref name="body"/> in the environment of <paramref name="owner"/>, or else of the state. The limit on
    /// Lua's memory waits while the host runs (see <see cref="MemoryLimit"/>); the host's own machinery (raising errors,
    /// the watchdog, finalizers) never fails for it, or an error could not be raised when memory is short.
    /// </summary>
    internal static int Run(IntPtr state, Marshaller? owner, Func<Marshaller, Lua, int> body, bool checksLimit = false)
    {
        var env = owner?.Env ?? LuaEnv.From(state, out _);
        var lua = env.StateOf(state);
        int saved = env.Memory.EnterHost();
        try
        {
            string message;
            try
            {
                int results = body(env.Marshaller, lua);
                if (!checksLimit || !env.Memory.ReturnsPastLimit(lua, saved))
                    return results;
                message = MemoryLimit.OutOfMemory;
            }
            catch (Exception e)
            {
                message = MessageOf(e);
            }
            lua.PushLightUserData(ErrorMarker);
            Marshaller.PushString(lua, message);
            return 2;
        }
        finally
        {
            env.Memory.Leave(saved);
        }
    }
}
