using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// Finds component types by full name, assembly-qualified name, or a short name that only one
/// component type of the loaded assemblies carries. Found types are cached.
/// </summary>
internal static class ComponentTypeResolver
{
    private static readonly ConcurrentDictionary<string, Type> resolved = new();
    private static readonly Lock indexLock = new();
    private static Dictionary<string, List<Type>> byShortName = [];
    private static int indexedAssemblyCount = -1;
    private static bool referencesLoaded;

    /// <summary>The component type of that name, or null with <paramref name="problem"/> saying why.</summary>
    public static Type? Resolve(string name, out string problem)
    {
        problem = "";
        if (resolved.TryGetValue(name, out var cached))
            return cached;
        var type = Find(name, out problem);
        if (type is null && LoadReferencedAssemblies())
            type = Find(name, out problem);
        if (type is not null)
            resolved[name] = type;
        return type;
    }

    private static Type? Find(string name, out string problem)
    {
        problem = $"unknown component type '{name}'";
        var type = name.Contains(',') ? Type.GetType(name, throwOnError: false) : FindByFullName(name);
        if (type is not null)
            return IsComponent(type) ? type : Fail($"'{name}' is not a component type", out problem);
        if (name.Contains('.') || name.Contains(','))
            return null;
        lock (indexLock)
        {
            var assemblies = AppDomain.CurrentDomain.GetAssemblies();
            if (assemblies.Length != indexedAssemblyCount)
            {
                byShortName = IndexShortNames(assemblies);
                indexedAssemblyCount = assemblies.Length;
            }
            if (!byShortName.TryGetValue(name, out var candidates))
                return null;
            if (candidates.Count == 1)
                return candidates[0];
            return Fail($"'{name}' names several component types ({string.Join(", ", candidates.Select(t => t.FullName))}); write the full name", out problem);
        }
    }

    private static Type? FindByFullName(string name)
    {
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.GetType(name, throwOnError: false) is { } type)
                return type;
        }
        return null;
    }

    private static Dictionary<string, List<Type>> IndexShortNames(Assembly[] assemblies)
    {
        var index = new Dictionary<string, List<Type>>();
        foreach (var assembly in assemblies)
        {
            if (assembly.IsDynamic)
                continue;
            foreach (var type in TypesOf(assembly))
            {
                if (!IsComponent(type))
                    continue;
                if (!index.TryGetValue(type.Name, out var list))
                    index[type.Name] = list = [];
                list.Add(type);
            }
        }
        return index;
    }

    private static IEnumerable<Type> TypesOf(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.OfType<Type>();
        }
    }

    /// <summary>
    /// Loads the assemblies the program references, once, so a file can name a component whose
    /// assembly no code has touched yet.
    /// </summary>
    private static bool LoadReferencedAssemblies()
    {
        lock (indexLock)
        {
            if (referencesLoaded)
                return false;
            referencesLoaded = true;
        }
        var entry = Assembly.GetEntryAssembly();
        if (entry is null)
            return false;
        // One name may be loaded in several load contexts; any of them serves the walk.
        var loaded = new Dictionary<string, Assembly>(StringComparer.Ordinal);
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (!assembly.IsDynamic)
                loaded.TryAdd(assembly.GetName().Name!, assembly);
        }
        var seen = new HashSet<string>(StringComparer.Ordinal) { entry.GetName().Name! };
        var pending = new Stack<Assembly>([entry]);
        while (pending.Count > 0)
        {
            foreach (var reference in pending.Pop().GetReferencedAssemblies())
            {
                if (IsFramework(reference.Name!) || !seen.Add(reference.Name!))
                    continue;
                if (loaded.TryGetValue(reference.Name!, out var known))
                {
                    pending.Push(known);
                    continue;
                }
                try
                {
                    pending.Push(Assembly.Load(reference));
                }
                catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
                {
                    // A reference that is not shipped cannot hold a type the file names.
                }
            }
        }
        return true;
    }

    // The framework holds no components; walking it would load dozens of assemblies for nothing.
    private static bool IsFramework(string name) =>
        name is "System" or "mscorlib" or "netstandard" || name.StartsWith("System.", StringComparison.Ordinal) || name.StartsWith("Microsoft.", StringComparison.Ordinal);

    private static bool IsComponent(Type type) => typeof(Component).IsAssignableFrom(type) && !type.IsAbstract && !type.ContainsGenericParameters;

    private static Type? Fail(string message, out string problem)
    {
        problem = message;
        return null;
    }
}
