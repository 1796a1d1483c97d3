/*
 * Measures what reading one number from a host object costs a Lua loop on each route. Setup
 * compiles the loops once, with the object bound as an upvalue, and checks the value that the
 * adapter, reflection and floor loops return before timing starts. The floor loop lives in its own
 * Lua state: its function is kept in the registry, and each read calls FloorIndex, which follows a
 * GC handle to the counter.
 */
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using KeraLua;

namespace Bench;

/// <summary>
/// One million <c>obj.Sum</c> reads from a Lua loop, a double field: through the generated adapter, the reflection
/// path and NLua, with a bare C function as the metatable's __index as the floor. Every read goes through the
/// object's __index into the host. <c>obj.Total</c> is the same read through a property.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15)]
[MemoryDiagnoser]
public class FieldReadBenchmarks
{
    /// <summary>
    /// Must match the bound written in both loop strings, since the measured time is divided by it
    /// to give a cost per read.
    /// </summary>
    private const int Reads = 1_000_000;
    /// <summary>
    /// The local s is declared outside the for loop, so code appended after the loop can return the
    /// last value read.
    /// </summary>
    private const string Loop = "local s for i = 1, 1000000 do s = obj.Sum end";
    private const string PropertyLoop = "local s for i = 1, 1000000 do s = obj.Total end";

    // Static so the GC never collects the delegate Lua holds.
    private static readonly LuaFunction floorIndex = FloorIndex;

    private readonly CallVisibleCounter visible = new() { Sum = 1.5 };
    private readonly CallPlainCounter floor = new() { Sum = 1.5 };
    private Scripting.LuaEnv env = null!;
    private Scripting.LuaFunction adapterLoop = null!;
    private Scripting.LuaFunction adapterPropertyLoop = null!;
    private Scripting.LuaFunction reflectionLoop = null!;
    private global::NLua.Lua nluaState = null!;
    private global::NLua.LuaFunction nluaLoop = null!;
    private Lua floorState = null!;
    private GCHandle floorTarget;
    private int floorLoop;

    [GlobalSetup]
    public void Setup()
    {
        env = new Scripting.LuaEnv();
        // A factory taking obj lets the same loop text run on the adapter's object and on the
        // reflected one; only the object passed in decides the route.
        var make = (Scripting.LuaFunction)env.DoString($"return function(obj) return function() {Loop} return s end end")[0]!;
        var makeProperty = (Scripting.LuaFunction)env.DoString($"return function(obj) return function() {PropertyLoop} return s end end")[0]!;
        adapterLoop = (Scripting.LuaFunction)make.Call(visible)[0]!;
        adapterPropertyLoop = (Scripting.LuaFunction)makeProperty.Call(visible)[0]!;
        reflectionLoop = (Scripting.LuaFunction)make.Call(new CallPlainCounter { Sum = 1.5 })[0]!;

        nluaState = new global::NLua.Lua();
        nluaState["obj"] = new CallPlainCounter { Sum = 1.5 };
        nluaLoop = (global::NLua.LuaFunction)nluaState.DoString($"local obj = obj return function() {Loop} end")[0];

        SetUpFloor();
        // Runs these loops once and checks the last value each one read. The pattern matches only
        // a boxed double equal to 1.5, so a nil result or a number of another type also fails.
        foreach (var read in new[] { adapterLoop.Call()[0], adapterPropertyLoop.Call()[0], reflectionLoop.Call()[0], FloorRead() })
        {
            if (read is not 1.5)
                throw new InvalidOperationException($"a loop read {read}, not 1.5");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        env.Dispose();
        nluaState.Dispose();
        floorState.Dispose();
        // The state goes first, as its userdata still carries the handle's value until it is
        // closed.
        floorTarget.Free();
    }

    [Benchmark(OperationsPerInvoke = Reads)]
    public void Adapter() => adapterLoop.Call();

    [Benchmark(OperationsPerInvoke = Reads)]
    public void AdapterProperty() => adapterPropertyLoop.Call();

    [Benchmark(OperationsPerInvoke = Reads)]
    public void Reflection() => reflectionLoop.Call();

    [Benchmark(OperationsPerInvoke = Reads)]
    public void NLua() => nluaLoop.Call();

    [Benchmark(OperationsPerInvoke = Reads, Baseline = true)]
    public void Floor() => FloorRead();

    private double FloorRead()
    {
        // Fetches the loop function by its registry key; PCall consumes it and leaves either one
        // result or an error message.
        floorState.RawGetInteger(LuaRegistry.Index, floorLoop);
        if (floorState.PCall(0, 1, 0) != LuaStatus.OK)
            throw new InvalidOperationException(floorState.ToString(-1));
        double read = floorState.ToNumber(-1);
        // The result is read before it is popped. Without the pop, each run would leave one more
        // value on the Lua stack.
        floorState.Pop(1);
        return read;
    }

    /// <summary>A userdata holding a handle on its counter, whose metatable's __index is a C function reading the field.</summary>
    private void SetUpFloor()
    {
        floorState = new Lua(openLibs: true);
        floorTarget = GCHandle.Alloc(floor);
        // Stores the handle in a pointer-sized block, so C code on the Lua side never holds the
        // address of a managed object.
        Marshal.WriteIntPtr(floorState.NewUserData(IntPtr.Size), GCHandle.ToIntPtr(floorTarget));
        floorState.NewTable();
        // With a function as __index, Lua calls it for each key missing from the userdata, and a
        // userdata has no fields of its own, so no read can bypass the host. SetField then pops
        // the function and SetMetaTable pops the table, leaving the userdata to be named obj.
        floorState.PushCFunction(floorIndex);
        floorState.SetField(-2, "__index");
        floorState.SetMetaTable(-2);
        floorState.SetGlobal("obj");
        if (floorState.LoadString($"local obj = obj return function() {Loop} return s end") != LuaStatus.OK)
            throw new InvalidOperationException(floorState.ToString(-1));
        floorState.Call(0, 1);
        // Ref pops the loop function that the chunk returned and keeps it alive in the registry
        // under this key.
        floorLoop = floorState.Ref(LuaRegistry.Index);
    }

    private static int FloorIndex(IntPtr state)
    {
        var lua = Lua.FromIntPtr(state);
        // Lua passes the indexed userdata as argument 1 and the key as argument 2.
        var counter = (CallPlainCounter)GCHandle.FromIntPtr(Marshal.ReadIntPtr(lua.ToUserData(1))).Target!;
        // Only the key's type is tested, so any string reads Sum. Returning 0 means no results,
        // which the Lua loop sees as nil.
        if (lua.Type(2) != LuaType.String)
            return 0;
        lua.PushNumber(counter.Sum);
        return 1;
    }
}
