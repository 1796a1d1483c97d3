namespace Engine;

/// <summary>The scenes of one loop, which <see cref="SceneManager"/> reads: the active one and the one of kept objects.</summary>
internal sealed class SceneList
{
    private Scene persistentScene = new("DontDestroyOnLoad", "");

    public SceneList() => Loaded = [new Scene("Untitled", ""), persistentScene];

    public Scene Active => Loaded[0];

    /// <summary>The active scene, then the scene of kept objects; an array so that walking it allocates nothing.</summary>
    public Scene[] Loaded { get; }

    public Action<Scene>? SceneLoaded;

    /// <summary>Makes <paramref name="scene"/> the active one and returns the one it replaces.</summary>
    public Scene Activate(Scene scene)
    {
        var previous = Loaded[0];
        Loaded[0] = scene;
        return previous;
    }

    public void MakePersistent(GameObject root)
    {
        if (root.rootScene == persistentScene)
            return;
        root.rootScene?.RemoveRoot(root);
        persistentScene.AddRoot(root);
    }

    /// <summary>Every root of every loaded scene, persistent ones last.</summary>
    public List<GameObject> AllRoots()
    {
        var all = new List<GameObject>(Active.roots);
        all.AddRange(persistentScene.roots);
        return all;
    }
}
