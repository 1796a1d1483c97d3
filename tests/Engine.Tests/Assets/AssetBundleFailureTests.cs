/*
 * Feeds damaged, mismatched or missing bundle files to the loaders and checks that each failure
 * gives null and logs exactly one error, holding the path and the reason. Most cases start from
 * one well-formed bundle and spoil a few bytes at offsets worked out from the index layout.
 * AssertOneError empties the error list after each check, so one test can try several loads in
 * turn without counting an earlier error again.
 */
using System.Buffers.Binary;
using Engine;

namespace Engine.Tests.Assets;

public sealed class AssetBundleFailureTests : IDisposable
{
    private const string Notes = "Assets/AssetBundleRes/doc/notes.txt";
    private const int IndexStart = 28;
    /// <summary>
    /// With the 35-character path this is 28 + 2 + 35 + 1 + 8 = 74, the start of the entry's 64-bit
    /// length. It counts characters as bytes, which holds only while the path is ASCII.
    /// </summary>
    private static readonly int LengthField = IndexStart + 2 + Notes.Length + 1 + 8;   // after path length, path, kind and offset

    /// <summary>
    /// Shared by the tests of this class, so it must not be changed in place; Damaged works on a
    /// clone.
    /// </summary>
    private static readonly byte[] good = BundleFixture.Bundle((Notes, AssetKind.Text, "lantern"u8.ToArray()));

    private readonly BundleFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    [Theory]
    [InlineData("truncated header", "truncated")]
    [InlineData("truncated index", "truncated")]
    [InlineData("wrong magic", "wrong magic")]
    [InlineData("wrong version", "format version 2")]
    [InlineData("index past the end", "past the end")]
    [InlineData("unknown kind", "unknown asset kind 99")]
    [InlineData("missing file", "does not exist")]
    public void A_bad_file_gives_no_bundle_and_one_error_naming_it_and_the_reason(string damage, string reason)
    {
        string path = Path.Combine(fixture.Folder, "doc");
        // For a missing file nothing is written, and the path points into the empty temporary
        // folder.
        if (damage != "missing file")
            File.WriteAllBytes(path, Damaged(damage));

        Assert.Null(AssetBundle.LoadFromFile(path));
        AssertOneError(path, reason);

        var request = AssetBundle.LoadFromUrlAsync(path);
        fixture.RunUntilDone(request);
        Assert.Null(request.assetBundle);
        AssertOneError(path, reason);
    }

    [Fact]
    public void A_crc_that_does_not_match_the_file_fails_the_load()
    {
        string path = fixture.Write("doc", good);
        uint crc = Crc32.Compute(good);

        var matching = AssetBundle.LoadFromUrlAsync("file://" + path, crc: crc);
        // Flipping the lowest bit gives a checksum certain to differ from the right one, with the
        // same file behind both requests.
        var wrong = AssetBundle.LoadFromUrlAsync("file://" + path, crc: crc ^ 1);
        fixture.RunUntilDone(matching);
        // Both requests are in flight together, so this one may already be done after the first
        // wait; RunUntilDone then steps no frame.
        fixture.RunUntilDone(wrong);

        Assert.NotNull(matching.assetBundle);
        Assert.Null(wrong.assetBundle);
        AssertOneError(path, "CRC mismatch");
    }

    [Fact]
    public void A_version_hash_other_than_the_content_hash_fails_the_load()
    {
        string path = fixture.Write("doc", good);
        // The expected hash is read from the bundle itself, so the test does not depend on how it
        // is computed.
        var hash = AssetBundle.LoadFromFile(path)!.contentHash;

        var matching = AssetBundle.LoadFromUrlAsync(path, hash);
        var wrong = AssetBundle.LoadFromUrlAsync(path, Hash128.Compute("older build"u8));
        fixture.RunUntilDone(matching);
        fixture.RunUntilDone(wrong);

        Assert.Equal(hash, matching.assetBundle!.contentHash);
        Assert.Null(wrong.assetBundle);
        AssertOneError(path, "version hash mismatch");
    }

    [Fact]
    public void An_unsupported_url_fails_with_one_error()
    {
        var request = AssetBundle.LoadFromUrlAsync("http://127.0.0.1:1/doc");
        fixture.RunUntilDone(request);

        Assert.Null(request.assetBundle);
        AssertOneError("http://127.0.0.1:1/doc", "file:// URLs");
    }

    [Fact]
    public void An_asset_that_cannot_be_decoded_or_read_is_null_with_one_error_and_the_bundle_stays_usable()
    {
        string path = fixture.Write("art",
            ("Assets/AssetBundleRes/art/about.txt", AssetKind.Text, "hop"u8.ToArray()),
            ("Assets/AssetBundleRes/art/broken.png", AssetKind.Sprite, "not an image"u8.ToArray()),
            (Notes, AssetKind.Text, "lantern"u8.ToArray()));
        var bundle = AssetBundle.LoadFromFile(path)!;

        Assert.Null(bundle.LoadAsset<Sprite>("broken"));
        AssertOneError(path, "broken.png");
        var request = bundle.LoadAssetAsync<Sprite>("broken");
        fixture.RunUntilDone(request);
        Assert.Null(request.asset);
        AssertOneError(path, "broken.png");

        // The index is already in memory, so only reading the data can notice the cut. Entries are
        // ordered by path, which puts notes last: "lantern" keeps 4 of its 7 bytes, while "hop" is
        // untouched.
        File.WriteAllBytes(path, File.ReadAllBytes(path)[..^3]);   // cut under the open bundle: the last asset's bytes are gone
        Assert.Null(bundle.LoadAsset<TextAsset>("notes"));
        AssertOneError(path, "shorter than its index");
        Assert.Equal("hop", bundle.LoadAsset<TextAsset>("about")!.text);
    }

    /// <summary>
    /// Clearing at the end is what lets a test call this after every failing load; without it the
    /// second call would find two errors.
    /// </summary>
    private void AssertOneError(string path, string reason)
    {
        var error = Assert.Single(fixture.Errors);
        Assert.Contains(path, error);
        Assert.Contains(reason, error);
        fixture.Errors.Clear();
    }

    private static byte[] Damaged(string damage)
    {
        var file = (byte[])good.Clone();
        switch (damage)
        {
            case "truncated header":
                // 20 bytes end inside the 28-byte header.
                return file[..20];
            case "truncated index":
                // Cuts at byte 38, after the 2-byte path length and 8 characters of the path.
                return file[..(IndexStart + 10)];
            case "wrong magic":
                file[0] = (byte)'X';
                break;
            case "wrong version":
                file[4] = 2;
                break;
            case "index past the end":
                // A length equal to the whole file overruns the end from any offset above zero.
                BinaryPrimitives.WriteInt64LittleEndian(file.AsSpan(LengthField), file.Length);
                break;
            case "unknown kind":
                // 74 - 9 = 65, the single kind byte between the path and the 8-byte offset.
                file[LengthField - 9] = 99;
                break;
        }
        return file;
    }
}
