using System.Collections.Concurrent;
using System.ComponentModel;

namespace Scripting;

/// <summary>The adapter of each host type: a registered (generated) one, else the cached reflection path.</summary>
/// <remarks>Public only for the code that <c>Scripting.Generator</c> writes into other assemblies.</remarks>
[EditorBrowsable(EditorBrowsableState.Never)]
public static class TypeAdapters
{
    private static readonly ConcurrentDictionary<Type, ITypeAdapter> adapters = new();
    private static readonly ConcurrentDictionary<Type, bool> registered = new();

    /// <summary>Registers a fast adapter; it takes precedence over the reflection path for its type.</summary>
    public static void Register(ITypeAdapter adapter)
    {
        adapters[adapter.Type] = adapter;
        registered[adapter.Type] = true;
    }

    /// <summary>Whether the type has a registered adapter: it is one of the script-visible types.</summary>
    internal static bool IsRegistered(Type type) => registered.ContainsKey(type);

    /// <summary>A reflection adapter of its own, which a generated adapter keeps for the members it has no typed code for.</summary>
    public static ITypeAdapter Reflection(Type type) => new ReflectionAdapter(type);

    internal static ITypeAdapter For(Type type) =>
        adapters.GetOrAdd(type, static t => ScriptSandbox.IsDenied(t) ? new OpaqueAdapter(t) : new ReflectionAdapter(t));
}
