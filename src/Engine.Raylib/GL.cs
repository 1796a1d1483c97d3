namespace Engine.Raylib;

using System.Reflection;
using System.Runtime.InteropServices;

/// <summary>
/// The one OpenGL call Raylib does not offer, clearing the depth buffer alone; and the pins that keep the GL
/// library and its driver loaded for the whole process.
/// </summary>
internal static partial class GL
{
    private const string Library = "opengl";

    private static IntPtr pinned;
    private static bool driverPinned;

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

    /// <summary>
    /// The GL entry points Raylib loaded point into the vendor library and its driver (libGLX_mesa, a DRI driver),
    /// which the GL library unloads with the last context: held loaded once a window exists, they stay put too.
    /// </summary>
    public static void PinDriver()
    {
        if (!OperatingSystem.IsLinux() || driverPinned)
            return;
        driverPinned = true;
        // A load that is never freed keeps the library's count above zero.
        foreach (string library in LoadedDriverLibraries())
            NativeLibrary.TryLoad(library, out _);
    }

    /// <summary>The files of the process's loaded GL vendor and driver libraries, read from its memory map.</summary>
    private static IEnumerable<string> LoadedDriverLibraries()
    {
        string[] lines;
        try
        {
            lines = File.ReadAllLines("/proc/self/maps");
        }
        catch (IOException)
        {
            return [];
        }
        return lines
            .Select(line => line.IndexOf('/') is var at and >= 0 ? line[at..] : "")
            .Where(file => file.Contains("/dri/", StringComparison.Ordinal) || file.Contains("libGLX_", StringComparison.Ordinal)
                || file.Contains("libgallium", StringComparison.Ordinal) || file.Contains("libglapi", StringComparison.Ordinal))
            .Distinct();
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
