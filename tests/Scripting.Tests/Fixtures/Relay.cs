namespace Scripting.Tests;

/// <summary>Calls back into the script that called it: a call from Lua into the host and back into Lua.</summary>
public static class Relay
{
    public static void Run(Action action) => action();
}
