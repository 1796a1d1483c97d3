namespace Engine;

/// <summary>The objects and components of one build of a document, indexed as in the file, for references to find.</summary>
internal sealed class SceneBuild(string sourceName, int objectCount)
{
    public string SourceName { get; } = sourceName;

    public GameObject[] Objects { get; } = new GameObject[objectCount];

    public Component[][] Components { get; } = new Component[objectCount][];

    /// <summary>The render textures the document declares, by name, so every member naming one shares it.</summary>
    public Dictionary<string, RenderTexture> RenderTextures { get; } = new(StringComparer.Ordinal);
}
