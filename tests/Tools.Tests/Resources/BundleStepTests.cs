using Engine;

namespace Tools.Tests;

public sealed class BundleStepTests
{
    private const string Root = "Assets/AssetBundleRes/";

    [Fact]
    public void Bundles_hold_every_source_asset_by_full_path_and_short_name_and_the_manifest_lists_them()
    {
        using var game = WithTitleScreen();
        _ = new EngineLoop(new NullBackend());

        ResourceBuilder.Build(game.GameDir, android: false, signingKeyFile: null);

        string[] bundleNames = ["art", "gameprefab", "materials", "primitive", "sound"];
        var bundles = bundleNames.ToDictionary(name => name, name => AssetBundle.LoadFromFile(game.TreeFile(name)) ?? throw new InvalidOperationException(name));
        try
        {
            var primitive = bundles["primitive"];
            Assert.Equal(
                TempGameFolder.SampleLuaNames.Select(name => (Root + "primitive/" + name["lua/".Length..^".lua".Length] + ".bytes").ToLowerInvariant()).Order(StringComparer.Ordinal),
                primitive.GetAllAssetNames());
            Assert.Equal("Login = {}\n", primitive.LoadAsset<TextAsset>(Root + "primitive/ui/panels/Login.bytes")?.text);
            Assert.Equal("-- 提示：加载中\nreturn 1\n", primitive.LoadAsset<TextAsset>("Zeta")?.text);
            Assert.Equal([Root.ToLowerInvariant() + "art/hero.png", Root.ToLowerInvariant() + "art/ui/bg.png"], bundles["art"].GetAllAssetNames());
            Assert.Equal(8, bundles["art"].LoadAsset<Sprite>(Root + "art/ui/bg.png")?.texture.width);
            Assert.Equal(4, bundles["art"].LoadAsset<Texture2D>("hero")?.width);
            Assert.NotNull(bundles["gameprefab"].LoadAsset<ObjectTemplate>("Title"));
            Assert.NotNull(bundles["materials"].LoadAsset<Material>(Root + "materials/glow.mat"));
            var clip = bundles["sound"].LoadAsset<AudioClip>("click");
            Assert.Equal((22050, 1), (clip?.frequency, clip?.channels));

            var manifestBundle = AssetBundle.LoadFromFile(game.TreeFile("StreamingAssets"))!;
            Assert.Equal(["assetbundlemanifest"], manifestBundle.GetAllAssetNames());
            var manifest = manifestBundle.LoadAsset<AssetBundleManifest>("AssetBundleManifest")!;
            manifestBundle.Unload(true);
            Assert.Equal(bundleNames, manifest.GetAllAssetBundles());
            Assert.All(bundleNames, name => Assert.Equal(bundles[name].contentHash, manifest.GetAssetBundleHash(name)));
            Assert.All(bundleNames, name => Assert.True(manifest.GetAssetBundleHash(name).isValid));
            Assert.Equal(["art"], manifest.GetDirectDependencies("gameprefab"));
            Assert.Equal(["art"], manifest.GetDirectDependencies("materials"));
            Assert.All(new[] { "art", "primitive", "sound" }, name => Assert.Empty(manifest.GetDirectDependencies(name)));
        }
        finally
        {
            foreach (var bundle in bundles.Values)
                bundle.Unload(true);
        }
    }

    [Fact]
    public void The_four_base_bundles_exist_empty_when_no_source_feeds_them()
    {
        using var game = new TempGameFolder();
        game.AddSource("lua/StartUp.lua", "return 1\n");
        _ = new EngineLoop(new NullBackend());

        ResourceBuilder.Build(game.GameDir, android: false, signingKeyFile: null);

        Assert.Equal(["StreamingAssets", "art", "files.txt", "gameprefab", "lua/StartUp.lua", "primitive", "sound"], game.TreeNames());
        foreach (string name in new[] { "art", "gameprefab", "sound" })
        {
            var bundle = AssetBundle.LoadFromFile(game.TreeFile(name))!;
            Assert.Empty(bundle.GetAllAssetNames());
            bundle.Unload(true);
        }
        var manifestBundle = AssetBundle.LoadFromFile(game.TreeFile("StreamingAssets"))!;
        Assert.Equal(["art", "gameprefab", "primitive", "sound"], manifestBundle.LoadAsset<AssetBundleManifest>("AssetBundleManifest")!.GetAllAssetBundles());
        manifestBundle.Unload(true);
    }

    [Fact]
    public void A_changed_source_rewrites_only_its_bundle_and_the_manifest_and_a_gone_folder_removes_its_bundle()
    {
        using var game = WithTitleScreen();
        ResourceBuilder.Build(game.GameDir, android: false, signingKeyFile: null);
        byte[] gamePrefab = File.ReadAllBytes(game.TreeFile("gameprefab"));

        game.AddSource("art/ui/bg.png", TestMedia.Png(8, 4, 200, 24, 60));
        var recoloured = ResourceBuilder.Build(game.GameDir, android: false, signingKeyFile: null);

        Assert.Equal(["StreamingAssets", "art", "files.txt"], recoloured.Written);
        Assert.Empty(recoloured.Removed);
        Assert.Equal(gamePrefab, File.ReadAllBytes(game.TreeFile("gameprefab")));

        Directory.Delete(Path.Combine(game.SourceDir, "materials"), recursive: true);
        var removed = ResourceBuilder.Build(game.GameDir, android: false, signingKeyFile: null);

        Assert.Equal(["StreamingAssets", "files.txt"], removed.Written);
        Assert.Equal(["materials"], removed.Removed);
        Assert.DoesNotContain("materials|", File.ReadAllText(removed.FileListPath));
    }

    [Theory]
    [InlineData("a missing asset", "gamePrefab/ui/Title.prefab", Root + "art/ui/missing.png")]
    [InlineData("two sources of one asset", "primitive/StartUp.bytes", "lua/StartUp.lua")]
    [InlineData("a broken image", "art/broken.png", "not a PNG or JPEG image")]
    [InlineData("a bundle named like the manifest", "streamingAssets/notes.txt", "streamingassets")]
    [InlineData("a bundle named like the lua folder", "Lua/Tool.lua", "the tree name lua")]
    [InlineData("a model 200,000 nodes deep", "art/models/deep.gltf", "the model's nodes are nested more than 1000 levels deep")]
    public void Build_that_cannot_pack_the_sources_fails_naming_them_and_leaves_the_tree_alone(string fault, string source, string named)
    {
        using var game = WithTitleScreen();
        switch (fault)
        {
            case "a missing asset":
                game.AddSource(source, Template(Root + "art/ui/bg.png", named));
                break;
            case "a broken image":
                game.AddSource(source, "png");
                break;
            case "a model 200,000 nodes deep":
                game.AddSource(source, DeepModel(200_000));
                break;
            default:
                game.AddSource(source, "x");
                break;
        }

        var error = Assert.Throws<ResourceBuildException>(() => ResourceBuilder.Build(game.GameDir, android: false, signingKeyFile: null));

        Assert.Contains(Path.Combine(game.SourceDir, source), error.Message);
        Assert.Contains(named, error.Message);
        Assert.False(Directory.Exists(game.TreeDir));
    }

    private static TempGameFolder WithTitleScreen()
    {
        var game = TempGameFolder.WithSampleSources();
        game.AddSource("art/ui/bg.png", TestMedia.Png(8, 4, 20, 24, 60));
        game.AddSource("sound/click.wav", TestMedia.Wav(2205));
        game.AddSource("gamePrefab/ui/Title.prefab", Template(Root + "art/ui/bg.png", Root + "art/hero.png"));
        game.AddSource("materials/glow.mat", $$"""{ "color": [1, 0.8, 0.4, 1], "texture": "{{Root}}art/ui/bg.png", "shader": "UI/Default" }""");
        return game;
    }

    /// <summary>A glTF model whose nodes form one chain: node n is the only child of node n - 1.</summary>
    private static string DeepModel(int depth)
    {
        var nodes = Enumerable.Range(0, depth).Select(n => n + 1 < depth ? $$"""{"children":[{{n + 1}}]}""" : "{}");
        return $$"""{"asset":{"version":"2.0"},"scene":0,"scenes":[{"nodes":[0]}],"nodes":[{{string.Join(",", nodes)}}]}""";
    }

    private static string Template(params string[] sprites)
    {
        var children = sprites.Select((asset, i) => $$"""
            { "name": "image{{i}}", "transform": { "type": "RectTransform" },
              "components": [ { "type": "Engine.Image", "fields": { "sprite": { "asset": "{{asset}}" } } } ] }
            """);
        return $$"""
            { "objects": [ { "name": "Title", "transform": { "type": "RectTransform" },
                "components": [ { "type": "Engine.Canvas" } ],
                "children": [ {{string.Join(", ", children)}} ] } ] }
            """;
    }
}
