namespace Engine.Raylib;

using System.Reflection;
using System.Runtime.InteropServices;

/// <summary>The one OpenGL call Raylib does not offer: clearing the depth buffer alone.</summary>
internal static partial class GL
{
    private const string Library = "opengl";

    static GL() => NativeLibrary.SetDllImportResolver(typeof(GL).Assembly, Resolve);

    [LibraryImport(Library, EntryPoint = "glClear")]
    public static partial void Clear(uint mask);

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path)
    {
        if (name != Library)
            return IntPtr.Zero;
        string file = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        return NativeLibrary.Load(file, assembly, path);
    }
}
