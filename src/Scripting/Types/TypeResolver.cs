using System.Collections.Concurrent;
using System.Reflection;

namespace Scripting;

/// <summary>
/// Finds public host types by full name and knows which namespaces exist, across loaded assemblies. A miss loads
/// the assemblies the loaded ones reference and looks again, so a script may name a type before the host used it.
/// </summary>
internal static class TypeResolver
{
    private static readonly Lock gate = new();   // guards namespaces, scanned and expanded
    private static readonly HashSet<string> namespaces = [];
    private static readonly HashSet<Assembly> scanned = [];
    private static readonly HashSet<Assembly> expanded = [];
    private static readonly ConcurrentDictionary<string, Type> types = new();

    /// <summary>The public type of that name, or null; whether scripts may use it is for <see cref="HostAccess"/> to say.</summary>
    public static Type? FindType(string fullName)
    {
        if (types.TryGetValue(fullName, out var cached))
            return cached;
        return FindLoaded(fullName) ?? (LoadReferences() ? FindLoaded(fullName) : null);
    }

    public static bool IsNamespace(string name)
    {
        lock (gate)
        {
            ScanNamespaces();
            if (namespaces.Contains(name))
                return true;
        }
        if (!LoadReferences())
            return false;
        lock (gate)
        {
            ScanNamespaces();
            return namespaces.Contains(name);
        }
    }

    private static Type? FindLoaded(string fullName)
    {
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

    /// <summary>Loads what the loaded assemblies reference; true when that brought new assemblies in.</summary>
    private static bool LoadReferences()
    {
        bool loaded = false;
        lock (gate)
        {
            foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
            {
                if (assembly.IsDynamic || !expanded.Add(assembly))
                    continue;
                foreach (var reference in assembly.GetReferencedAssemblies())
                {
                    try
                    {
                        loaded |= !expanded.Contains(Assembly.Load(reference));
                    }
                    catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
                    {
                        // An optional reference that is not deployed; its types simply stay unknown.
                    }
                }
            }
        }
        return loaded;
    }

    private static void ScanNamespaces()
    {
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (scanned.Add(assembly) && !assembly.IsDynamic)
                AddNamespaces(assembly);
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
