namespace Engine;

/// <summary>The tags of one loop, which <see cref="Tags"/> reads: the built-in ones and those the game adds.</summary>
internal sealed class TagSet
{
    private static readonly string[] builtIn = [Engine.Tags.Untagged, "Respawn", "Finish", "EditorOnly", "MainCamera", "Player", "GameController"];

    private readonly HashSet<string> defined = [.. builtIn];

    public bool IsDefined(string tag) => defined.Contains(tag);

    public void Add(string tag) => defined.Add(tag);
}
