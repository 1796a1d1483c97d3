using Scripting;

namespace Shell.Tests;

/// <summary>Lua functions, as scripts hand them to the resource manager, that record what they are called with.</summary>
internal sealed class ScriptCallbacks : IDisposable
{
    private readonly LuaEnv env = new();
    private readonly LuaFunction factory;

    public ScriptCallbacks()
    {
        env.Global["recorder"] = new Recorder();
        factory = (LuaFunction)env.DoString("""
            return function(answers, caller)
                return function(...) recorder:Add(answers, caller, select('#', ...), (...)) end
            end
            """)[0]!;
    }

    /// <summary>A function that adds (<paramref name="caller"/>, its arguments) to <paramref name="answers"/>.</summary>
    public LuaFunction Function(string caller, List<(string caller, object?[] args)> answers)
        => (LuaFunction)factory.Call(answers, caller)[0]!;

    public void Dispose() => env.Dispose();

    public sealed class Recorder
    {
        /// <summary>Takes at most one argument, all the manager ever passes.</summary>
        public void Add(List<(string caller, object?[] args)> answers, string caller, int count, object? first) =>
            answers.Add((caller, count == 0 ? [] : [first]));
    }
}
