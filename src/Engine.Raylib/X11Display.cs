namespace Engine.Raylib;

using System.Runtime.InteropServices;

/// <summary>Whether the X display named by DISPLAY takes a connection, asked before Raylib tries and fails hard.</summary>
internal static partial class X11Display
{
    private const int Attempts = 20;
    private static readonly TimeSpan pause = TimeSpan.FromMilliseconds(100);

    /// <summary>A busy server may turn a connection away for a moment, so it gets a few tries over about two seconds.</summary>
    public static bool Accepts(string display)
    {
        for (int attempt = 1; attempt < Attempts; attempt++)
        {
            if (TryConnect(display))
                return true;
            Thread.Sleep(pause);
        }
        return TryConnect(display);
    }

    private static bool TryConnect(string display)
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
