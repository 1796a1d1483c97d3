namespace Engine;

/// <summary>The active scene, the scene of objects kept across loads, and scene loading.</summary>
public static class SceneManager
{
    private static Scene persistentScene = new("DontDestroyOnLoad", "");
    private static Scene m_activeScene = new("Untitled", "");

    public static Scene activeScene => m_activeScene;

    /// <summary>Raised after a scene file has been loaded and its objects woken.</summary>
    public static event Action<Scene>? sceneLoaded;

    private static readonly Scene[] loadedScenes = [m_activeScene, persistentScene];

    /// <summary>The active scene, then the scene of kept objects; an array so that walking it allocates nothing.</summary>
    internal static Scene[] LoadedScenes => loadedScenes;

    /// <summary>Destroys the objects of the active scene, except those kept across loads, and makes an empty scene active.</summary>
    public static Scene NewScene(string name, string path = "")
    {
        var previous = activeScene;
        m_activeScene = loadedScenes[0] = new Scene(name, path);
        UnloadScene(previous);
        EngineLoop.Current.Clock.MarkLevelLoaded();
        return activeScene;
    }

    /// <summary>
    /// Reads a scene file, then replaces the active scene with a new one named after the file and
    /// builds the file's objects in it. A file that fails to read leaves the current scene alone.
    /// </summary>
    public static Scene LoadScene(string path)
    {
        var document = SceneFile.Read(path);
        var scene = NewScene(Path.GetFileNameWithoutExtension(path), path);
        document.Instantiate();
        RaiseSceneLoaded(scene);
        return scene;
    }

    public static void UnloadScene(Scene scene)
    {
        if (!scene.isLoaded)
            return;
        scene.isLoaded = false;
        foreach (var root in scene.GetRootGameObjects())
            EngineObject.DestroyImmediate(root);
    }

    internal static void RaiseSceneLoaded(Scene scene) => sceneLoaded?.Invoke(scene);

    internal static void MakePersistent(GameObject root)
    {
        if (root.rootScene == persistentScene)
            return;
        root.rootScene?.RemoveRoot(root);
        persistentScene.AddRoot(root);
    }

    internal static void Reset()
    {
        m_activeScene = loadedScenes[0] = new Scene("Untitled", "");
        persistentScene = loadedScenes[1] = new Scene("DontDestroyOnLoad", "");
        sceneLoaded = null;
    }

    /// <summary>Every root of every loaded scene, persistent ones last.</summary>
    internal static List<GameObject> AllRoots()
    {
        var all = new List<GameObject>(activeScene.roots);
        all.AddRange(persistentScene.roots);
        return all;
    }
}
