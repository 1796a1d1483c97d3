using Shell;
using Engine;

namespace Tools.Tests;

public sealed class GameBundlesTests
{
    [Fact]
    public void Title_screen_of_the_built_tree_comes_up_with_its_images_from_the_art_bundle()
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
            // The menu waits hidden for the end of the login.
            var sprites = title.GetComponentsInChildren<Image>(includeInactive: true).Select(image => image.sprite);
            Assert.Equal(["title_bg", "title_logo", "button", "button", "button"], sprites.Select(sprite => sprite?.texture.name));
            Assert.Equal(["Lantern Hop", "", "开始游戏", "设置", "排行榜", "", ""],
                title.GetComponentsInChildren<Text>(includeInactive: true).Select(text => text.text));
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

    [Fact]
    public void The_sound_bundle_holds_the_click_and_a_title_music_loop_that_decode()
    {
        string tree = ResourceBuilder.TreeDirectory(SourceTree.FindGameDir() ?? throw new InvalidOperationException("no game/ folder above the test binaries"));
        _ = new EngineLoop(new NullBackend());
        var sound = AssetBundle.LoadFromFile(Path.Combine(tree, "sound"))!;
        try
        {
            var click = sound.LoadAsset<AudioClip>("click")!;
            var title = sound.LoadAsset<AudioClip>("title")!;
            var music = new float[title.samples * title.channels];

            Assert.True(click.samples > 0);
            Assert.True(title.GetData(music, 0));
            Assert.InRange(title.length, 5.9f, 6.1f);
            float rms = MathF.Sqrt(music.Sum(sample => sample * sample) / music.Length);
            Assert.InRange(rms, 0.05f, 0.5f);
            // The loop's seam: its last sample leads into its first without a jump.
            Assert.InRange(Math.Abs(music[^1] - music[0]), 0f, 0.1f);
        }
        finally
        {
            sound.Unload(true);
        }
    }
}
