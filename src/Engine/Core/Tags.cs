namespace Engine;

/// <summary>The tags a scene object of the current loop may carry: the built-in ones and those a game adds.</summary>
public static class Tags
{
    public const string Untagged = "Untagged";

    public static bool IsDefined(string tag) => EngineLoop.Current.Tags.IsDefined(tag);

    public static void Add(string tag)
    {
        ArgumentException.ThrowIfNullOrEmpty(tag);
        EngineLoop.Current.Tags.Add(tag);
    }
}
