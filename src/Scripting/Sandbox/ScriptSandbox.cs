using System.Reflection;
using System.Runtime.InteropServices;

namespace Scripting;

/// <summary>
/// The host types no script may use in any mode, because through them a script could corrupt memory, kill or take
/// over the process, or reach any other member unchecked: the Lua binding itself, native pointers and handles,
/// native interop, unsafe memory, reflection, code loading and emitting, and the process and thread controls.
/// Scripts cannot name them under <c>host</c>, and an object of such a type that reaches a script (a
/// <see cref="Type"/> from <c>GetType()</c>, say) is opaque: it can be passed on, not used. Members that take or
/// give a native pointer or handle are left out of every type, so no value of one crosses either way.
/// </summary>
internal static class ScriptSandbox
{
    private static readonly string[] deniedNamespaces =
    [
        "KeraLua",
        "System.Reflection",
        "System.Runtime.InteropServices",
        "System.Runtime.CompilerServices",
        "System.Runtime.Loader",
        "System.Runtime.Intrinsics",
        "System.Linq.Expressions",
    ];

    private static readonly Type[] deniedTypes =
    [
        typeof(Environment),
        typeof(AppDomain),
        typeof(Activator),
        typeof(System.Diagnostics.Process),
        typeof(System.Diagnostics.Debugger),
        // Interrupt and Join on the main thread would throw or block where the host never expects it.
        typeof(Thread),
        // Aborts the thread running it, wherever the host happens to be.
        typeof(System.Runtime.ControlledExecution),
    ];

    private static readonly Type[] nativeHandleTypes =
    [
        typeof(IntPtr),
        typeof(UIntPtr),
        typeof(RuntimeTypeHandle),
        typeof(RuntimeMethodHandle),
        typeof(RuntimeFieldHandle),
        typeof(ModuleHandle),
        typeof(SafeHandle),
        typeof(CriticalHandle),
    ];

    // The binding's own assemblies: through them a script could open a Lua state of its own or push raw values.
    private static readonly Assembly[] deniedAssemblies = [typeof(ScriptSandbox).Assembly, typeof(KeraLua.Lua).Assembly];

    public static bool IsDenied(Type type)
    {
        if (type.HasElementType)
            return type.GetElementType() is { } element && IsDenied(element);
        if (IsNativeHandle(type) || Array.IndexOf(deniedTypes, type) >= 0 || Array.IndexOf(deniedAssemblies, type.Assembly) >= 0)
            return true;
        if (typeof(MemberInfo).IsAssignableFrom(type) || typeof(Assembly).IsAssignableFrom(type) || typeof(Module).IsAssignableFrom(type))
            return true;
        if (type.IsConstructedGenericType && Array.Exists(type.GetGenericArguments(), IsDenied))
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

    /// <summary>
    /// Whether a member with a value of <paramref name="type"/> in its signature is left out: a native pointer or
    /// handle, as such, in an array or by reference, or as a type argument.
    /// </summary>
    public static bool IsNativeHandle(Type type)
    {
        if (type.IsPointer || type.IsFunctionPointer || type.IsUnmanagedFunctionPointer)
            return true;
        if (type.HasElementType)
            return type.GetElementType() is { } element && IsNativeHandle(element);
        if (type.IsConstructedGenericType && Array.Exists(type.GetGenericArguments(), IsNativeHandle))
            return true;
        foreach (var handle in nativeHandleTypes)
        {
            if (handle.IsAssignableFrom(type))
                return true;
        }
        return false;
    }

    /// <summary>Delegate.CreateDelegate binds a delegate to any method by name, private ones included: reflection by another door.</summary>
    public static bool IsDeniedMethod(MethodBase method) =>
        method.DeclaringType == typeof(Delegate) && method.Name == nameof(Delegate.CreateDelegate);
}
