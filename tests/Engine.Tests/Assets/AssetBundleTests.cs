/*
 * Checks asset bundles from the written file to the loaded object. Each test has BundleFixture
 * write a bundle to disk, opens it by the path it returns, and compares what the loads give with
 * the source bytes. Assets that name other assets reach them through the static hook
 * AssetResolver.Resolve, so a test with such references sets the hook before the step that follows
 * them. Synchronous loads return their result at once, while asynchronous ones finish only when
 * the fixture runs frames. The fixture also gathers logged errors, so an empty list at the end
 * shows that a load was silent as well as right.
 */
using System.Text;
using Engine;

namespace Engine.Tests.Assets;

public sealed class AssetBundleTests : IDisposable
{
    /// <summary>
    /// Must spell the same path, in the same case, as the literal inside Template, because tests
    /// compare it with the path the resolver is asked for and look for it in error texts.
    /// </summary>
    private const string Title = BundleFixture.Art + "Title.png";
    private const string Template = """
        {
          "objects": [
            { "name": "Banner", "transform": { "type": "Engine.RectTransform" },
              "components": [ { "type": "Engine.Image", "fields": { "sprite": { "asset": "Assets/AssetBundleRes/art/Title.png" } } } ] }
          ]
        }
        """;

    private static readonly Color32 red = new(255, 0, 0, 255);
    private static readonly Color32 green = new(0, 255, 0, 255);
    private static readonly Color32 blue = new(0, 0, 255, 255);
    private static readonly Color32 halfWhite = new(255, 255, 255, 128);
    /// <summary>
    /// Pixels are listed as the image file stores them, top row first: red and green above, blue
    /// and half-transparent white below. The engine counts rows from the bottom, so they read back
    /// as blue, halfWhite, red, green.
    /// </summary>
    private static readonly byte[] titlePng = TestMedia.Png(2, 2, [red, green, blue, halfWhite]);

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test gets its own fixture,
    /// error list and files, and Dispose runs after each.
    /// </summary>
    private readonly BundleFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    [Fact]
    public void Png_and_jpeg_decode_with_row_0_at_the_bottom_and_a_sprite_covers_the_whole_image()
    {
        // The JPEG is grey 200 in its upper half and 40 in its lower half, which makes a picture
        // that was not flipped easy to tell from one that was.
        var bundle = AssetBundle.LoadFromFile(fixture.Write("art",
            (Title, AssetKind.Sprite, titlePng),
            (BundleFixture.Art + "stripes.jpg", AssetKind.Texture, TestMedia.GreyJpeg(200, 40))))!;

        var sprite = bundle.LoadAsset<Sprite>("title")!;
        Assert.Equal("title", sprite.name);   // bundle paths are lower-case
        Assert.Equal(new Rect(0, 0, 2, 2), sprite.rect);
        // The pivot is a fraction of the rect, not pixels: the middle of this 2 by 2 image would
        // be (1, 1) in pixels.
        Assert.Equal(new Vector2(0.5f, 0.5f), sprite.pivot);
        Assert.Equal([blue, halfWhite, red, green], sprite.texture.GetPixels32());
        // One stored sprite answers both types. Asking for the texture must give the object the
        // sprite already uses, not a second decoded copy.
        Assert.Same(sprite.texture, bundle.LoadAsset<Texture2D>("title"));

        var stripes = bundle.LoadAsset<Texture2D>("stripes")!;
        Assert.Equal((8, 16), (stripes.width, stripes.height));
        // JPEG is lossy, so the grey levels may be off by 2. Row 0 holds the lower 40 and row 15,
        // the last of 16, the upper 200.
        Assert.InRange(((Color32)stripes.GetPixel(3, 0)).r, 38, 42);
        Assert.InRange(((Color32)stripes.GetPixel(3, 15)).r, 198, 202);
        Assert.Empty(fixture.Errors);
    }

    [Fact]
    public void Text_audio_and_material_round_trip_and_the_material_texture_comes_through_the_resolver()
    {
        var art = AssetBundle.LoadFromFile(fixture.Write("art", (Title, AssetKind.Sprite, titlePng)))!;
        // The material lies in the bundle "mixed" but its texture lies in "art", so only this hook
        // can connect the two. It must be set before the material is loaded.
        AssetResolver.Resolve = (path, type) => art.LoadAsset(path, type);
        // The script starts with a UTF-8 byte order mark and holds a character outside ASCII. The
        // text must come out without the mark, while the raw bytes keep it.
        byte[] script = [.. Encoding.UTF8.Preamble, .. "print('hop ✓')"u8];
        // 4000 frames at 8000 per second give the clip length of 0.5 seconds expected below.
        byte[] wav = TestMedia.Wav(channels: 1, frequency: 8000, bitsPerSample: 16, frames: 4000);
        var bundle = AssetBundle.LoadFromFile(fixture.Write("mixed",
            ("Assets/AssetBundleRes/primitive/Main.lua.bytes", AssetKind.Text, script),
            ("Assets/AssetBundleRes/sound/jump.wav", AssetKind.AudioClip, wav),
            ("Assets/AssetBundleRes/art/glow.mat", AssetKind.Material,
                """{ "color": [1, 0, 0, 0.5], "texture": "Assets/AssetBundleRes/art/Title.png", "shader": "UI/Default" }"""u8.ToArray())))!;

        // Only the last extension is cut to make a short name, so Main.lua.bytes is found as
        // "main.lua" and not as "main".
        var text = bundle.LoadAsset<TextAsset>("main.lua")!;
        Assert.Equal("print('hop ✓')", text.text);
        Assert.Equal(script, text.bytes);

        var clip = bundle.LoadAsset<AudioClip>("JUMP")!;
        Assert.Equal(("wav", 0.5f, 8000, 1), (clip.format, clip.length, clip.frequency, clip.channels));
        Assert.Equal(wav, clip.data);

        var material = bundle.LoadAsset<Material>("glow")!;
        Assert.Equal(new Color(1, 0, 0, 0.5f), material.color);
        Assert.Equal("UI/Default", material.shaderName);
        Assert.Same(art.LoadAsset<Texture2D>("title"), material.mainTexture);
        Assert.Empty(fixture.Errors);
    }

    [Theory]
    [InlineData(AssetKind.Material, BundleFixture.Art + "glow.mat", """{ "texture": "Assets/AssetBundleRes/art/Title.png" }""")]
    [InlineData(AssetKind.AnimationClip, BundleFixture.Art + "hop.anim",
        """{ "events": [ { "time": 0, "functionName": "Hit", "objectReferenceParameter": { "asset": "Assets/AssetBundleRes/art/Title.png" } } ] }""")]
    public void An_asset_that_names_others_resolves_them_on_the_main_thread_when_loaded_in_the_background(AssetKind kind, string path, string source)
    {
        // The asset and the image it refers to share a bundle, so the hook loads from the same
        // bundle whose background load is still in progress.
        var bundle = AssetBundle.LoadFromFile(fixture.Write("art", (Title, AssetKind.Sprite, titlePng), (path, kind, Encoding.UTF8.GetBytes(source))))!;
        int mainThread = Environment.CurrentManagedThreadId;
        var resolvedOn = new List<int>();
        AssetResolver.Resolve = (name, type) =>
        {
            // Noting the thread of each call shows both where and how often references are
            // resolved. The single expected entry means one lookup, made on the thread that runs
            // the frames.
            resolvedOn.Add(Environment.CurrentManagedThreadId);
            return bundle.LoadAsset(name, type);
        };

        var request = bundle.LoadAssetAsync(path);
        fixture.RunUntilDone(request);

        Assert.NotNull(request.asset);
        Assert.Equal([mainThread], resolvedOn);
        Assert.Empty(fixture.Errors);
    }

    [Fact]
    public void A_template_builds_a_fresh_hierarchy_each_time_with_its_sprite_resolved_through_the_hook()
    {
        var bundle = AssetBundle.LoadFromFile(fixture.Write("gameprefab",
            (Title, AssetKind.Sprite, titlePng),
            ("Assets/AssetBundleRes/gamePrefab/Banner.prefab", AssetKind.ObjectTemplate, Encoding.UTF8.GetBytes(Template))))!;
        // Collects each request in order. Two instantiations are expected to leave two entries, so
        // loading the template asks for nothing by itself and the second copy asks again.
        var asked = new List<(string, Type)>();
        AssetResolver.Resolve = (path, type) =>
        {
            asked.Add((path, type));
            return bundle.LoadAsset(path, type);
        };
        var template = bundle.LoadAsset<ObjectTemplate>("banner")!;

        var first = template.Instantiate();
        // Passing a transform makes it the parent of the new root, which nests the second copy
        // under the first.
        var second = template.Instantiate(first.transform);

        Assert.Equal("assets/assetbundleres/gameprefab/banner.prefab", template.document.SourceName);
        Assert.Equal(("Banner", "Banner"), (first.name, second.name));
        Assert.Same(first.transform, second.transform.parent);
        Assert.NotSame(first.GetComponent<Image>(), second.GetComponent<Image>());
        // The copies have their own Image components but share one sprite, since the bundle hands
        // back the object it has already loaded.
        Assert.Same(bundle.LoadAsset<Sprite>("title"), first.GetComponent<Image>()!.sprite);
        Assert.Same(first.GetComponent<Image>()!.sprite, second.GetComponent<Image>()!.sprite);
        // The hook gets the path in the case the template wrote it, although the bundle's own
        // names are lower-case, together with the type of the field to be filled.
        Assert.Equal([(Title, typeof(Sprite)), (Title, typeof(Sprite))], asked);
        Assert.Empty(fixture.Errors);
    }

    [Fact]
    public void An_asset_the_resolver_does_not_find_is_null_with_one_error_naming_its_path()
    {
        // Parsed straight from text, without a bundle. The second argument is the source name that
        // the errors must mention.
        var document = SceneFile.Parse(Template, "banner.prefab");

        // The first copy is built before this test sets a hook, the second with a hook that finds
        // nothing. Both leave the sprite null and log one error each, hence the count of 2.
        var withoutHook = document.Instantiate()[0];
        AssetResolver.Resolve = (_, _) => null;
        var notFound = document.Instantiate()[0];

        Assert.Null(withoutHook.GetComponent<Image>()!.sprite);
        Assert.Null(notFound.GetComponent<Image>()!.sprite);
        Assert.Equal(2, fixture.Errors.Count);
        Assert.All(fixture.Errors, error => Assert.Contains("banner.prefab", error));
        Assert.All(fixture.Errors, error => Assert.Contains(Title, error));
    }

    /// <summary>
    /// The rows pair each form of name, full path and file name without extension, with a spelling
    /// in another case.
    /// </summary>
    [Theory]
    [InlineData("Assets/AssetBundleRes/art/Title.png")]
    [InlineData("ASSETS/ASSETBUNDLERES/ART/TITLE.PNG")]
    [InlineData("title")]
    [InlineData("TiTlE")]
    public void Assets_are_found_by_full_path_or_short_name_in_any_case(string name)
    {
        var bundle = AssetBundle.LoadFromFile(fixture.Write("art", (Title, AssetKind.Sprite, titlePng)))!;

        Assert.True(bundle.Contains(name));
        Assert.NotNull(bundle.LoadAsset<Sprite>(name));
    }

    [Fact]
    public void Names_are_lower_case_in_index_order_and_a_shared_short_name_takes_the_first()
    {
        // Added with b before a on purpose. The index is sorted by path, so a comes first in the
        // list and also wins the short name "icon" that both files share.
        var bundle = AssetBundle.LoadFromFile(fixture.Write("ui",
            ("Assets/AssetBundleRes/ui/b/Icon.txt", AssetKind.Text, "b"u8.ToArray()),
            ("Assets/AssetBundleRes/ui/a/Icon.txt", AssetKind.Text, "a"u8.ToArray())))!;

        Assert.Equal(["assets/assetbundleres/ui/a/icon.txt", "assets/assetbundleres/ui/b/icon.txt"], bundle.GetAllAssetNames());
        Assert.Equal("a", bundle.LoadAsset<TextAsset>("icon")!.text);
        Assert.Equal("b", bundle.LoadAsset<TextAsset>("assets/assetbundleres/ui/b/icon.txt")!.text);
        // Only a whole path or a bare short name counts: neither the tail of a path nor a file
        // name with its extension is accepted.
        Assert.False(bundle.Contains("ui/a/icon"));
        Assert.False(bundle.Contains("icon.txt"));
    }

    [Fact]
    public void An_asset_of_another_kind_or_an_absent_one_is_null_and_any_engine_object_takes_any_kind()
    {
        var bundle = AssetBundle.LoadFromFile(fixture.Write("art", (Title, AssetKind.Sprite, titlePng)))!;

        // A wrong type or an unknown name is an ordinary null result and logs nothing, which the
        // empty error list below confirms.
        Assert.Null(bundle.LoadAsset<Material>("title"));
        Assert.Null(bundle.LoadAsset<Sprite>("missing"));
        // Without a type the asset comes back as its stored kind, so as the sprite and not its
        // texture.
        Assert.IsType<Sprite>(bundle.LoadAsset("title"));
        Assert.Empty(fixture.Errors);
    }

    [Fact]
    public void Async_loads_complete_on_the_main_thread_only_when_a_frame_runs()
    {
        string path = fixture.Write("art", (Title, AssetKind.Sprite, titlePng));
        int testThread = Environment.CurrentManagedThreadId;
        // No managed thread has the id -1, so this value remaining would mean the completed event
        // did not fire.
        int completedOn = -1;

        var open = AssetBundle.LoadFromUrlAsync("file://" + path);
        open.completed += _ => completedOn = Environment.CurrentManagedThreadId;
        Thread.Sleep(100);   // the read is long over, yet nothing lands outside a frame
        Assert.False(open.isDone);
        fixture.RunUntilDone(open);
        var bundle = open.assetBundle!;
        Assert.Equal(testThread, completedOn);
        Assert.Equal("art", bundle.name);

        var load = bundle.LoadAssetAsync<Sprite>("title");
        // Gives a background decode ample time, so that isDone being false shows the request is
        // waiting for a frame and not for work.
        Thread.Sleep(100);
        Assert.False(load.isDone);
        fixture.RunUntilDone(load);
        var sprite = Assert.IsType<Sprite>(load.asset);

        // One asset is already loaded and the other does not exist, so neither has anything to
        // decode. Both must still wait for a frame, and a single step then completes them.
        var again = bundle.LoadAssetAsync<Texture2D>("title");
        var absent = bundle.LoadAssetAsync<Sprite>("missing");
        Assert.False(again.isDone);
        fixture.Loop.Step(1f / 60);
        Assert.Same(sprite.texture, again.asset);
        Assert.True(absent.isDone);
        Assert.Null(absent.asset);
        Assert.Empty(fixture.Errors);
    }

    [Fact]
    public void Unload_true_destroys_the_assets_taken_while_unload_false_keeps_them()
    {
        string path = fixture.Write("art",
            (Title, AssetKind.Sprite, titlePng),
            (BundleFixture.Art + "notes.txt", AssetKind.Text, "x"u8.ToArray()));
        // The same file is opened twice to get two separate bundles, so unloading one with true
        // cannot touch the assets taken from the other.
        var kept = AssetBundle.LoadFromFile(path)!;
        var keptSprite = kept.LoadAsset<Sprite>("title")!;
        var destroyed = AssetBundle.LoadFromFile(path)!;
        var destroyedSprite = destroyed.LoadAsset<Sprite>("title")!;
        var destroyedText = destroyed.LoadAsset<TextAsset>("notes")!;

        kept.Unload(false);
        destroyed.Unload(true);

        Assert.False(kept.IsAlive);
        Assert.False(destroyed.IsAlive);
        Assert.True(keptSprite.IsAlive && keptSprite.texture.IsAlive);
        // With the conditions joined by "or", a single survivor fails the check. The texture was
        // not asked for directly, yet it must go with its sprite.
        Assert.False(destroyedSprite.IsAlive || destroyedSprite.texture.IsAlive || destroyedText.IsAlive);
        // The notes were never taken from this bundle before, so the answer would need a fresh
        // read. After Unload that gives null and exactly one error, which names the bundle's file.
        Assert.Null(kept.LoadAsset<TextAsset>("notes"));
        Assert.Contains(path, Assert.Single(fixture.Errors));
    }

    [Fact]
    public void An_asset_destroyed_by_its_user_is_decoded_again_on_the_next_load()
    {
        var bundle = AssetBundle.LoadFromFile(fixture.Write("art", (Title, AssetKind.Sprite, titlePng)))!;
        var first = bundle.LoadAsset<Texture2D>("title")!;

        // Kills the object the bundle has handed out. The next load must notice that it is dead
        // and decode the image again, or the caller would get a destroyed texture.
        EngineObject.DestroyImmediate(first);
        var second = bundle.LoadAsset<Sprite>("title")!;

        Assert.NotSame(first, second.texture);
        Assert.True(second.texture.IsAlive);
    }

    [Fact]
    public void The_writer_gives_the_same_bytes_for_the_same_assets_in_any_order_and_refuses_a_path_twice()
    {
        byte[] a = "a"u8.ToArray(), b = "b"u8.ToArray();

        // The first two bundles differ only in the order of adding. The third keeps both paths but
        // changes the content of x/two.txt, so its hash has to differ.
        var one = BundleFixture.Bundle(("x/One.txt", AssetKind.Text, a), ("x/two.txt", AssetKind.Text, b));
        var other = BundleFixture.Bundle(("x/two.txt", AssetKind.Text, b), ("x/One.txt", AssetKind.Text, a));
        var changed = BundleFixture.Bundle(("x/two.txt", AssetKind.Text, a), ("x/One.txt", AssetKind.Text, a));

        Assert.Equal(one, other);
        var hash = AssetBundle.LoadFromFile(fixture.Write("one", one))!.contentHash;
        Assert.True(hash.isValid);
        Assert.NotEqual(hash, AssetBundle.LoadFromFile(fixture.Write("changed", changed))!.contentHash);
        var writer = new AssetBundleWriter();
        writer.Add("x/One.txt", AssetKind.Text, a);
        // Paths are compared without regard to case, as lookups are, and the clash is reported by
        // Add itself and not later when the bundle is written.
        Assert.Throws<ArgumentException>(() => writer.Add("X/ONE.TXT", AssetKind.Text, b));
    }
}
