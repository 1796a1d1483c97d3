/*
 * Checks AssetCodec without any bundle file or running engine loop: Encode turns a source file
 * into the bytes a bundle stores, and Decode turns those bytes into an engine object. Two tables
 * feed the main theories, Sounds with audio headers and KindRows with one sample for each asset
 * kind. A separate fact compares KindRows with the AssetKind enum, so a new kind fails here until
 * it has a row. The other tests cover the mapping from extensions to kinds, refused sources, the
 * list of assets a source refers to, and the hash and checksum helpers.
 */
using System.Text;
using Engine;
using Engine.Tests.Navigation;

namespace Engine.Tests.Assets;

public sealed class AssetCodecTests
{
    /// <summary>
    /// A row holds a label, the file, then the expected format, seconds, frequency and channels.
    /// Lengths follow from the samples: 11025 frames at 22050 Hz are 0.5 s, an Ogg position of
    /// 88200 at 44100 Hz is 2 s, and 10 MP3 frames of 1152 samples are 11520. The three-byte extra
    /// chunk matters because RIFF pads odd chunks to an even size, so a reader that skips only
    /// three bytes misses the data chunk.
    /// </summary>
    public static TheoryData<string, byte[], string, float, int, int> Sounds => new()
    {
        { "wav, 16-bit mono", TestMedia.Wav(1, 8000, 16, 4000), "wav", 0.5f, 8000, 1 },
        { "wav, odd chunk before data", TestMedia.Wav(2, 22050, 8, 11025, extraChunk: [1, 2, 3]), "wav", 0.5f, 22050, 2 },
        { "ogg, last page of the stream", OggWithForeignLastPage(), "ogg", 2f, 44100, 2 },
        { "mp3, stereo", TestMedia.Mp3(10, mono: false), "mp3", 11520f / 44100, 44100, 2 },
        { "mp3, mono", TestMedia.Mp3(5, mono: true), "mp3", 5760f / 44100, 44100, 1 },
    };

    /// <summary>
    /// The label only tells the rows apart in the test output, so the method discards it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sounds))]
    public void Audio_headers_give_format_length_frequency_and_channels(string _, byte[] file, string format, float length, int frequency, int channels)
    {
        // The path ends in .wav for the Ogg and MP3 rows too, which proves that the format is read
        // from the bytes and not from the extension.
        var clip = Assert.IsType<AudioClip>(AssetCodec.Decode(AssetKind.AudioClip, "Assets/AssetBundleRes/sound/Jump.wav", file));

        Assert.Equal((format, frequency, channels), (clip.format, clip.frequency, clip.channels));
        // Compared to four decimals, since lengths such as 11520 / 44100 have no exact float
        // value.
        Assert.Equal(length, clip.length, 4);
        // The clip holds the very array it was given, so changing that array afterwards would
        // change the clip.
        Assert.Same(file, clip.data);
        Assert.Equal("Jump", clip.name);
    }

    /// <summary>One source per kind and what its asset must hold after the source went through the bundle bytes.</summary>
    public static TheoryData<AssetKind, string, byte[], Func<EngineObject, object>, object> KindRows => new()
    {
        { AssetKind.Text, "config/Notes.txt", "lantern"u8.ToArray(), a => ((TextAsset)a).text, "lantern" },
        { AssetKind.Texture, "art/Stripe.png", TwoPixels(), a => (((Texture2D)a).width, ((Texture2D)a).height), (2, 1) },
        { AssetKind.Sprite, "art/Hero.png", TwoPixels(), a => (((Sprite)a).texture.name, ((Sprite)a).texture.width), ("Hero", 2) },
        { AssetKind.Material, "art/Glow.mat", """{ "color": [1, 0.5, 0.25], "shader": "Unlit" }"""u8.ToArray(),
            a => (((Material)a).color, ((Material)a).shaderName), (new Color(1f, 0.5f, 0.25f, 1f), "Unlit") },
        { AssetKind.ObjectTemplate, "gamePrefab/Banner.prefab", """{ "objects": [ { "name": "Banner" } ] }"""u8.ToArray(),
            a => ((ObjectTemplate)a).document.RootCount, 1 },
        { AssetKind.AudioClip, "sound/Jump.wav", TestMedia.Wav(2, 8000, 16, 800), a => (((AudioClip)a).frequency, ((AudioClip)a).channels), (8000, 2) },
        { AssetKind.Manifest, "AssetBundleManifest", AssetBundleManifestWriter.Encode([("art", default, []), ("ui", default, ["art"])]),
            a => ((AssetBundleManifest)a).GetDirectDependencies("ui"), new[] { "art" } },
        { AssetKind.Mesh, "art/models/Tri.glb", GltfFixture.Triangle([0, 0, 0, 1, 0, 0, 0, 1, 0], [0, 0, 1, 0, 0, 1, 0, 0, 1], [0, 1, 2], [1, 1, 1, 1]),
            a => ((Mesh)a).vertexCount, 3 },
        { AssetKind.AnimationClip, "art/anim/Bob.anim", """{ "curves": [ { "type": "Transform", "property": "localPosition.y", "keys": [[0, 0], [2, 1]] } ] }"""u8.ToArray(),
            a => ((AnimationClip)a).length, 2f },
        { AssetKind.AnimatorController, "art/anim/Hero.controller", """{ "states": [ { "name": "Idle" }, { "name": "Run" } ] }"""u8.ToArray(),
            a => ((AnimatorController)a).states.Select(state => state.name).ToArray(), new[] { "Idle", "Run" } },
        { AssetKind.NavMesh, "maps/Town.navmesh", NavMeshFile.Write(NavFloors.WithHole()), a => ((NavMeshData)a).GetIndices(), NavFloors.WithHole().GetIndices() },
    };

    /// <summary>
    /// Runs each sample through Encode and then Decode, as a build and a later load would. The
    /// row's delegate picks out the part of the result to compare with the expected value.
    /// </summary>
    [Theory]
    [MemberData(nameof(KindRows))]
    public void Every_kind_reads_back_from_the_bytes_it_stores_as_its_class_named_after_its_file(
        AssetKind kind, string path, byte[] source, Func<EngineObject, object> content, object expected)
    {
        var asset = AssetCodec.Decode(kind, path, AssetCodec.Encode(kind, source));

        Assert.IsType(AssetCodec.Definition(kind).Class, asset);
        Assert.True(AssetCodec.Answers(kind, asset.GetType()));
        Assert.Equal(Path.GetFileNameWithoutExtension(path), asset.name);
        Assert.Equal(expected, content(asset));
        // A kind without source extensions cannot be recognised from a file name, so the reverse
        // mapping is checked only for kinds that list some.
        if (AssetCodec.Definition(kind).Extensions.Length > 0)
            Assert.Equal(kind, AssetCodec.KindOfSourceFile(path));
    }

    [Fact]
    public void Every_kind_has_a_round_trip_row() =>
        Assert.Equal(Enum.GetValues<AssetKind>(), KindRows.Select(row => (AssetKind)row[0]).Order());

    [Fact]
    public void A_number_that_names_no_kind_is_refused_both_ways()
    {
        // A cast can produce any number, as can a damaged file, so both directions must name the
        // number in their error.
        const AssetKind unknown = (AssetKind)99;

        Assert.Equal("unknown asset kind 99", Assert.Throws<InvalidDataException>(() => AssetCodec.Decode(unknown, "x/a.txt", "a"u8.ToArray())).Message);
        Assert.Equal("unknown asset kind 99", Assert.Throws<InvalidDataException>(() => AssetCodec.Encode(unknown, "a"u8.ToArray())).Message);
    }

    /// <summary>
    /// The extension alone decides, in any case. Images map to Sprite and not to Texture, and an
    /// unknown or absent extension gives null.
    /// </summary>
    [Theory]
    [InlineData("art/hero.PNG", AssetKind.Sprite)]
    [InlineData("art/photo.jpeg", AssetKind.Sprite)]
    [InlineData("gamePrefab/Hero.prefab", AssetKind.ObjectTemplate)]
    [InlineData("art/glow.mat", AssetKind.Material)]
    [InlineData("sound/jump.ogg", AssetKind.AudioClip)]
    [InlineData("lua/Main.lua", AssetKind.Text)]
    [InlineData("config/levels.csv", AssetKind.Text)]
    [InlineData("art/hero.psd", null)]
    [InlineData("art/README", null)]
    public void Source_files_map_to_kinds_by_extension(string path, AssetKind? kind) =>
        Assert.Equal(kind, AssetCodec.KindOfSourceFile(path));

    /// <summary>
    /// The rows fail for different reasons: no image data, a misspelt key, a colour with two parts,
    /// JSON that breaks off, a RIFF header without chunks, and bytes of no audio format. Refusing
    /// them here stops a build before it stores an asset that cannot load.
    /// </summary>
    [Theory]
    [InlineData(AssetKind.Sprite, "not an image")]
    [InlineData(AssetKind.Material, """{ "colour": [1, 1, 1] }""")]
    [InlineData(AssetKind.Material, """{ "color": [1, 1] }""")]
    [InlineData(AssetKind.ObjectTemplate, """{ "objects": [ """)]
    [InlineData(AssetKind.AudioClip, "RIFF....WAVE")]
    [InlineData(AssetKind.AudioClip, "no sound at all")]
    public void Encode_refuses_a_source_that_would_not_load(AssetKind kind, string source) =>
        Assert.Throws<InvalidDataException>(() => AssetCodec.Encode(kind, Encoding.UTF8.GetBytes(source)));

    [Fact]
    public void Encode_keeps_the_source_bytes()
    {
        // Assert.Same compares references, so audio must pass through Encode without being copied
        // or rewritten.
        byte[] wav = TestMedia.Wav(1, 8000, 16, 10);

        Assert.Same(wav, AssetCodec.Encode(AssetKind.AudioClip, wav));
    }

    [Fact]
    public void Referenced_assets_are_the_asset_values_of_a_template_but_the_engines_own_and_the_texture_of_a_material()
    {
        // Mixes the cases that matter: a repeated asset, a "ref" to an object instead of an asset,
        // an asset on a child, and a mesh with the "builtin:" prefix.
        byte[] template = """
            { "objects": [ { "name": "Hero",
                "components": [ { "type": "Engine.Tests.Assets.Icons", "fields": {
                    "icons": [ { "asset": "art/b.png" }, { "asset": "art/a.png" }, { "asset": "art/b.png" } ],
                    "note": { "ref": "hero" } } } ],
                "children": [ { "name": "Shadow", "components": [ { "type": "Engine.Image", "fields": { "sprite": { "asset": "art/shadow.png" } } } ] },
                              { "name": "Ball", "components": [ { "type": "Engine.MeshFilter", "fields": { "sharedMesh": { "asset": "builtin:Sphere" } } } ] } ] } ] }
            """u8.ToArray();

        // Paths come in the order they are first met, so b stands before a. The second b, the ref
        // and the builtin mesh are left out.
        Assert.Equal(["art/b.png", "art/a.png", "art/shadow.png"], AssetCodec.ReferencedAssets(AssetKind.ObjectTemplate, template));
        Assert.Equal(["art/glow.png"], AssetCodec.ReferencedAssets(AssetKind.Material, """{ "texture": "art/glow.png" }"""u8.ToArray()));
        Assert.Empty(AssetCodec.ReferencedAssets(AssetKind.Material, """{ "texture": null }"""u8.ToArray()));
        // Text is not searched for references, even when its content looks like a template's asset
        // value.
        Assert.Empty(AssetCodec.ReferencedAssets(AssetKind.Text, """{ "asset": "art/x.png" }"""u8.ToArray()));
    }

    [Fact]
    public void Hash128_is_the_md5_of_the_data_written_as_32_lower_case_hex_digits()
    {
        var hash = Hash128.Compute("The quick brown fox jumps over the lazy dog"u8);

        // Parse takes upper-case digits although ToString writes lower-case ones, and eight digits
        // are refused because all 32 are needed. An unset hash counts as not valid.
        Assert.Equal("9e107d9d372bb6826bd81d3542a419d6", hash.ToString());
        Assert.Equal(hash, Hash128.Parse("9E107D9D372BB6826BD81D3542A419D6"));
        Assert.False(default(Hash128).isValid);
        Assert.Throws<FormatException>(() => Hash128.Parse("9e107d9d"));
        // This is the standard check value of CRC-32 for the digits 1 to 9.
        Assert.Equal(0xCBF43926u, Crc32.Compute("123456789"u8));
    }

    /// <summary>
    /// Wider than it is high, so that swapped width and height would show in the (2, 1) the texture
    /// row expects.
    /// </summary>
    private static byte[] TwoPixels() => TestMedia.Png(2, 1, [new Color32(255, 0, 0, 255), new Color32(0, 0, 255, 255)]);

    /// <summary>
    /// The real stream has serial 7 and ends at position 88200, which is 2 seconds. The page added
    /// after it belongs to serial 9, and a reader that took the last page without checking the
    /// serial would report 999999 / 44100, about 22.7 seconds.
    /// </summary>
    private static byte[] OggWithForeignLastPage()
    {
        var ogg = new MemoryStream();
        ogg.Write(TestMedia.OggVorbis(serial: 7, channels: 2, frequency: 44100, 22050, 88200));
        TestMedia.OggPage(ogg, serial: 9, sequence: 0, granule: 999_999, new byte[8]);   // another stream's page
        return ogg.ToArray();
    }
}
