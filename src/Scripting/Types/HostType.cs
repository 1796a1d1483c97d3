using System.Collections.Concurrent;

namespace Scripting;

/// <summary>A host type as scripts hold it under <c>host</c>: indexing reads statics and nested types, calling constructs.</summary>
internal sealed class HostType
{
    private static readonly ConcurrentDictionary<Type, HostType> all = new();

    private HostType(Type type) => Type = type;

    public Type Type { get; }

    public static HostType For(Type type) => all.GetOrAdd(type, static t => new HostType(t));

    public override string ToString() => $"host type {Type}";
}
