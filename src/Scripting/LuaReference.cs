namespace Scripting;

/// <summary>
/// A host handle on a Lua value held in the registry. Released by <see cref="Dispose"/> or, when the handle is
/// collected, at the next call into its <see cref="LuaEnv"/>: the finalizer only queues the release.
/// </summary>
/// <remarks>Main thread only, like the environment it belongs to.</remarks>
public abstract class LuaReference : IDisposable
{
    private protected LuaReference(LuaEnv env, int reference, IntPtr pointer)
    {
        Env = env;
        Reference = reference;
        Pointer = pointer;
    }

    ~LuaReference() => Env.QueueRelease(Reference, Pointer);

    internal LuaEnv Env { get; }

    internal int Reference { get; }

    /// <summary>Identity of the Lua value while it is referenced (lua_topointer).</summary>
    internal IntPtr Pointer { get; }

    internal bool IsDisposed { get; private set; }

    public void Dispose()
    {
        if (IsDisposed)
            return;
        IsDisposed = true;
        GC.SuppressFinalize(this);
        Env.Release(Reference, Pointer);
    }

    /// <summary>Pushes the referenced value onto the environment's main stack.</summary>
    internal void Push()
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        Env.PushReference(Reference);
    }
}
