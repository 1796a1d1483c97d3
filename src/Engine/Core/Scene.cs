namespace Engine;

/// <summary>A loaded scene: its ordered root objects.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> roots = [];

    internal Scene(string name, string path)
    {
        this.name = name;
        this.path = path;
    }

    public string name { get; }

    /// <summary>The scene file it was loaded from, "" for a scene made in code.</summary>
    public string path { get; }

    public bool isLoaded { get; internal set; } = true;

    public int rootCount => roots.Count;

    public GameObject[] GetRootGameObjects() => [.. roots];

    internal void AddRoot(GameObject root)
    {
        root.rootScene = this;
        roots.Add(root);
    }

    internal void RemoveRoot(GameObject root) => roots.Remove(root);

    internal void MoveRoot(GameObject root, int index)
    {
        roots.Remove(root);
        roots.Insert(Math.Clamp(index, 0, roots.Count), root);
    }
}
