namespace Engine.Raylib;

using System.Reflection;
using System.Runtime.InteropServices;

/// <summary>
/// The one OpenGL call Raylib does not offer, clearing the depth buffer alone; and the pin that keeps the GL
/// library loaded for the whole process.
/// </summary>
internal static partial class GL
{
    private const string Library = "opengl";

    private static IntPtr pinned;

    static GL() => NativeLibrary.SetDllImportResolver(typeof(GL).Assembly, Resolve);

    /// <summary>
    /// Closing a window unloads the GL library, and Raylib keeps the GL entry points it loaded for the first window:
    /// when the library comes back elsewhere in memory, the next window calls into nothing. Held loaded, it stays put.
    /// </summary>
    public static void PinLibrary()
    {
        if (pinned == IntPtr.Zero && OperatingSystem.IsLinux())
            NativeLibrary.TryLoad(LibraryFile, out pinned);
    }

    private static string LibraryFile => OperatingSystem.IsWindows() ? "opengl32.dll"
        : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
        : "libGL.so.1";

    [LibraryImport(Library, EntryPoint = "glClear")]
    public static partial void Clear(uint mask);

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path)
    {
        if (name != Library)
            return IntPtr.Zero;
        return NativeLibrary.Load(LibraryFile, assembly, path);
    }
}
