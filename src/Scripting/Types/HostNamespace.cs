using System.Collections.Concurrent;

namespace Scripting;

/// <summary>
/// A namespace under the script table <c>host</c>; indexing it yields the types and namespaces below it,
/// resolved across the loaded assemblies on first use and kept.
/// </summary>
internal sealed class HostNamespace
{
    public static readonly HostNamespace Root = new("");

    private readonly ConcurrentDictionary<string, object> children = new();

    private HostNamespace(string path) => Path = path;

    public string Path { get; }

    /// <summary>The type (as <see cref="HostType"/>) or namespace named <paramref name="name"/> here, or null.</summary>
    public object? Resolve(string name)
    {
        if (children.TryGetValue(name, out var known))
            return known;
        string fullName = Path.Length == 0 ? name : Path + "." + name;
        object? found = TypeResolver.FindType(fullName) is { } type
            ? HostType.For(type)
            : TypeResolver.IsNamespace(fullName) ? new HostNamespace(fullName) : null;
        // Misses are not kept: the assembly may load later.
        return found == null ? null : children.GetOrAdd(name, found);
    }

    public override string ToString() => Path.Length == 0 ? "host" : $"host namespace {Path}";
}
