namespace Scripting;

/// <summary>Which host types the scripts of one environment may use, by its <see cref="ScriptSandboxMode"/>.</summary>
internal sealed class HostAccess(ScriptSandboxMode mode)
{
    public ScriptSandboxMode Mode => mode;

    public bool Allows(Type type) =>
        !ScriptSandbox.IsDenied(type) && (mode == ScriptSandboxMode.Standard || StrictAllowList.Allows(type));

    public bool AllowsNamespace(string name) => !ScriptSandbox.IsDeniedNamespace(name);

    /// <summary>The error a script gets for naming what it may not use.</summary>
    public InvalidOperationException Refusal(string name) => new(mode == ScriptSandboxMode.Strict
        ? $"host.{name} is not available to scripts in the strict sandbox"
        : $"host.{name} is not available to scripts");
}
