/*
 * Checks how long a host object and its Lua userdata keep each other alive. An object has one
 * userdata while Lua holds it; once Lua has collected that, the marshaller must drop its entry so
 * that .NET can free the object, and pushing the object again must work.
 */
using System.Runtime.CompilerServices;

namespace Scripting.Tests;

public class ObjectLifetimeTests : ScriptTest
{
    [Fact]
    public void The_same_object_is_the_same_userdata()
    {
        var probe = new Probe();
        env.Global["a"] = probe;
        env.Global["b"] = probe;
        var results = env.DoString("local go = host.Engine.GameObject('g') return rawequal(a, b), rawequal(go, go.gameObject)");
        Assert.Equal([true, true], results);
    }

    [Fact]
    public void Userdata_collected_by_lua_lets_the_host_collect_the_object()
    {
        env.DoString("collectgarbage() collectgarbage()");
        // Taken after a full Lua collection, so that leftovers of the setup do not count and the
        // later comparison can be exact.
        int held = env.Marshaller.Objects.Count;
        var weak = HandOverAndDrop(env);
        env.DoString("collectgarbage() collectgarbage()");
        Assert.Equal(held, env.Marshaller.Objects.Count);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(weak.IsAlive);
    }

    [Fact]
    public void An_object_pushed_again_after_collection_gets_a_working_userdata()
    {
        var probe = new Probe("again");
        env.Global["p"] = probe;
        env.DoString("p = nil collectgarbage() collectgarbage()");
        env.Global["p"] = probe;
        env.DoString("collectgarbage()");
        Assert.Equal("again", Eval("return p.name"));
    }

    /// <summary>
    /// Not inlined, so that no local or register of the calling test still holds the probe when the
    /// .NET collector runs. Only the weak reference gets out.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference HandOverAndDrop(LuaEnv env)
    {
        var probe = new Probe("dropped");
        env.Global["p"] = probe;
        env.DoString("assert(p.name == 'dropped') p = nil");
        return new WeakReference(probe);
    }
}

/// <summary>The same cases on the reflection path.</summary>
public sealed class ObjectLifetimeTestsThroughReflection : ObjectLifetimeTests
{
    public ObjectLifetimeTestsThroughReflection() => UseReflectionPath();
}
