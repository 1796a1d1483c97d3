/*
 * Checks how source files below Assets/AssetBundleRes are assigned to bundles and how dependencies
 * between those bundles are found. Scan turns the files on disk into a sorted list of assets, and
 * Dependencies reads the templates and materials in that list for the asset paths they name. Tests
 * write small source files with AddSource, run one or both steps and compare the result. Most
 * files hold only "x", which works because the scan goes by folder and extension.
 */
using Engine;

namespace Shell.Tests;

public sealed class BundleLayoutTests : IDisposable
{
    private const string Root = "Assets/AssetBundleRes/";

    private readonly string gameDir = Directory.CreateTempSubdirectory("lantern_hop_layout_").FullName;

    public void Dispose() => Directory.Delete(gameDir, recursive: true);

    /// <summary>
    /// The first folder, in lower case, names the bundle, while the asset path keeps the source
    /// spelling. Scripts are the exception: "lua/" maps to the primitive bundle and folder, and
    /// ".lua" becomes ".bytes", so lua/Game/Rules.lua ends as primitive/Game/Rules.bytes.
    /// </summary>
    [Theory]
    [InlineData("lua/StartUp.lua", "primitive", Root + "primitive/StartUp.bytes", AssetKind.Text)]
    [InlineData("lua/Game/Rules.lua", "primitive", Root + "primitive/Game/Rules.bytes", AssetKind.Text)]
    [InlineData("lua/ui/panels/Login.lua", "primitive", Root + "primitive/ui/panels/Login.bytes", AssetKind.Text)]
    [InlineData("art/ui/title_bg.png", "art", Root + "art/ui/title_bg.png", AssetKind.Sprite)]
    [InlineData("gamePrefab/ui/TitleScreen.prefab", "gameprefab", Root + "gamePrefab/ui/TitleScreen.prefab", AssetKind.ObjectTemplate)]
    [InlineData("sound/click.wav", "sound", Root + "sound/click.wav", AssetKind.AudioClip)]
    [InlineData("UI/Common/Panel.prefab", "ui", Root + "UI/Common/Panel.prefab", AssetKind.ObjectTemplate)]   // source spelling kept
    [InlineData("materials/glow.mat", "materials", Root + "materials/glow.mat", AssetKind.Material)]
    [InlineData("Lua/Tool.lua", "lua", Root + "Lua/Tool.lua", AssetKind.Text)]   // only "lua" exactly holds scripts
    public void Source_file_lands_in_its_bundle_under_its_asset_path(string source, string bundle, string assetPath, AssetKind kind)
    {
        string file = AddSource(source, "x");

        // Single also proves that one source file yields exactly one asset.
        var asset = Assert.Single(BundleLayout.Scan(gameDir));

        Assert.Equal(new SourceAsset(bundle, assetPath, kind, file), asset);
    }

    [Theory]
    [InlineData("lua/notes.txt")]             // lua/ holds scripts only, like the loose lua/ folder
    [InlineData("lua/old.luac")]
    [InlineData("lua/Shout.LUA")]
    [InlineData("art/ui/title_bg.png.meta")]
    [InlineData("sound/README.md")]
    [InlineData("readme.txt")]                // outside any folder
    public void Files_no_bundle_takes_are_skipped_and_named(string source)
    {
        AddSource(source, "x");
        var skipped = new List<string>();

        Assert.Empty(BundleLayout.Scan(gameDir, skipped));
        // Skipped files are reported relative to the source folder, with the same "/" spelling the
        // source was added under.
        Assert.Equal([source], skipped);
    }

    [Fact]
    public void A_file_outside_any_folder_logs_one_warning_naming_it()
    {
        // The scope's loop makes this thread the one whose log lines reach listeners.
        using var scope = new ShellScope();
        AddSource("readme.txt", "x");

        // No list for skipped files is passed here, and the skipped file is logged as a warning.
        BundleLayout.Scan(gameDir);

        Assert.Contains("readme.txt", Assert.Single(scope.Lines(LogType.Warning)));
    }

    [Fact]
    public void Scan_sorts_by_bundle_then_asset_path_in_ordinal_order()
    {
        foreach (string source in new[] { "sound/b.wav", "art/b.png", "lua/z.lua", "art/Z.png", "art/a/c.png", "lua/A.lua" })
            AddSource(source, "x");

        var paths = BundleLayout.Scan(gameDir).Select(asset => asset.AssetPath);

        // Ordinal order compares character codes: "Z" (90) comes before "a" (97), and "a/c.png"
        // before "b.png". The scripts sort under "primitive", the bundle they land in, and so fall
        // between art and sound although their source folder is lua.
        Assert.Equal(
            [Root + "art/Z.png", Root + "art/a/c.png", Root + "art/b.png", Root + "primitive/A.bytes", Root + "primitive/z.bytes", Root + "sound/b.wav"],
            paths);
    }

    [Fact]
    public void Assets_a_template_or_material_names_in_other_bundles_make_those_bundles_dependencies()
    {
        AddSource("art/ui/bg.png", "x");
        AddSource("gamePrefab/ui/icon.png", "x");
        AddSource("lua/StartUp.lua", "x");
        AddSource("sound/click.wav", "x");
        AddSource("gamePrefab/ui/Title.prefab", Template(Root + "art/ui/bg.png", Root + "gamePrefab/ui/icon.png"));
        // The references are given in the order gameprefab, art, yet art is expected first below,
        // so the result does not follow the order in the template.
        AddSource("ui/Shop.prefab", Template(Root + "gamePrefab/ui/icon.png", Root + "art/ui/bg.png"));
        AddSource("materials/glow.mat", $$"""{ "color": [1, 1, 1, 1], "texture": "{{Root}}art/ui/bg.png", "shader": "UI/Default" }""");

        var dependencies = BundleLayout.Dependencies(BundleLayout.Scan(gameDir));

        // Bundles without dependencies have a key too, with an empty list, so a lookup by bundle
        // name works for each scanned bundle.
        Assert.Equal(["art", "gameprefab", "materials", "primitive", "sound", "ui"], dependencies.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(["art"], dependencies["gameprefab"]);   // its own icon is no dependency
        Assert.Equal(["art", "gameprefab"], dependencies["ui"]);
        Assert.Equal(["art"], dependencies["materials"]);
        Assert.All(new[] { "art", "primitive", "sound" }, bundle => Assert.Empty(dependencies[bundle]));
    }

    [Fact]
    public void A_reference_no_source_provides_fails_naming_both_files()
    {
        AddSource("art/ui/bg.png", "x");
        // The first reference resolves and only the second does not, so the error must name the
        // exact path that is missing.
        string template = AddSource("gamePrefab/ui/Title.prefab", Template(Root + "art/ui/bg.png", Root + "art/ui/missing.png"));

        var error = Assert.Throws<InvalidDataException>(() => BundleLayout.Dependencies(BundleLayout.Scan(gameDir)));

        Assert.Contains(template, error.Message);
        Assert.Contains(Root + "art/ui/missing.png", error.Message);
    }

    /// <summary>
    /// Writes one source file, creating its folders, and returns the full path, which tests compare
    /// with the file recorded in the asset or named in an error.
    /// </summary>
    private string AddSource(string name, string text)
    {
        string path = Path.Combine(gameDir, "Assets", "AssetBundleRes", name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Builds a prefab with one Image child per sprite path, named image0, image1 and so on. The
    /// references sit in child objects, so the dependency search has to go below the root. In a raw
    /// string opened with two dollar signs, single braces are plain JSON and only double braces
    /// insert a value.
    /// </summary>
    private static string Template(params string[] sprites)
    {
        var children = sprites.Select((asset, i) => $$"""
            { "name": "image{{i}}", "transform": { "type": "RectTransform" },
              "components": [ { "type": "Engine.Image", "fields": { "sprite": { "asset": "{{asset}}" } } } ] }
            """);
        return $$"""
            { "objects": [ { "name": "Root", "transform": { "type": "RectTransform" },
                "components": [ { "type": "Engine.Canvas" } ],
                "children": [ {{string.Join(", ", children)}} ] } ] }
            """;
    }
}
