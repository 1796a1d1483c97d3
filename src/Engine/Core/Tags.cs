namespace Engine;

/// <summary>The tags a scene object may carry: the built-in ones and those a game adds.</summary>
public static class Tags
{
    public const string Untagged = "Untagged";

    private static readonly string[] builtIn = [Untagged, "Respawn", "Finish", "EditorOnly", "MainCamera", "Player", "GameController"];
    private static readonly HashSet<string> defined = [.. builtIn];

    public static bool IsDefined(string tag) => defined.Contains(tag);

    public static void Add(string tag)
    {
        ArgumentException.ThrowIfNullOrEmpty(tag);
        defined.Add(tag);
    }

    internal static void Reset()
    {
        defined.Clear();
        defined.UnionWith(builtIn);
    }
}
