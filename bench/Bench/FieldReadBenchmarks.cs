using BenchmarkDotNet.Attributes;

namespace Bench;

/// <summary>
/// One million <c>obj.Sum</c> reads from a Lua loop, a double field: through the generated adapter, the reflection
/// path and NLua. Every read goes through the object's __index into the host.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15)]
[MemoryDiagnoser]
public class FieldReadBenchmarks
{
    private const int Reads = 1_000_000;
    private const string Loop = "local s for i = 1, 1000000 do s = obj.Sum end";

    private Scripting.LuaEnv env = null!;
    private Scripting.LuaFunction adapterLoop = null!;
    private Scripting.LuaFunction reflectionLoop = null!;
    private global::NLua.Lua nluaState = null!;
    private global::NLua.LuaFunction nluaLoop = null!;

    [GlobalSetup]
    public void Setup()
    {
        env = new Scripting.LuaEnv();
        var make = (Scripting.LuaFunction)env.DoString($"return function(obj) return function() {Loop} end end")[0]!;
        adapterLoop = (Scripting.LuaFunction)make.Call(new CallVisibleCounter())[0]!;
        reflectionLoop = (Scripting.LuaFunction)make.Call(new CallPlainCounter())[0]!;

        nluaState = new global::NLua.Lua();
        nluaState["obj"] = new CallPlainCounter();
        nluaLoop = (global::NLua.LuaFunction)nluaState.DoString($"local obj = obj return function() {Loop} end")[0];
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        env.Dispose();
        nluaState.Dispose();
    }

    [Benchmark(OperationsPerInvoke = Reads, Baseline = true)]
    public void Adapter() => adapterLoop.Call();

    [Benchmark(OperationsPerInvoke = Reads)]
    public void Reflection() => reflectionLoop.Call();

    [Benchmark(OperationsPerInvoke = Reads)]
    public void NLua() => nluaLoop.Call();
}
