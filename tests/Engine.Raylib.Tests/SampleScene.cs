using Engine;

namespace Engine.Raylib.Tests;

/// <summary>The game's sample 3D scene, its assets taken from the built art bundle as a device would.</summary>
internal static class SampleScene
{
    public static GameObject[] Load()
    {
        string game = FindGameDir();
        var art = AssetBundle.LoadFromFile(Path.Combine(game, "Assets", "StreamingAssets", "art"))
            ?? throw new InvalidOperationException("no art bundle: build src/Game, which lays out the packaged trees");
        AssetResolver.Resolve = (path, type) => art.LoadAsset(path, type);
        try
        {
            return SceneFile.Read(Path.Combine(game, "Assets", "Scenes", "sample3d.scene.json")).Instantiate();
        }
        finally
        {
            AssetResolver.Resolve = null;
        }
    }

    /// <summary>The passes of the last frame as "camera: renderer, renderer, ...".</summary>
    public static string[] DrawOrder(SceneRenderer scene) =>
        [.. scene.Passes.Select(pass => pass.Camera.name + ": " + string.Join(", ",
            Enumerable.Range(pass.FirstCommand, pass.CommandCount).Select(i => scene.Commands[i].Renderer.name)))];

    private static string FindGameDir()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            string game = Path.Combine(folder.FullName, "game");
            if (File.Exists(Path.Combine(game, "Assets", "Scenes", "sample3d.scene.json")))
                return game;
        }
        throw new InvalidOperationException("no game/ folder above the test binaries");
    }
}
