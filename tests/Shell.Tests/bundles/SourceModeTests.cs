/*
 * Runs a ResourceManager on plain source files in the scope's game folder. xUnit builds a new
 * instance for each test, so the constructor hands every test a manager that is already
 * initialized. Files changed later with game.Write therefore show either that a loader reads the
 * disk again or that a second Initialize picks the change up. Loads with a callback answer only
 * once scope.StepUntil has advanced the frames, while the Sync loaders return their result
 * directly.
 */
using Engine;
using Scripting;

namespace Shell.Tests;

/// <summary>Debug mode: no bundle files, the manager reads the source tree of the game folder.</summary>
public sealed class SourceModeTests : IDisposable
{
    private readonly ShellScope scope = new();
    private readonly ScriptCallbacks callbacks = new();
    private readonly BundleGame game;
    private readonly ResourceManager manager;

    public SourceModeTests()
    {
        game = new BundleGame(scope.GameDir);
        manager = new GameObject("Main").AddComponent<ResourceManager>();
        // Counts the calls instead of setting a flag, so a callback run twice fails too. No frame
        // is stepped before the check, so Initialize must finish before it returns.
        int ready = 0;
        manager.Initialize("StreamingAssets", () => ready++);
        Assert.Equal(1, ready);
    }

    public void Dispose()
    {
        callbacks.Dispose();
        scope.Dispose();
    }

    [Fact]
    public void A_sprite_loads_from_its_source_file_in_a_later_frame()
    {
        var answers = new List<(string caller, object?[] args)>();

        manager.LoadSprite(BundleGame.HeroPath, callbacks.Function("hero", answers));

        // Still empty straight after the call, which proves that the callback does not run inside
        // LoadSprite.
        Assert.Empty(answers);
        scope.StepUntil(() => answers.Count == 1);
        // The script gets one argument, and that argument is itself an array with one slot per
        // requested asset, hence the two nested Single checks.
        var sprite = Assert.IsType<Sprite>(Assert.Single(Assert.IsType<EngineObject?[]>(Assert.Single(answers[0].args))));
        Assert.Equal((4, 2), (sprite.texture.width, sprite.texture.height));
        Assert.Equal(1, manager.m_LoadedAssetBundles["art"].m_ReferencedCount);
        Assert.False(Directory.Exists(game.Tree));
        Assert.Empty(scope.Lines(LogType.Error));
    }

    [Fact]
    public void Dependencies_and_counts_follow_the_build_rules()
    {
        var made = new List<EngineObject>();

        manager.LoadPrefabGameObjectWithAction(BundleGame.ItemPath, made.Add);
        scope.StepUntil(() => made.Count == 1);

        Assert.Equal(["art", "gameprefab", "primitive", "sound"], manager.m_AllManifest);
        Assert.Equal(["art"], manager.m_Dependencies["gameprefab"]);
        // Loaded only because gameprefab depends on it, art has a count of 0, whereas the direct
        // sprite load in the test above leaves it at 1.
        Assert.Equal(0, manager.m_LoadedAssetBundles["art"].m_ReferencedCount);
        var item = Assert.IsType<GameObject>(made[0]);
        Assert.Equal("Item", item.name);
        Assert.Equal("hero", item.GetComponent<Image>()!.sprite!.name);

        // Only gameprefab is named here, yet art must go with it because nothing else holds it.
        manager.UnloadAssetBundle("gameprefab", true);
        Assert.False(manager.m_LoadedAssetBundles.ContainsKey("art"));
    }

    [Fact]
    public void Synchronous_loaders_read_the_source_tree_as_it_is_now()
    {
        Assert.Equal(BundleGame.StartUpScript, manager.LoadLuaAssetSync("StartUp")!.text);
        Assert.Equal("item", manager.LoadArtAssetSync("Item")!.name);
        var material = manager.LoadMaterialSync("red")!;
        Assert.Equal(new Color(1f, 0f, 0f, 1f), material.color);
        Assert.Equal(4, material.mainTexture!.width);
        Assert.Equal(8000, manager.LoadSoundAssetSync("click")!.frequency);
        Assert.Equal(4, manager.LoadSpriteSync("hero")!.texture.width);

        // Replaces the picture that was 4 wide with one 3 wide after it has been loaded, so a
        // sprite kept from the earlier call would fail the next check.
        game.Write("art/hero.png", TestMedia.Png(3, 3, 0, 0, 255));

        Assert.Equal(3, manager.LoadSpriteSync("hero")!.texture.width);
        Assert.Null(manager.LoadSpriteSync("missing"));
        Assert.Null(manager.LoadSpriteSync("red"));   // a material, not a sprite
        Assert.Empty(scope.Lines(LogType.Error));
    }

    [Fact]
    public void A_broken_source_file_logs_one_line_and_answers_an_empty_slot()
    {
        // Written after Initialize, so the bad bytes are first met when the sprite is loaded.
        game.Write("art/hero.png", "not a png"u8.ToArray());
        EngineObject?[]? answer = null;

        manager.LoadAsset<Sprite>("art", ["hero", "coin"], assets => answer = assets, null);
        scope.StepUntil(() => answer is not null);

        // The answer keeps the order of the request: the broken hero leaves null in slot 0 and
        // coin still arrives in slot 1.
        Assert.Null(answer![0]);
        Assert.Equal("coin", answer[1]!.name);
        Assert.Contains("hero.png", Assert.Single(scope.Lines(LogType.Error)));
    }

    [Fact]
    public void A_template_naming_a_missing_asset_is_logged_and_the_rest_still_loads()
    {
        game.Write("gamePrefab/Broken.prefab", """{ "objects": [ { "name": "b", "components": [ { "type": "Engine.Image", "fields": { "sprite": { "asset": "Assets/AssetBundleRes/art/gone.png" } } } ] } ] }"""u8.ToArray());

        // The constructor's Initialize ran before Broken.prefab existed, so a second run is needed
        // to read it.
        manager.Initialize("StreamingAssets", null);

        Assert.Contains("gone.png", Assert.Single(scope.Lines(LogType.Error)));
        // The test of the build rules finds art for this bundle; with the broken template beside
        // Item, the manifest lists no dependency at all.
        Assert.Empty(manager.m_AssetBundleManifest!.GetAllDependencies("gameprefab"));
        Assert.NotNull(manager.LoadSpriteSync("hero"));
    }

    [Fact]
    public void Paths_the_sources_do_not_hold_fall_back_to_the_resolver_installed_before()
    {
        scope.Loop.Shutdown();
        var fallback = new TextAsset("from the application"u8.ToArray());
        Func<string, Type, EngineObject?> application = (path, _) => path == "Assets/Scenes/tip.txt" ? fallback : null;
        // Must be in place before the second manager's Initialize, which keeps the resolver it
        // finds as its fallback.
        AssetResolver.Resolve = application;
        try
        {
            var second = new GameObject("Main").AddComponent<ResourceManager>();
            second.Initialize("StreamingAssets", null);

            Assert.Same(fallback, AssetResolver.Resolve!("Assets/Scenes/tip.txt", typeof(TextAsset)));
            Assert.Equal("hero", AssetResolver.Resolve!(BundleGame.HeroPath, typeof(Sprite))!.name);

            // Destroying the manager has to put back the very same delegate, not a wrapper around
            // it.
            EngineObject.DestroyImmediate(second.gameObject);
            Assert.Same(application, AssetResolver.Resolve);
        }
        finally
        {
            // The resolver is static and would outlive this test, so it is cleared even when an
            // assertion fails.
            AssetResolver.Resolve = null;
        }
    }
}
