namespace Shell;

/// <summary>
/// A reference to a function of the scripts, handed to the shell as a callback. The shell calls
/// it and then releases it, so the script side can collect the function.
/// </summary>
public sealed class ScriptFunction : IDisposable
{
    private Action<object?[]>? target;

    /// <summary>A function backed by host code.</summary>
    public ScriptFunction(Action<object?[]> target)
    {
        ArgumentNullException.ThrowIfNull(target);
        this.target = target;
    }

    /// <exception cref="ObjectDisposedException">The function has been released.</exception>
    public void Call(params object?[] args)
    {
        var function = target ?? throw new ObjectDisposedException(nameof(ScriptFunction), "the script function has been released");
        function(args);
    }

    /// <summary>Releases the reference; a second release does nothing.</summary>
    public void Dispose() => target = null;
}
