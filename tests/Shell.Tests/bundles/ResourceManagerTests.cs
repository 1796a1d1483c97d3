/*
 * Exercises ResourceManager's loading, queueing, reference counting and unloading against real
 * bundle files. Most tests first call Initialize, which builds the game into the data directory
 * and loads the manifest; then they issue loads and step the scope's loop until the callbacks have
 * answered. Loads run as routines over several frames, so the tests look at m_LoadRequests,
 * m_LoadedAssetBundles and m_Dependencies both before and after stepping. A request adds a
 * reference to its bundle when it is served, and UnloadAssetBundle takes one away.
 */
using Tools;
using Engine;
using Scripting;

namespace Shell.Tests;

public sealed class ResourceManagerTests : IDisposable
{
    private readonly ShellScope scope = new();
    private readonly ScriptCallbacks callbacks = new();
    private readonly BundleGame game;
    private readonly ResourceManager manager;

    /// <summary>
    /// Field initialisers run before this body, so the scope and its game folder exist here. The
    /// game's sources are written now, but nothing is built until a test asks for it, which lets
    /// tests check the manager without a manifest.
    /// </summary>
    public ResourceManagerTests()
    {
        AppConfig.DebugMode = false;
        game = new BundleGame(scope.GameDir);
        manager = new GameObject("Main").AddComponent<ResourceManager>();
    }

    public void Dispose()
    {
        callbacks.Dispose();
        scope.Dispose();
    }

    [Fact]
    public void Two_sprite_loads_in_one_frame_share_one_routine_and_answer_in_order()
    {
        Initialize();
        var answers = new List<(string caller, object?[] args)>();

        manager.LoadSprite(BundleGame.HeroPath, Function("first", answers));
        manager.LoadSprite(BundleGame.CoinPath, Function("second", answers));

        // Both requests wait in one list because no frame has run yet. After the answers the list
        // is gone, while the bundle keeps one reference per request.
        Assert.Equal(2, manager.m_LoadRequests["art"]!.Count);
        scope.StepUntil(() => answers.Count == 2);
        Assert.Equal(["first", "second"], answers.Select(a => a.caller));
        Assert.Equal("hero", SingleAsset<Sprite>(answers[0].args).name);
        Assert.Equal("coin", SingleAsset<Sprite>(answers[1].args).name);
        Assert.Equal(2, manager.m_LoadedAssetBundles["art"].m_ReferencedCount);
        Assert.False(manager.m_LoadRequests.ContainsKey("art"));
    }

    /// <summary>
    /// The function must stay usable after its first answer. If the manager released it there, the
    /// second answer would fail or log an error.
    /// </summary>
    [Fact]
    public void One_script_function_given_to_two_loads_answers_both()
    {
        Initialize();
        var answers = new List<(string caller, object?[] args)>();
        var function = Function("shared", answers);

        manager.LoadSprite(BundleGame.HeroPath, function);
        manager.LoadSprite(BundleGame.CoinPath, function);

        scope.StepUntil(() => answers.Count == 2);
        Assert.Equal(["hero", "coin"], answers.Select(a => SingleAsset<Sprite>(a.args).name));
        Assert.Empty(scope.Lines(LogType.Error));
    }

    [Fact]
    public void A_request_queued_while_the_routine_waits_is_served_by_that_routine_after_the_earlier_ones()
    {
        Initialize();
        var answers = new List<(string caller, object?[] args)>();
        manager.LoadSprite(BundleGame.HeroPath, Function("first", answers));
        var queue = manager.m_LoadRequests["art"];
        // This stops in the gap where the bundle is registered but its asset is still loading,
        // which the empty answer list confirms. The second request then arrives while the first
        // routine is still at work.
        scope.StepUntil(() => manager.m_LoadedAssetBundles.ContainsKey("art"));
        Assert.Empty(answers);

        manager.LoadSprite(BundleGame.CoinPath, Function("second", answers));

        // The same list object shows that the request joined the running routine. The same bundle
        // record, checked after the answers, shows that the file was not loaded a second time.
        Assert.Same(queue, manager.m_LoadRequests["art"]);
        Assert.Equal(2, queue!.Count);
        var info = manager.m_LoadedAssetBundles["art"];
        scope.StepUntil(() => answers.Count == 2);
        Assert.Equal(["first", "second"], answers.Select(a => a.caller));
        Assert.Same(info, manager.m_LoadedAssetBundles["art"]);
        Assert.Equal(2, info.m_ReferencedCount);
    }

    [Fact]
    public void A_loaded_bundle_still_answers_after_the_asset_load_never_inside_the_call()
    {
        Initialize();
        LoadAndWait<Sprite>("art", ["hero"]);
        var answers = new List<EngineObject?[]?>();

        manager.LoadAsset<Sprite>("art", ["coin"], answers.Add, null);

        // Even with the bundle in memory the asset itself loads over frames, so callers cannot
        // count on having the result when LoadAsset returns.
        Assert.Empty(answers);
        scope.StepUntil(() => answers.Count == 1);
        Assert.Equal("coin", Assert.Single(answers[0]!)!.name);

        // With no names there is no asset load to wait for, so the empty answer is there without a
        // step. It still takes a reference: hero, coin and this request make 3.
        manager.LoadAsset<Sprite>("art", [], answers.Add, null);
        Assert.Empty(answers[1]!);
        Assert.Equal(3, manager.m_LoadedAssetBundles["art"].m_ReferencedCount);
    }

    [Theory]
    [InlineData("art")]       // answered by the loading routine
    [InlineData("nowhere")]   // fails to resolve and is answered at once
    public void The_host_callback_of_a_request_runs_before_its_script_function(string bundle)
    {
        Initialize();
        var answers = new List<(string caller, object?[] args)>();

        // The host callback wraps its result in an array only so that both kinds of answer fit in
        // one list; the order of the list is what is tested.
        manager.LoadAsset<Sprite>(bundle, ["hero"], assets => answers.Add(("host", [assets])), Function("script", answers));

        scope.StepUntil(() => answers.Count == 2);
        Assert.Equal(["host", "script"], answers.Select(a => a.caller));
    }

    [Theory]
    [InlineData("art", "art")]
    [InlineData("ART", "art")]
    [InlineData("Forest", "maps/forest")]                  // the text after the entry's last "/"
    [InlineData("Maps/Desert", "maps/desert")]             // a "/" name skips the manifest
    [InlineData("StreamingAssets", "StreamingAssets")]
    public void Names_resolve_to_the_manifest_spelling(string name, string resolved)
    {
        Initialize();
        // The built game has no nested bundle, so an entry is added by hand for "Forest" to match.
        // "Maps/Desert" is in no manifest and still resolves, because a name with "/" is only put
        // in lower case.
        manager.m_AllManifest.Add("maps/forest");

        Assert.Equal(resolved, manager.GetRealAssetPath(name));
        Assert.Empty(scope.Lines(LogType.Error));
    }

    /// <summary>
    /// "StreamingAssets" is recognised in its exact spelling only, so the lower-case form is looked
    /// up like a normal bundle and fails. "Hero" fails because hero is an asset inside art, not a
    /// bundle. The logged name is already in lower case.
    /// </summary>
    [Theory]
    [InlineData("streamingassets", "streamingassets")]
    [InlineData("Hero", "hero")]
    [InlineData("", "")]
    public void A_name_without_a_match_logs_and_resolves_to_nothing(string name, string logged)
    {
        Initialize();

        Assert.Equal("", manager.GetRealAssetPath(name));
        Assert.Equal(["GetRealAssetPath Error:>>" + logged], scope.Lines(LogType.Error));
    }

    [Fact]
    public void A_path_without_a_bundle_word_calls_back_at_once_with_nothing()
    {
        Initialize();
        var answers = new List<(string caller, object?[] args)>();
        var function = Function("ui", answers);
        var actions = new List<EngineObject?[]?>();

        manager.LoadSprite("Assets/AssetBundleRes/ui/common/com_blood_red.png", function);
        manager.LoadAsset<Sprite>("Assets/AssetBundleRes/ui/bg.png", actions.Add, null);

        // The two kinds of callback see the failure differently: the script function is called
        // with no arguments, the host action with null. Both are answered inside the call, and
        // nothing is queued.
        Assert.Empty(Assert.Single(answers).args);
        Assert.Null(Assert.Single(actions));
        Assert.Equal(["GetRealAssetPath Error:>>", "GetRealAssetPath Error:>>"], scope.Lines(LogType.Error));
        Assert.Empty(manager.m_LoadRequests);
    }

    [Fact]
    public void Before_the_manifest_short_names_do_not_resolve()
    {
        // Initialize has not run, so the list of bundle names is empty and even "art" cannot be
        // found. The caller is still answered, with no arguments.
        var answers = new List<(string caller, object?[] args)>();

        manager.LoadSprite(BundleGame.HeroPath, Function("early", answers));

        Assert.Empty(Assert.Single(answers).args);
        Assert.Equal(["GetRealAssetPath Error:>>art"], scope.Lines(LogType.Error));
    }

    [Fact]
    public void Initialize_takes_the_manifest_and_keeps_its_bundle_loaded()
    {
        game.BuildIntoDataDirectory();
        int ready = 0;

        manager.Initialize("StreamingAssets", () => ready++);

        // The manifest is itself loaded from a bundle over frames, so the callback cannot have run
        // yet. The three extra steps further down show that it runs only once.
        Assert.Equal(0, ready);
        Assert.Contains("ResourceManager:Initialize() m_BaseDownloadingURL:file:///" + AppConfig.DataPath, scope.Lines(LogType.Log));
        scope.StepUntil(() => ready > 0);
        scope.Step(3);
        Assert.Equal(1, ready);
        Assert.Equal(["art", "gameprefab", "primitive", "sound"], manager.m_AllManifest);
        Assert.Equal(["art"], manager.m_AssetBundleManifest!.GetAllDependencies("gameprefab"));
        Assert.Equal(1, manager.m_LoadedAssetBundles["StreamingAssets"].m_ReferencedCount);
    }

    [Fact]
    public void Initialize_without_a_callback_says_so_after_taking_the_manifest()
    {
        game.BuildIntoDataDirectory();

        manager.Initialize("StreamingAssets", null);

        // The "failed!" text is logged only for the absent callback: the manifest has been taken
        // and the bundle names are filled in.
        scope.StepUntil(() => scope.Lines(LogType.Log).Contains("ResourceManager:Initialize failed!"));
        Assert.NotEmpty(manager.m_AllManifest);
    }

    [Fact]
    public void A_dependency_loaded_on_the_way_starts_at_zero_and_goes_with_the_first_unload()
    {
        Initialize();
        var answers = new List<(string caller, object?[] args)>();

        manager.LoadPrefab(BundleGame.ItemPath, Function("one", answers));
        manager.LoadPrefab(BundleGame.ItemPath, Function("two", answers));
        scope.StepUntil(() => answers.Count == 2);

        // The two requests count on gameprefab. Art was brought in only as its dependency, and a
        // first load of that kind sets no reference, so it stays at 0.
        Assert.Equal(2, manager.m_LoadedAssetBundles["gameprefab"].m_ReferencedCount);
        Assert.Equal(0, manager.m_LoadedAssetBundles["art"].m_ReferencedCount);
        Assert.Equal(["art"], manager.m_Dependencies["gameprefab"]);
        Assert.False(manager.m_LoadRequests.ContainsKey("art"));

        // One unload releases the dependencies even though gameprefab still has a reference:
        // gameprefab goes from 2 to 1 and stays, while art, starting from 0, is removed.
        manager.UnloadAssetBundle("gameprefab", false);

        Assert.False(manager.m_LoadedAssetBundles.ContainsKey("art"));
        Assert.Equal(1, manager.m_LoadedAssetBundles["gameprefab"].m_ReferencedCount);
        // The record went with the release, so the bundle counts as loaded on its own.
        Assert.False(manager.m_Dependencies.ContainsKey("gameprefab"));
        Assert.NotNull(manager.GetLoadedAssetBundle("gameprefab"));
        // The 3 counts StreamingAssets, gameprefab and art; StreamingAssets stays loaded after
        // Initialize.
        Assert.Equal(
            ["3 assetbundle(s) in memory before unloading gameprefab", "art has been unloaded successfully", "2 assetbundle(s) in memory after unloading gameprefab"],
            scope.Lines(LogType.Log).Where(l => l.Contains("unload")));
    }

    [Fact]
    public void A_dependency_already_loaded_gains_a_reference_from_each_bundle_load_that_needs_it()
    {
        Initialize();
        LoadAndWait<Sprite>("art", ["hero"]);

        LoadAndWait<ObjectTemplate>("gameprefab", ["Item"]);

        // Art has 1 from its own request and 1 from the load of gameprefab. The unload takes
        // gameprefab from 1 to 0 and gives back only its share of art, which ends at 1.
        Assert.Equal(2, manager.m_LoadedAssetBundles["art"].m_ReferencedCount);
        manager.UnloadAssetBundle("gameprefab", true);
        Assert.Equal(1, manager.m_LoadedAssetBundles["art"].m_ReferencedCount);
        Assert.False(manager.m_LoadedAssetBundles.ContainsKey("gameprefab"));
    }

    [Fact]
    public void A_request_joins_a_bundle_that_loads_only_as_a_dependency()
    {
        Initialize();
        var answers = new List<(string caller, object?[] args)>();
        manager.LoadPrefab(BundleGame.ItemPath, Function("prefab", answers));
        // A key with a null value marks a bundle that is loading for another bundle and has no
        // requests of its own. A test for the key alone would not tell this apart from a queue.
        Assert.True(manager.m_LoadRequests.TryGetValue("art", out var dependencyOnly));
        Assert.Null(dependencyOnly);

        manager.LoadSprite(BundleGame.HeroPath, Function("sprite", answers));

        // The null was replaced by a list holding the sprite request, so the load under way has to
        // serve it.
        Assert.Single(manager.m_LoadRequests["art"]!);
        AssetBundleInfo? first = null;
        scope.StepUntil(() =>
        {
            // Keeps the first record seen for art, so that the later identity check would catch a
            // second load replacing it.
            first ??= manager.m_LoadedAssetBundles.GetValueOrDefault("art");
            return answers.Count == 2;
        });
        scope.Step(3);
        Assert.Equal("hero", SingleAsset<Sprite>(answers.Single(a => a.caller == "sprite").args).name);
        SingleAsset<ObjectTemplate>(answers.Single(a => a.caller == "prefab").args);
        Assert.Same(first, manager.m_LoadedAssetBundles["art"]);
        // The dependency load starts at 0 and the sprite request adds 1; the prefab request adds
        // nothing, because art was not yet loaded when gameprefab needed it.
        Assert.Equal(1, first!.m_ReferencedCount);
        Assert.Empty(manager.m_LoadRequests);
        Assert.Empty(scope.Lines(LogType.Error));
    }

    [Fact]
    public void A_dependency_another_routine_holds_is_waited_for_1000_times_then_left_behind()
    {
        Initialize();
        // Nothing will remove this entry, so the routine for gameprefab believes art is being
        // loaded elsewhere and waits for it.
        manager.m_LoadRequests["art"] = null;   // a load of "art" that never ends
        manager.LoadPrefab(BundleGame.ItemPath, null);
        const string failed = "OnLoadAsset failed!--->>>gameprefab";

        // Each 0.03 s wait lasts one frame at this step, so the budget is spent in frame 1000.
        for (int frame = 1; frame <= 1000; frame++)
        {
            scope.Loop.Step(0.05f);
            // Stepping moves the loop's time without real time. The short sleeps in the last
            // frames let real time pass as well, so a load begun too early can show up before the
            // two checks below.
            if (frame > 990)
                Thread.Sleep(2);
        }
        Assert.DoesNotContain(failed, scope.Lines(LogType.Error));
        Assert.False(manager.m_LoadedAssetBundles.ContainsKey("gameprefab"));

        scope.StepUntil(() => scope.Lines(LogType.Error).Contains(failed), maxFrames: 100);
        // The bundle loaded without its dependency, so it does not count as loaded.
        Assert.True(manager.m_LoadedAssetBundles.ContainsKey("gameprefab"));
        // The record is in the dictionary, but GetLoadedAssetBundle also wants the recorded
        // dependencies to be loaded, and art never was.
        Assert.Null(manager.GetLoadedAssetBundle("gameprefab"));
    }

    [Fact]
    public void Templates_instantiate_under_the_file_name_and_a_missing_one_calls_nothing()
    {
        Initialize();
        var answers = new List<(string caller, object?[] args)>();
        var made = new List<EngineObject>();

        manager.LoadPrefabGameObject(BundleGame.ItemPath, Function("item", answers));
        manager.LoadPrefabGameObjectWithAction(BundleGame.ItemPath, made.Add);
        manager.LoadPrefabGameObject("Assets/AssetBundleRes/gamePrefab/Missing.prefab", Function("missing", answers));
        scope.StepUntil(() => answers.Count == 1 && made.Count == 1);
        scope.Step(5);

        var item = Assert.IsType<GameObject>(Assert.Single(Assert.Single(answers).args));
        Assert.Equal("item", answers[0].caller);
        // The name comes from the file, Item.prefab, and replaces the root's own name "ItemRoot".
        Assert.Equal("Item", item.name);
        Assert.Equal("Item", made[0].name);
        Assert.Equal("hero", item.GetComponent<Image>()!.sprite!.name);
        // The third reference belongs to the missing template: its request was served by the
        // bundle and counted, although its function was never called and no error was logged.
        Assert.Equal(3, manager.m_LoadedAssetBundles["gameprefab"].m_ReferencedCount);
        Assert.Empty(scope.Lines(LogType.Error));
    }

    /// <summary>
    /// Each entry returns a changed copy of a valid bundle file: half its length, another first
    /// byte, or other values in bytes 4 to 7 with the length unchanged.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Corruptions => new()
    {
        { "truncated", bytes => bytes[..(bytes.Length / 2)] },
        { "wrong magic", bytes => [(byte)'X', .. bytes[1..]] },
        { "wrong version", bytes => [.. bytes[..4], 99, 0, 0, 0, .. bytes[8..]] },
    };

    [Theory]
    [MemberData(nameof(Corruptions))]
    public void A_corrupt_bundle_fails_its_load_with_one_engine_line_and_drops_its_requests(string corruption, Func<byte[], byte[]> corrupt)
    {
        Initialize();
        string file = AppConfig.DataPath + "art";
        // The file is damaged after Initialize, because the build in there copies a good art over
        // whatever is in the data directory.
        File.WriteAllBytes(file, corrupt(File.ReadAllBytes(file)));
        var answers = new List<(string caller, object?[] args)>();
        var function = Function(corruption, answers);

        manager.LoadSprite(BundleGame.HeroPath, function);
        scope.StepUntil(() => scope.Lines(LogType.Error).Contains("OnLoadAsset failed!--->>>art"));
        scope.Step(3);

        var errors = scope.Lines(LogType.Error).ToList();
        // Two lines are expected: one from the engine naming the bundle, then the manager's own.
        // Unlike a name that does not resolve, a failed load never calls the function, so callers
        // get no answer.
        Assert.Equal(2, errors.Count);
        Assert.Contains("art", errors[0]);
        Assert.Empty(answers);
        Assert.Empty(manager.m_LoadRequests);
        Assert.False(manager.m_LoadedAssetBundles.ContainsKey("art"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]   // how the boot loads the base bundles
    public void A_bundle_whose_content_hash_differs_from_the_manifest_is_refused(bool asBaseBundle)
    {
        Initialize();
        // A well-formed "art" of another build: the manifest in the data directory names a different hash.
        var other = new BundleGame(scope.Root + "/other").Write("art/hero.png", TestMedia.Png(2, 2, 1, 2, 3));
        ResourceBuilder.Build(other.GameDir, android: false, signingKeyFile: null);
        // The copy comes after Initialize, so the manager already holds the manifest with the
        // first build's hash and compares the new file against that.
        File.Copy(other.Tree + "/art", AppConfig.DataPath + "art", overwrite: true);
        bool answered = false;

        if (asBaseBundle)
            manager.LoadAsset<AssetBundleManifest>("art", ["AssetBundleManifest"], _ => answered = true, null);
        else
            manager.LoadAsset<Sprite>("art", ["hero"], _ => answered = true, null);
        scope.StepUntil(() => scope.Lines(LogType.Error).Contains("OnLoadAsset failed!--->>>art"));
        scope.Step(3);

        // Both hashes are read from their real sources, the loaded manifest and the header of the
        // other build's file, so the test does not depend on fixed hash values.
        Assert.Contains(scope.Lines(LogType.Error), l => l.EndsWith("/art: version hash mismatch: expected " + manager.m_AssetBundleManifest!.GetAssetBundleHash("art") + ", the bundle has " + AssetBundle.LoadFromFile(other.Tree + "/art")!.contentHash));
        Assert.False(answered);
        Assert.False(manager.m_LoadedAssetBundles.ContainsKey("art"));
    }

    [Fact]
    public void Synchronous_loaders_read_only_loaded_base_bundles()
    {
        Initialize();
        // The art file is on disk and listed in the manifest, but no load was requested, so the
        // synchronous loader gives null instead of reading the file.
        Assert.Null(manager.LoadSpriteSync("hero"));

        // The bundles are requested one after another as the boot does, with a manifest type and
        // name. What counts is that the bundle stays in memory; the returned array is ignored.
        foreach (string bundle in new[] { "primitive", "gameprefab", "art", "sound" })
            LoadAndWait<AssetBundleManifest>(bundle, ["AssetBundleManifest"]);

        Assert.Equal(BundleGame.StartUpScript, manager.LoadLuaAssetSync("StartUp")!.text);
        Assert.Equal("item", manager.LoadArtAssetSync("Item")!.name);   // bundles keep lower-case paths
        Assert.Equal(4, manager.LoadSpriteSync("hero")!.texture.width);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), manager.LoadMaterialSync("red")!.color);
        Assert.Equal(8000, manager.LoadSoundAssetSync("click")!.frequency);
        Assert.Null(manager.LoadSpriteSync("missing"));
    }

    [Fact]
    public void LoadNavMesh_makes_the_bundled_mesh_walkable_and_hands_it_to_the_script()
    {
        Initialize();
        // The floor is a flat 1 by 1 square at height 0, made of the triangles 0, 1, 2 and 0, 2,
        // 3.
        var floor = new NavMeshData([Vector3.zero, Vector3.forward, new(1f, 0f, 1f), Vector3.right], [0, 1, 2, 0, 2, 3]);
        WriteBundle("level1", ("assets/assetbundleres/maps/level1.navmesh", AssetKind.NavMesh, NavMeshFile.Write(floor)));
        var answers = new List<(string caller, object?[] args)>();

        manager.LoadNavMesh("level1", Function("nav", answers));

        scope.StepUntil(() => answers.Count == 1);
        var loaded = Assert.IsType<NavMeshData>(Assert.Single(answers[0].args));
        Assert.Equal("level1", loaded.name);
        // The sample point lies 0.5 above the middle of the square, within the search distance of
        // 1, so the hit must be the same x and z at height 0.
        Assert.True(NavMesh.SamplePosition(new Vector3(0.5f, 0.5f, 0.5f), out var hit, 1f, NavMesh.AllAreas));
        Assert.True(hit.position == new Vector3(0.5f, 0f, 0.5f), hit.position.ToString());
        Assert.Empty(scope.Lines(LogType.Error));
    }

    [Fact]
    public void LoadNavMesh_logs_a_missing_file_or_a_bundle_without_a_mesh_and_calls_nobody()
    {
        Initialize();
        WriteBundle("words", ("assets/assetbundleres/maps/words.txt", AssetKind.Text, "hello"u8.ToArray()));
        var answers = new List<(string caller, object?[] args)>();

        manager.LoadNavMesh("nowhere", Function("missing", answers));
        manager.LoadNavMesh("words", Function("empty", answers));

        // The two loads fail at different points, one for lack of a file and one after opening its
        // bundle, so the checks below do not assume an order of the lines.
        scope.StepUntil(() => scope.Lines(LogType.Error).Count() == 2);
        scope.Step(5);
        Assert.Empty(answers);
        var errors = scope.Lines(LogType.Error).ToArray();
        Assert.Contains(errors, line => line.Contains("nowhere") && line.Contains("does not exist"));
        Assert.Contains("LoadNavMesh: words holds no navigation mesh", errors);
        // A search radius of 100 would find any mesh near the origin, so the false shows that
        // neither failed load made one walkable.
        Assert.False(NavMesh.SamplePosition(Vector3.zero, out _, 100f, NavMesh.AllAreas));
    }

    /// <summary>
    /// Puts a bundle straight into the data directory without a manifest entry. Callers run
    /// Initialize first, which fills that directory.
    /// </summary>
    private static void WriteBundle(string fileName, params (string path, AssetKind kind, byte[] data)[] assets)
    {
        var writer = new AssetBundleWriter();
        foreach (var (path, kind, data) in assets)
            writer.Add(path, kind, data);
        File.WriteAllBytes(Path.Combine(AppConfig.DataPath, fileName), writer.ToBytes());
    }

    /// <summary>
    /// Leaves the manager ready with StreamingAssets loaded. The two extra frames let the routine
    /// finish, and clearing the logs means tests see only the lines of their own actions.
    /// </summary>
    private void Initialize()
    {
        game.BuildIntoDataDirectory();
        bool ready = false;
        manager.Initialize("StreamingAssets", () => ready = true);
        scope.StepUntil(() => ready);
        scope.Step(2);
        scope.Logs.Clear();
    }

    /// <summary>
    /// Loads and steps until the answer arrives, leaving one more reference on the bundle. A null
    /// answer, as for a name that does not resolve, would not end the wait, so use it only for
    /// bundles that load.
    /// </summary>
    private EngineObject?[] LoadAndWait<T>(string bundle, string[] names) where T : EngineObject
    {
        EngineObject?[]? result = null;
        manager.LoadAsset<T>(bundle, names, assets => result = assets, null);
        scope.StepUntil(() => result is not null);
        scope.Step(2);
        return result!;
    }

    /// <summary>
    /// Makes a script function that records each call in the given list under the caller's name, so
    /// tests can check both the order and the arguments of answers.
    /// </summary>
    private LuaFunction Function(string caller, List<(string caller, object?[] args)> answers) =>
        callbacks.Function(caller, answers);

    /// <summary>The one asset of the one array a script function receives.</summary>
    private static T SingleAsset<T>(object?[] args) where T : EngineObject =>
        Assert.IsType<T>(Assert.Single(Assert.IsType<EngineObject?[]>(Assert.Single(args))));
}
