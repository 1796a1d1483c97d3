using System.Collections.Concurrent;
using System.Reflection;

namespace Scripting;

/// <summary>Finds public host types by full name and knows which namespaces exist, across loaded assemblies.</summary>
internal static class TypeResolver
{
    private static readonly Lock gate = new();   // guards namespaces and scanned
    private static readonly HashSet<string> namespaces = [];
    private static readonly HashSet<Assembly> scanned = [];
    private static readonly ConcurrentDictionary<string, Type> types = new();

    public static Type? FindType(string fullName)
    {
        if (types.TryGetValue(fullName, out var cached))
            return cached;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            Type? type;
            try
            {
                type = assembly.GetType(fullName, throwOnError: false);
            }
            catch (ArgumentException)
            {
                return null;
            }
            if (type is { IsVisible: true })
                return types.GetOrAdd(fullName, type);
        }
        return null;
    }

    public static bool IsNamespace(string name)
    {
        lock (gate)
        {
            foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
            {
                if (scanned.Add(assembly) && !assembly.IsDynamic)
                    AddNamespaces(assembly);
            }
            return namespaces.Contains(name);
        }
    }

    private static void AddNamespaces(Assembly assembly)
    {
        Type[] exported;
        try
        {
            exported = assembly.GetExportedTypes();
        }
        catch (Exception e) when (e is NotSupportedException or ReflectionTypeLoadException or FileNotFoundException)
        {
            return;
        }
        foreach (var type in exported)
        {
            for (string? ns = type.Namespace; !string.IsNullOrEmpty(ns); ns = ParentOf(ns))
            {
                if (!namespaces.Add(ns))
                    break;
            }
        }
    }

    private static string? ParentOf(string ns)
    {
        int dot = ns.LastIndexOf('.');
        return dot < 0 ? null : ns[..dot];
    }
}
