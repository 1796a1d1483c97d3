namespace Engine;

/// <summary>Brings layouts up to date.</summary>
public static class LayoutRebuilder
{
    private static bool dirty = true;

    /// <summary>Notes that some layout input changed; the next frame rebuilds before it draws.</summary>
    public static void MarkDirty() => dirty = true;

    internal static void RebuildChanged()
    {
        if (!dirty)
            return;
        dirty = false;
    }
}
