namespace Scripting.Tests;

/// <summary>A fresh environment per test; scripts reach the fixtures as T.</summary>
public abstract class ScriptTest : IDisposable
{
    protected readonly LuaEnv env = new();

    protected ScriptTest() => env.DoString("T = host.Scripting.Tests");

    protected object? Eval(string code) => env.DoString(code)[0];

    public virtual void Dispose()
    {
        env.Dispose();
        GC.SuppressFinalize(this);
    }
}
