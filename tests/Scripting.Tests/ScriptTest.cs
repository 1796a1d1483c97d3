namespace Scripting.Tests;

/// <summary>
/// A fresh environment and engine world per test; scripts reach the fixtures as T. The fixtures with generated
/// adapters run on them, unless a test class calls <see cref="UseReflectionPath"/> to run the same cases on the
/// reflection path.
/// </summary>
public abstract class ScriptTest : IDisposable
{
    protected readonly Engine.EngineLoop loop = new(new Engine.NullBackend());

    private static readonly Type[] adaptedFixtures =
        [typeof(Lamp), typeof(Wick), typeof(Probe), typeof(Overloads), typeof(Widths), typeof(CallbackSink), typeof(ByRef), typeof(Buoy)];

    protected readonly LuaEnv env = new();

    protected ScriptTest() => env.DoString("T = host.Scripting.Tests");

    protected object? Eval(string code) => env.DoString(code)[0];

    protected void UseReflectionPath()
    {
        foreach (var type in adaptedFixtures)
            env.OverrideAdapter(new ReflectionAdapter(type));
    }

    public virtual void Dispose()
    {
        env.Dispose();
        GC.SuppressFinalize(this);
    }
}
