namespace Engine;

/// <summary>
/// The text that copy and paste share, of the current loop. The window connects it to the system clipboard with
/// <see cref="Connect"/>; without a window it is a buffer of the loop.
/// </summary>
public static class Clipboard
{
    public static string text
    {
        get => EngineLoop.Current.Clipboard.Text;
        set => EngineLoop.Current.Clipboard.Text = value;
    }

    /// <summary>Makes <see cref="text"/> read and write through the given calls; null for both goes back to the loop's buffer.</summary>
    public static void Connect(Func<string>? reader, Action<string>? writer) => EngineLoop.Current.Clipboard.Connect(reader, writer);
}
