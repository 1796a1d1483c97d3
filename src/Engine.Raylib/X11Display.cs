namespace Engine.Raylib;

using System.Runtime.InteropServices;

/// <summary>Whether the X display named by DISPLAY takes a connection, asked before Raylib tries and fails hard.</summary>
internal static partial class X11Display
{
    public static bool Accepts(string display)
    {
        IntPtr connection;
        try
        {
            connection = XOpenDisplay(display);
        }
        catch (DllNotFoundException)
        {
            // No X library: leave the verdict to the window system Raylib finds.
            return true;
        }
        if (connection == IntPtr.Zero)
            return false;
        XCloseDisplay(connection);
        return true;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string display);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
