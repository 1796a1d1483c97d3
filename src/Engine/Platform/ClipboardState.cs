namespace Engine;

/// <summary>The clipboard of one loop, which <see cref="Clipboard"/> reads: the system's once a window connects it, else a buffer.</summary>
internal sealed class ClipboardState
{
    private string buffer = "";
    private Func<string>? read;
    private Action<string>? write;

    public string Text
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

    public void Connect(Func<string>? reader, Action<string>? writer)
    {
        read = reader;
        write = writer;
    }
}
