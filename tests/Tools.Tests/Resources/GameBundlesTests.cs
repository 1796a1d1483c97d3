using Shell;
using Engine;

namespace Tools.Tests;

public sealed class GameBundlesTests
{
    [Fact]
    public void Title_screen_of_the_committed_tree_comes_up_with_its_images_from_the_art_bundle()
    {
        string tree = ResourceBuilder.TreeDirectory(SourceTree.FindGameDir() ?? throw new InvalidOperationException("no game/ folder above the test binaries"));
        _ = new EngineLoop(new NullBackend());
        var manifestBundle = AssetBundle.LoadFromFile(Path.Combine(tree, "StreamingAssets"))!;
        var art = AssetBundle.LoadFromFile(Path.Combine(tree, "art"))!;
        var gamePrefab = AssetBundle.LoadFromFile(Path.Combine(tree, "gameprefab"))!;
        AssetResolver.Resolve = (path, type) => art.LoadAsset(path, type);
        try
        {
            var manifest = manifestBundle.LoadAsset<AssetBundleManifest>("AssetBundleManifest")!;
            var title = gamePrefab.LoadAsset<ObjectTemplate>("Assets/AssetBundleRes/gamePrefab/ui/TitleScreen.prefab")!.Instantiate();

            Assert.Equal(["art"], manifest.GetDirectDependencies("gameprefab"));
            Assert.NotNull(title.GetComponent<Canvas>());
            var sprites = title.GetComponentsInChildren<Image>().Select(image => image.sprite);
            Assert.Equal(["title_bg", "title_logo", "button"], sprites.Select(sprite => sprite?.texture.name));
            Assert.Equal(["Lantern Hop", "点击开始"], title.GetComponentsInChildren<Text>().Select(text => text.text));
            Assert.NotNull(gamePrefab.LoadAsset<ObjectTemplate>("TitleScreen"));
            var click = AssetBundle.LoadFromFile(Path.Combine(tree, "sound"))!;
            Assert.InRange(click.LoadAsset<AudioClip>("click")!.length, 0.09f, 0.11f);
            click.Unload(true);
        }
        finally
        {
            AssetResolver.Resolve = null;
            foreach (var bundle in new[] { manifestBundle, art, gamePrefab })
                bundle.Unload(true);
        }
    }
}
