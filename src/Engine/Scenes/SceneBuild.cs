namespace Engine;

/// <summary>The objects and components of one build of a document, indexed as in the file, for references to find.</summary>
internal sealed class SceneBuild(string sourceName, int objectCount)
{
    public string SourceName { get; } = sourceName;

    public GameObject[] Objects { get; } = new GameObject[objectCount];

    public Component[][] Components { get; } = new Component[objectCount][];
}
