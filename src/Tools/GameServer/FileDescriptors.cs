using System.Runtime.InteropServices;

namespace Tools;

/// <summary>How many more files, sockets included, this process may open, where the system tells.</summary>
internal static class FileDescriptors
{
    private const int RLIMIT_NOFILE_LINUX = 7;
    private const int RLIMIT_NOFILE_MACOS = 8;

    /// <summary>The soft open-files limit less the descriptors open now; null where it is not known.</summary>
    public static int? Free()
    {
        string openDirectory;
        int resource;
        if (OperatingSystem.IsLinux())
            (openDirectory, resource) = ("/proc/self/fd", RLIMIT_NOFILE_LINUX);
        else if (OperatingSystem.IsMacOS())
            (openDirectory, resource) = ("/dev/fd", RLIMIT_NOFILE_MACOS);
        else
            return null;
        if (getrlimit(resource, out var limit) != 0 || !Directory.Exists(openDirectory))
            return null;
        long open = Directory.EnumerateFileSystemEntries(openDirectory).LongCount();
        return (int)Math.Clamp((long)Math.Min(limit.Current, long.MaxValue) - open, 0, int.MaxValue);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct ResourceLimit
    {
        public ulong Current;
        public ulong Maximum;
    }

    [DllImport("libc")]
    private static extern int getrlimit(int resource, out ResourceLimit limit);
}
