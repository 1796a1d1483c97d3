/*
 * Runs one script against Beacon, a type of another assembly, then inspects the adapter that
 * TypeAdapters finds for it. The adapter must live in Beacon's own assembly, and the assembly of
 * LuaEnv must not name that one as a friend.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using Scripting.Sample;

namespace Scripting.Tests;

/// <summary>A type marked in an assembly that Scripting grants no internals to, reached by scripts before any of its code ran.</summary>
public sealed class ForeignAdapterTests : ScriptTest
{
    [Fact]
    public void Scripts_call_it_through_the_adapter_generated_into_its_own_assembly()
    {
        var results = env.DoString("""
            local lit = {}
            local b = host.Scripting.Sample.Beacon.Lit(5)
            b.Next = host.Scripting.Sample.Beacon()
            b.Color = 'Green'
            b.Signal = 'abc'
            b.OnLit = function(text) lit[#lit + 1] = text end
            local aimed, bearing = b:TryAim('north')
            return b:Reach(2), b.Next.Range, tostring(b.Color), #b.Signal, aimed, bearing, lit[1]
            """);

        // 'bearing north' is expected twice: once as the out value after the bool from TryAim, and
        // once as the first text that reached the OnLit callback.
        Assert.Equal([7L, 10L, "Green", 3L, true, "bearing north", "bearing north"], results);
        var adapter = TypeAdapters.For(typeof(Beacon));
        Assert.Same(typeof(Beacon).Assembly, adapter.GetType().Assembly);
        // A MethodGroup here would mean that TryAim is called through reflection.
        Assert.IsNotType<MethodGroup>(adapter.FindMember("TryAim", isStatic: false));
        Assert.DoesNotContain(typeof(LuaEnv).Assembly.GetCustomAttributes<InternalsVisibleToAttribute>(),
            a => a.AssemblyName == typeof(Beacon).Assembly.GetName().Name);
    }
}
