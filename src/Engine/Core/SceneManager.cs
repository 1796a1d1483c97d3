namespace Engine;

/// <summary>The current loop's active scene, the scene of objects kept across loads, and scene loading.</summary>
public static class SceneManager
{
    private static SceneList Scenes => EngineLoop.Current.Scenes;

    public static Scene activeScene => Scenes.Active;

    /// <summary>Raised after a scene file has been loaded and its objects woken.</summary>
    public static event Action<Scene>? sceneLoaded
    {
        add => Scenes.SceneLoaded += value;
        remove => Scenes.SceneLoaded -= value;
    }

    /// <summary>The active scene, then the scene of kept objects; an array so that walking it allocates nothing.</summary>
    internal static Scene[] LoadedScenes => Scenes.Loaded;

    /// <summary>Destroys the objects of the active scene, except those kept across loads, and makes an empty scene active.</summary>
    public static Scene NewScene(string name, string path = "")
    {
        var loop = EngineLoop.Current;
        var scene = new Scene(name, path);
        UnloadScene(loop.Scenes.Activate(scene));
        loop.Clock.MarkLevelLoaded();
        return scene;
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

    internal static void RaiseSceneLoaded(Scene scene) => Scenes.SceneLoaded?.Invoke(scene);

    internal static void MakePersistent(GameObject root) => Scenes.MakePersistent(root);

    /// <summary>Every root of every loaded scene, persistent ones last.</summary>
    internal static List<GameObject> AllRoots() => Scenes.AllRoots();
}
