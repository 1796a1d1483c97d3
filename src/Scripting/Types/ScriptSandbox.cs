using System.Reflection;

namespace Scripting;

/// <summary>
/// The host types scripts may not use, because through them a script could corrupt memory, kill or take over the
/// process, or reach any other member unchecked: native interop, unsafe memory, reflection, code loading, and the
/// process and environment controls. Scripts cannot name them under <c>host</c>, and an object of such a type that
/// reaches a script (a <see cref="Type"/> from <c>GetType()</c>, say) is opaque: it can be passed on, not used.
/// </summary>
internal static class ScriptSandbox
{
    private static readonly string[] deniedNamespaces =
    [
        "System.Reflection",
        "System.Runtime.InteropServices",
        "System.Runtime.CompilerServices",
        "System.Runtime.Loader",
        "System.Runtime.Intrinsics",
    ];

    private static readonly Type[] deniedTypes =
    [
        typeof(Environment),
        typeof(AppDomain),
        typeof(Activator),
        typeof(System.Diagnostics.Process),
        typeof(System.Diagnostics.Debugger),
    ];

    public static bool IsDenied(Type type)
    {
        if (type.IsArray || type.IsPointer || type.IsByRef)
            return type.GetElementType() is { } element && IsDenied(element);
        if (typeof(MemberInfo).IsAssignableFrom(type) || typeof(Assembly).IsAssignableFrom(type) || typeof(Module).IsAssignableFrom(type))
            return true;
        if (Array.IndexOf(deniedTypes, type) >= 0)
            return true;
        return type.Namespace is { } name && IsDeniedNamespace(name);
    }

    public static bool IsDeniedNamespace(string name)
    {
        foreach (string denied in deniedNamespaces)
        {
            if (name == denied || (name.StartsWith(denied, StringComparison.Ordinal) && name[denied.Length] == '.'))
                return true;
        }
        return false;
    }
}
