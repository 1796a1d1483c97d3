using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// Keyboard state for the frame. Key changes are queued by the window (or a test) and applied in the input phase
/// of the next frame, so "down this frame" holds for exactly one frame.
/// </summary>
public static class Input
{
    private static readonly ConcurrentQueue<(KeyCode key, bool down)> changes = new();
    private static readonly HashSet<KeyCode> held = [];
    private static readonly HashSet<KeyCode> pressed = [];
    private static readonly HashSet<KeyCode> released = [];

    /// <summary>Whether the key is held down.</summary>
    public static bool GetKey(KeyCode key) => held.Contains(key);

    /// <summary>Whether the key went down in this frame.</summary>
    public static bool GetKeyDown(KeyCode key) => pressed.Contains(key);

    /// <summary>Whether the key came up in this frame.</summary>
    public static bool GetKeyUp(KeyCode key) => released.Contains(key);

    /// <summary>Reports a key going down or up; it takes effect in the next frame's input phase.</summary>
    /// <remarks>Any thread.</remarks>
    public static void QueueKey(KeyCode key, bool down) => changes.Enqueue((key, down));

    internal static void BeginFrame()
    {
        pressed.Clear();
        released.Clear();
        while (changes.TryDequeue(out var change))
        {
            if (change.down && held.Add(change.key))
                pressed.Add(change.key);
            else if (!change.down && held.Remove(change.key))
                released.Add(change.key);
        }
    }

    internal static void Reset()
    {
        changes.Clear();
        held.Clear();
        pressed.Clear();
        released.Clear();
    }
}
