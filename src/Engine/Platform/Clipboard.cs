namespace Engine;

/// <summary>
/// The text that copy and paste share. The window connects it to the system clipboard with <see cref="Connect"/>;
/// without a window it is a buffer of this process.
/// </summary>
public static class Clipboard
{
    private static string buffer = "";
    private static Func<string>? read;
    private static Action<string>? write;

    public static string text
    {
        get => read is null ? buffer : read() ?? "";
        set
        {
            value ??= "";
            if (write is null)
                buffer = value;
            else
                write(value);
        }
    }

    /// <summary>Makes <see cref="text"/> read and write through the given calls; null for both goes back to the process buffer.</summary>
    public static void Connect(Func<string>? reader, Action<string>? writer)
    {
        read = reader;
        write = writer;
    }
}
