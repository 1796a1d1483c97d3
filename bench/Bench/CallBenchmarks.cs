/*
 * Measures what one method call from Lua into the host costs on five routes, each running the same
 * loop text against a counter of its own. Setup compiles each loop into a Lua function once, so
 * the benchmarks only call it, and then runs every route and checks the sums before anything is
 * timed. The floor route is built by hand on the Lua stack, with its function kept in the registry
 * and its counter reached through a GC handle.
 */
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using KeraLua;
using MoonSharp.Interpreter;

namespace Bench;

/// <summary>
/// One million <c>obj:Add(1.5)</c> calls from a Lua loop, an instance method taking one float: through the
/// generated adapter, the reflection path, NLua, MoonSharp, and a bare C function on a userdata as the floor.
/// Every state lives in the same process, so NLua's KeraLua and ours are proven to load side by side.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15)]
[MemoryDiagnoser]
public class CallBenchmarks
{
    /// <summary>
    /// Must equal the literal bound inside Loop: it divides the measured time into a cost per call,
    /// and Setup's check of the sums relies on it.
    /// </summary>
    private const int Calls = 1_000_000;
    private const string Loop = "for i = 1, 1000000 do obj:Add(1.5) end";

    // Static so the GC never collects the delegate Lua holds.
    private static readonly LuaFunction floorAdd = FloorAdd;

    /// <summary>
    /// One counter per route lets Setup tell which loop ran wrongly, since a shared sum would mix
    /// them.
    /// </summary>
    private readonly CallVisibleCounter visible = new();
    private readonly CallPlainCounter reflected = new();
    private readonly CallPlainCounter nlua = new();
    private readonly CallPlainCounter moonSharp = new();
    private readonly CallPlainCounter floor = new();
    private Scripting.LuaEnv env = null!;
    private Scripting.LuaFunction adapterLoop = null!;
    private Scripting.LuaFunction reflectionLoop = null!;
    private global::NLua.Lua nluaState = null!;
    private global::NLua.LuaFunction nluaLoop = null!;
    private Script moonSharpScript = null!;
    private DynValue moonSharpLoop = null!;
    private Lua floorState = null!;
    private GCHandle floorTarget;
    private int floorLoop;

    [GlobalSetup]
    public void Setup()
    {
        env = new Scripting.LuaEnv();
        // The chunk returns a factory, so one compiled loop serves both objects. Inside it obj is
        // an upvalue and not a global, and the other routes get the same shape through "local obj
        // = obj", so no route pays for a global lookup per call.
        var make = (Scripting.LuaFunction)env.DoString($"return function(obj) return function() {Loop} end end")[0]!;
        adapterLoop = (Scripting.LuaFunction)make.Call(visible)[0]!;
        reflectionLoop = (Scripting.LuaFunction)make.Call(reflected)[0]!;

        nluaState = new global::NLua.Lua();
        nluaState["obj"] = nlua;
        nluaLoop = (global::NLua.LuaFunction)nluaState.DoString($"local obj = obj return function() {Loop} end")[0];

        UserData.RegisterType<CallPlainCounter>();
        moonSharpScript = new Script();
        moonSharpScript.Globals["obj"] = moonSharp;
        moonSharpLoop = moonSharpScript.DoString($"local obj = obj return function() {Loop} end");

        SetUpFloor();

        // Each route runs exactly once before the check, so each sum must be 1.5 × 1,000,000 =
        // 1,500,000. A double holds 1.5 and all the partial sums exactly, which is why the
        // comparison needs no tolerance.
        Adapter();
        Reflection();
        NLua();
        MoonSharp();
        Floor();
        foreach (double sum in new[] { visible.Sum, reflected.Sum, nlua.Sum, moonSharp.Sum, floor.Sum })
        {
            if (sum != 1.5 * Calls)
                throw new InvalidOperationException($"a loop summed {sum}, not {1.5 * Calls}");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        env.Dispose();
        nluaState.Dispose();
        floorState.Dispose();
        // Freed after the state is closed, because the userdata in that state still holds this
        // handle's value.
        floorTarget.Free();
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public void Adapter() => adapterLoop.Call();

    [Benchmark(OperationsPerInvoke = Calls)]
    public void Reflection() => reflectionLoop.Call();

    [Benchmark(OperationsPerInvoke = Calls)]
    public void NLua() => nluaLoop.Call();

    [Benchmark(OperationsPerInvoke = Calls)]
    public void MoonSharp() => moonSharpScript.Call(moonSharpLoop);

    [Benchmark(OperationsPerInvoke = Calls, Baseline = true)]
    public void Floor()
    {
        // Pushes the stored loop function. PCall takes it off again and leaves no results, so the
        // stack is level after each run; on failure the error message is on top instead.
        floorState.RawGetInteger(LuaRegistry.Index, floorLoop);
        if (floorState.PCall(0, 0, 0) != LuaStatus.OK)
            throw new InvalidOperationException(floorState.ToString(-1));
    }

    /// <summary>A userdata holding a handle on its counter, whose metatable indexes a table with the C function.</summary>
    private void SetUpFloor()
    {
        floorState = new Lua(openLibs: true);
        floorTarget = GCHandle.Alloc(floor);
        // The userdata block is one pointer wide and stores the handle, not the object's address,
        // which the GC may change.
        Marshal.WriteIntPtr(floorState.NewUserData(IntPtr.Size), GCHandle.ToIntPtr(floorTarget));
        // The first table becomes the metatable and the second holds the methods. Each SetField
        // pops its value: Add goes into the methods table, then that table goes into the metatable
        // as __index, and SetMetaTable pops the metatable, leaving the userdata for SetGlobal.
        floorState.NewTable();
        floorState.NewTable();
        floorState.PushCFunction(floorAdd);
        floorState.SetField(-2, "Add");
        floorState.SetField(-2, "__index");
        floorState.SetMetaTable(-2);
        floorState.SetGlobal("obj");
        if (floorState.LoadString($"local obj = obj return function() {Loop} end") != LuaStatus.OK)
            throw new InvalidOperationException(floorState.ToString(-1));
        // Running the chunk leaves the inner loop function on the stack; Ref pops it and returns
        // the integer key that Floor looks it up by.
        floorState.Call(0, 1);
        floorLoop = floorState.Ref(LuaRegistry.Index);
    }

    private static int FloorAdd(IntPtr state)
    {
        var lua = Lua.FromIntPtr(state);
        // The colon call passes the userdata as argument 1 and the number as argument 2. The
        // handle read from the block leads back to the counter.
        var counter = (CallPlainCounter)GCHandle.FromIntPtr(Marshal.ReadIntPtr(lua.ToUserData(1))).Target!;
        counter.Add((float)lua.ToNumber(2));
        return 0;
    }
}
