/*
 * Checks the identity and lifetime of host objects handed to Lua: one object gives one userdata,
 * and a userdata that Lua has collected no longer keeps its object alive. The cases work on the
 * environment that ScriptTest creates for each test and mostly force collections themselves
 * instead of waiting for a collector. The sealed subclass inherits the same facts and only
 * switches the fixtures to the reflection path in its constructor.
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
        // Counted after a full collection, so garbage left from setup cannot disappear later and
        // make the two counts differ.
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
        // The host still holds the probe while its first userdata is gone, so this push must not
        // hand out the dead one.
        env.Global["p"] = probe;
        env.DoString("collectgarbage()");
        Assert.Equal("again", Eval("return p.name"));
    }

    /// <summary>
    /// Without NoInlining the JIT could keep the probe alive in the caller's frame, and the weak
    /// reference would still be alive after GC.Collect.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference HandOverAndDrop(LuaEnv env)
    {
        var probe = new Probe("dropped");
        env.Global["p"] = probe;
        env.DoString("assert(p.name == 'dropped') p = nil");
        return new WeakReference(probe);
    }

    [Fact]
    public void A_stream_of_host_objects_with_finalizers_keeps_the_lua_heap_bounded()
    {
        var take = (LuaFunction)env.DoString("return function(data) return #data + #host.System.Text.StringBuilder('x'):ToString() end")[0]!;
        double Kilobytes() => Convert.ToDouble(env.DoString("return collectgarbage('count')")[0]);

        // Two host objects a call, each with a finalizer that holds it for one more collection.
        double settled = 0;
        for (int call = 1; call <= 300_000; call++)
        {
            take.Call(new byte[17]);
            if (call == 50_000)
                settled = Kilobytes();
        }

        // At Lua's default pause the heap grew by tens of megabytes and on without end.
        Assert.InRange(Kilobytes() - settled, double.MinValue, 8 * 1024);
    }
}

/// <summary>The same cases on the reflection path.</summary>
public sealed class ObjectLifetimeTestsThroughReflection : ObjectLifetimeTests
{
    public ObjectLifetimeTestsThroughReflection() => UseReflectionPath();
}
