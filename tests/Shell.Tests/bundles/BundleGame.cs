using Tools;

namespace Shell.Tests;

/// <summary>
/// A game folder whose sources feed every base bundle: art/hero.png (4x2), art/coin.png, art/red.mat (textured
/// with hero), gamePrefab/Item.prefab (a root "ItemRoot" whose image shows hero, so "gameprefab" depends on "art"),
/// sound/click.wav and lua/StartUp.lua.
/// </summary>
internal sealed class BundleGame
{
    /// <summary>A start-up module that ends the login at once, so a boot with it reaches Playing.</summary>
    public const string StartUpScript = "StartUp = { Main = function() host.Shell.CorvidManager.Instance:OnLoginOk() end, ShutDown = function() end }";

    public const string HeroPath = "Assets/AssetBundleRes/art/hero.png";
    public const string CoinPath = "Assets/AssetBundleRes/art/coin.png";
    public const string ItemPath = "Assets/AssetBundleRes/gamePrefab/Item.prefab";

    public BundleGame(string gameDir)
    {
        GameDir = gameDir;
        Write("lua/StartUp.lua", System.Text.Encoding.UTF8.GetBytes(StartUpScript));
        Write("art/hero.png", TestMedia.Png(4, 2, 200, 30, 30));
        Write("art/coin.png", TestMedia.Png(1, 1, 250, 220, 0));
        Write("art/red.mat", """{ "color": [1, 0, 0, 1], "texture": "Assets/AssetBundleRes/art/hero.png", "shader": "unlit" }"""u8.ToArray());
        Write("gamePrefab/Item.prefab", """
            { "objects": [ {
                "name": "ItemRoot",
                "transform": { "type": "RectTransform" },
                "components": [ { "type": "Engine.Image", "fields": { "sprite": { "asset": "Assets/AssetBundleRes/art/hero.png" } } } ]
            } ] }
            """u8.ToArray());
        Write("sound/click.wav", TestMedia.Wav(8000, 800));
    }

    public string GameDir { get; }

    public string Tree => ResourceBuilder.TreeDirectory(GameDir);

    public BundleGame Write(string sourcePath, byte[] content)
    {
        string path = Path.Combine(GameDir, "Assets", ResourceBuilder.SourceFolder, sourcePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, content);
        return this;
    }

    /// <summary>Builds the resource tree and copies it into the data directory, as the first-run extraction would.</summary>
    public BundleGame BuildIntoDataDirectory()
    {
        ResourceBuilder.Build(GameDir, android: false, signingKeyFile: null);
        string dataPath = AppConfig.DataPath;
        foreach (string file in Directory.GetFiles(Tree, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(dataPath, Path.GetRelativePath(Tree, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
        return this;
    }
}
