using System.Collections.Concurrent;

namespace Scripting;

/// <summary>The adapter of each host type: a registered (generated) one, else the cached reflection path.</summary>
internal static class TypeAdapters
{
    private static readonly ConcurrentDictionary<Type, ITypeAdapter> adapters = new();

    /// <summary>Registers a fast adapter; it takes precedence over the reflection path for its type.</summary>
    public static void Register(ITypeAdapter adapter) => adapters[adapter.Type] = adapter;

    public static ITypeAdapter For(Type type) => adapters.GetOrAdd(type, static t => new ReflectionAdapter(t));
}
