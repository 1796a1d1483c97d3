using System.Net;
using System.Security.Cryptography;
using Engine;

namespace Shell.Tests;

/// <summary>Digests and ciphertexts here were computed with python's hashlib and openssl, not by the code under test.</summary>
public sealed class UtilityTests : IDisposable
{
    /// <summary>
    /// Sixteen ASCII characters make a 16-byte AES key, and joining the text to itself gives the
    /// 32-byte size.
    /// </summary>
    private const string Key16 = "0123456789abcdef";
    private readonly ShellScope scope = new();

    public void Dispose()
    {
        Utility.ResolveHost = Dns.GetHostAddresses;
        scope.Dispose();
    }

    [Theory]
    [InlineData("abc中文", 7)]
    [InlineData("", 0)]
    [InlineData(null, 0)]
    [InlineData("ＡＢＣ", 3)]      // full-width Latin counts 1
    [InlineData("かな", 2)]         // kana counts 1
    [InlineData("龥一x", 5)]        // both ends of the range
    [InlineData("\u9FA6", 1)]       // just past the upper end
    [InlineData("\u4DFF", 1)]       // just below the lower end
    public void StringLength_counts_ideographs_twice(string? text, int width) => Assert.Equal(width, Utility.StringLength(text));

    /// <summary>
    /// A length past the end is cut to what is there: from index 3 of "hello" only 2 characters
    /// remain. An index equal to the length is still valid and gives an empty text.
    /// </summary>
    [Theory]
    [InlineData("hello", 3, 10, "lo")]
    [InlineData("hello", 5, 1, "")]
    [InlineData("hello", 1, 3, "ell")]
    public void GetSubString_stops_at_the_end(string text, int index, int length, string expected) =>
        Assert.Equal(expected, Utility.GetSubString(text, index, length));

    /// <summary>
    /// The Chinese case pins the encoding, since plain ASCII has the same bytes in UTF-8 as in many
    /// other encodings.
    /// </summary>
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("灯笼", "daccf896af7933f5f5e09afe5af817c1")]
    public void GetMD5Code_is_the_lower_case_digest_of_the_UTF8_bytes(string text, string digest) =>
        Assert.Equal(digest, Utility.GetMD5Code(text));

    [Fact]
    public void GetMD5Code_of_nothing_is_nothing_with_the_failure_logged()
    {
        // Callers must be ready for a null result: the exception is caught inside, logged, and not
        // passed on.
        Assert.Null(Utility.GetMD5Code(null));
        Assert.NotEmpty(scope.Lines(LogType.Exception));
    }

    [Theory]
    [InlineData("hello", Key16, "Z0x+8454yr2c7JwSWCOmOQ==")]
    [InlineData("灯笼 lantern", Key16, "FHkzJCrcfP40F19lkN0HPg==")]
    [InlineData("hello", "0123456789abcdef01234567", "96Mzp/yW0lz/FjdWJkjljA==")]
    public void AES_in_ECB_with_PKCS7_matches_openssl_both_ways(string text, string key, string base64)
    {
        Assert.Equal(base64, Utility.AESEncrypt(text, key));
        Assert.Equal(text, Utility.AESDecrypt(base64, key));
    }

    [Fact]
    public void AES_sizes_and_keys()
    {
        // Empty input gives empty output, although PKCS7 padding alone would produce a full block
        // of 16 bytes.
        Assert.Empty(Utility.AESEncrypt([], Key16));
        // Input that already fills a block gets a whole block of padding, so 16 bytes become 32.
        Assert.Equal(32, Utility.AESEncrypt(new byte[16], Key16).Length);
        Assert.Equal(Convert.FromBase64String("fb2IJy+yWTdpKjuBAEdBdYqjYkH96N8FTcMlxsaVuJ4="), Utility.AESEncrypt(new byte[16], Key16 + Key16));
        // Ten bytes is not an AES key size. The key is neither padded nor cut to fit, and the call
        // throws.
        Assert.Throws<CryptographicException>(() => Utility.AESEncrypt([1], "0123456789"));
    }

    /// <summary>
    /// 16777343 is 0x0100007F, and reading its bytes from the lowest up gives 127, 0, 0, 1.
    /// 4294967297 is 2^32 + 1, so only the 1 is left after the cut to 32 bits.
    /// </summary>
    [Theory]
    [InlineData("16777343", "127.0.0.1")]
    [InlineData("4294967295", "255.255.255.255")]
    [InlineData("-1", "255.255.255.255")]
    [InlineData("4294967297", "1.0.0.0")]   // only the low 32 bits
    public void GetIP_writes_the_low_bytes_first(string number, string address) => Assert.Equal(address, Utility.GetIP(number));

    public static TheoryData<Exception> ResolverFailures =>
    [
        new System.Net.Sockets.SocketException(11001),
        new ArgumentException("bad host"),
        new InvalidOperationException("resolver gone"),
        new OperationCanceledException(),
        new PlatformNotSupportedException(),
    ];

    [Theory]
    [MemberData(nameof(ResolverFailures))]
    public void GetGameServerIP_logs_any_failure_of_resolution_and_gives_an_empty_text(Exception failure)
    {
        Utility.ResolveHost = _ => throw failure;

        Assert.Equal("", Utility.GetGameServerIP("game.example"));
        Assert.Single(scope.Lines(LogType.Exception), line => line.Contains(failure.Message));
    }

    [Fact]
    public void GetGameServerIP_gives_the_first_address_and_an_empty_text_for_none()
    {
        Utility.ResolveHost = host => host == "two" ? [IPAddress.Parse("10.1.2.3"), IPAddress.Parse("::1")] : [];

        Assert.Equal("10.1.2.3", Utility.GetGameServerIP("two"));
        Assert.Equal("", Utility.GetGameServerIP("none"));
        Assert.Contains("根据url获取不到ip地址", scope.Lines(LogType.Error));
        Utility.ResolveHost = Dns.GetHostAddresses;
        // With the system resolver back, a literal address is used, which is returned as it is
        // without a DNS query.
        Assert.Equal("127.0.0.1", Utility.GetGameServerIP("127.0.0.1"));
    }

    /// <summary>
    /// Channels come out in the order red, green, blue, alpha with at least two digits each. An
    /// oversized channel takes more: 382 is 17E, which makes the text nine characters long.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0.5f, 1f, "FF0080FF")]
    [InlineData(0.5f, 0.3f, 0f, 0f, "804C0000")]     // 127.5 → 128, 76.5 → 76: halves to even
    [InlineData(1.5f, 0f, 0f, 1f, "17E0000FF")]      // not clamped: 382.5 → 382
    public void ColorToHex_rounds_halves_to_even(float r, float g, float b, float a, string hex) =>
        Assert.Equal(hex, Utility.ColorToHex(new Color(r, g, b, a)));

    /// <summary>
    /// Spaces around the number and a leading sign are accepted. A fraction is not cut to 4 but
    /// fails to parse, and zero is also what null gives, so callers cannot tell a failure from a
    /// real 0.
    /// </summary>
    [Theory]
    [InlineData(" 42 ", 42)]
    [InlineData("-7", -7)]
    [InlineData("+3", 3)]
    [InlineData("4.5", 0)]
    [InlineData("x", 0)]
    [InlineData(null, 0)]
    public void StringToInt_is_zero_for_what_does_not_parse(string? text, int value) => Assert.Equal(value, Utility.StringToInt(text));

    [Fact]
    public void Strings_bytes_and_base64()
    {
        Assert.Equal("{\"a\":\"灯\"}", Utility.GetJsonString("eyJhIjoi54GvIn0="));
        Assert.Equal("", Utility.BytesToUTF8String(null));
        Assert.Empty(Utility.UTF8StringToBytes(""));
        Assert.Equal("0A-ff", Utility.StringFormat("{0:X2}-{1:x2}", 10, 255));
        // The length is in characters and not bytes: the same text takes 3 + 1 + 3 = 7 bytes in
        // UTF-8.
        Assert.Equal(3, Utility.UTF8Stringlength("灯a笼"));
        // A null second array makes the whole result null; the first array is not returned in its
        // place.
        Assert.Null(Utility.Append([1], null));
        Assert.Equal([1, 2, 3], Utility.Append([1], [2, 3]));
        // Only two bytes follow index 2, fewer than the four asked for. The result keeps the
        // requested length but is all zeros, with no partial copy.
        Assert.Equal(new byte[4], Utility.GetBytes([1, 2, 3, 4], 2, 4));
        Assert.Equal([2, 3], Utility.GetBytes([1, 2, 3, 4], 1, 2));
        // A negative length fails when the result array is allocated, which is why the exception
        // is an OverflowException.
        Assert.Throws<OverflowException>(() => Utility.GetBytes([1], 0, -1));
        using var input = new MemoryStream(new byte[5000]);
        using var output = new MemoryStream();
        Utility.CopyStream(input, output);
        Assert.Equal(5000, output.Length);
    }

    /// <summary>
    /// The two directions differ: reading a stamp adds 8 hours whatever the device's zone is, while
    /// converting back also depends on the local offset. The expected values are therefore computed
    /// from that offset.
    /// </summary>
    [Fact]
    public void Time_stamps_read_in_UTC_plus_8_and_convert_back_from_local_time()
    {
        Assert.Equal(new DateTime(1970, 1, 1, 8, 0, 0), Utility.UnixTimestampToDateTime(0));
        Assert.Equal(new DateTime(1970, 1, 2, 8, 0, 1), Utility.UnixTimestampToDateTime(86401));
        // The offset is taken for 1970 because a zone's rules may have changed since. On a device
        // in UTC the expected stamp is 28800, and on one in UTC+8 it is 0.
        double offset = TimeZoneInfo.Local.GetUtcOffset(new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc)).TotalSeconds;
        // 16:00 in UTC+8 wall-clock time is 8 hours past the reference, less the device's own offset.
        Assert.Equal(unchecked((uint)(long)(8 * 3600 - offset)), Utility.DateTimeToUnixTimestamp(new DateTime(1970, 1, 1, 16, 0, 0)));
        // On a device in UTC this is -1 as an unsigned 32-bit number, which is 4294967295.
        Assert.Equal(unchecked((uint)(long)(-offset - 1.5)), Utility.DateTimeToUnixTimestamp(new DateTime(1970, 1, 1, 7, 59, 58, 500)));   // -1.5 s truncates to -1 and wraps
    }

    [Theory]
    [InlineData(16, 0, 0u)]
    [InlineData(8, 0, 4294938496u)]   // -28800 wrapped
    [InlineData(8, 1, 4294938497u)]
    public void On_a_device_at_UTC_plus_8_local_time_stamps_count_from_16_00(int hour, int second, uint timestamp)
    {
        var shanghai = TimeZoneInfo.FindSystemTimeZoneById("Asia/Shanghai");

        Assert.Equal(timestamp, Utility.DateTimeToUnixTimestamp(new DateTime(1970, 1, 1, hour, 0, second), shanghai));
        Assert.Equal(timestamp, Utility.DateTimeToUnixTimestamp(new DateTime(1970, 1, 1, hour, 0, second, DateTimeKind.Utc), shanghai));
    }

    /// <summary>
    /// Headings turn from +z towards +x and stay within 0 to 360, so a vector along -x gives 270
    /// and not -90.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f, 0f, 270f)]
    [InlineData(1f, 0f, 0f, 90f)]
    [InlineData(0f, 0f, -1f, 180f)]
    [InlineData(0f, 0f, 1f, 0f)]
    public void VectorToAngle_is_a_heading_from_plus_z(float x, float y, float z, float angle) =>
        Assert.Equal(angle, Utility.VectorToAngle(new Vector3(x, y, z)), 3);

    [Fact]
    public void AngleToVerctor_keeps_z_at_one_or_minus_one()
    {
        // The vector is not of unit length: z is fixed at 1 or -1 and x carries the tangent. At
        // 180° the tangent is zero only up to rounding, hence the tolerance.
        var back = Utility.AngleToVerctor(180f);
        Assert.Equal(-1f, back.z);
        Assert.True(MathF.Abs(back.x) < 1e-5f);
        // A negative angle is first raised by 360, so -90 is computed as 270. The tangent there is
        // huge but finite in float arithmetic, and the test repeats the same calculation to match
        // it exactly.
        var quarter = Utility.AngleToVerctor(-90f);
        Assert.Equal(1f, quarter.z);
        Assert.Equal(MathF.Tan(270f * 0.017453292f), quarter.x);
        Assert.Equal(new Vector3(1f, 0f, 1f), Round(Utility.AngleToVerctor(45f)));
    }

    [Fact]
    public void The_camera_view_rectangle_at_a_distance()
    {
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.fieldOfView = 90f;
        camera.aspect = 2f;

        // With a 90° field of view the half height at distance 1 is tan 45° = 1, and the aspect of
        // 2 makes the half width 2. The corners come as upper left, upper right, lower left, lower
        // right.
        var corners = camera.GetCameraFovPositionByDistance(1f);

        Assert.Equal([new Vector3(-2, 1, 1), new Vector3(2, 1, 1), new Vector3(-2, -1, 1), new Vector3(2, -1, 1)], corners.Select(Round));
    }

    /// <summary>
    /// The tree is A with children B and x, and B has its own x. Pre-order goes B, its x, then the
    /// outer x, whereas a breadth-first search would meet the outer one first.
    /// </summary>
    [Fact]
    public void DeepFind_searches_in_pre_order_not_breadth_first()
    {
        var a = Node("A", null);
        var b = Node("B", a);
        var d = Node("x", b);
        var c = Node("x", a);

        Assert.Same(d, Utility.DeepFind(a, "x"));
        Assert.Same(d, Utility.DeepFindChild(a, "x"));
        Assert.Equal([d, c], Utility.DeepFindChildren(a, "x"));
        Assert.Equal([b, d, c], Utility.GetAllChildren(a));
        // An object without children gives an empty result, while a null object gives null, so
        // callers must tell the two apart.
        Assert.Empty(Utility.GetAllChildren(d)!);
        Assert.Null(Utility.GetAllChildren(null));
        Assert.Null(Utility.DeepFind(a, "A"));   // the parent itself is never compared
    }

    [Fact]
    public void Components_in_children_one_per_object_in_pre_order()
    {
        var root = Node("root", null);
        root.AddComponent<Camera>();
        var first = Node("first", root);
        var firstCamera = first.AddComponent<Camera>();
        first.AddComponent<Camera>();
        var deep = Node("deep", first);
        var deepCamera = deep.AddComponent<Camera>();
        var second = Node("second", root);
        var secondCamera = second.AddComponent<Camera>();

        // The object "first" has two cameras but adds only its first one, and the camera on the
        // root itself is left out.
        Assert.Equal<Component>([firstCamera, deepCamera, secondCamera], Utility.GetAllComponentsInChildren(root, typeof(Camera), false));
        Assert.Equal(4, Utility.GetAllComponentsInChildren(root, typeof(Camera), true).Length);
    }

    [Fact]
    public void Finders_that_miss_log_who_looked_for_what()
    {
        var root = Node("panel", null);
        Node("ok", root);

        // A missing object and a missing component are different failures: both return null, but
        // each logs its own message with the names of the searched root and the object. DirectFind
        // has no such check and throws on a miss.
        Assert.NotNull(Utility.InitGameObject("ok", root.transform));
        Assert.Null(Utility.InitTransform("gone", root.transform));
        Assert.Null(Utility.InitComponent<Camera>("ok", root.transform));

        Assert.Contains("panel组件未找到对象[gone]", scope.Lines(LogType.Error));
        Assert.Contains("panel组件的对象[ok]不包含组件", scope.Lines(LogType.Error));
        Assert.Throws<NullReferenceException>(() => Utility.DirectFind("gone", root));
    }

    [Fact]
    public void Children_are_destroyed_now_or_at_the_end_of_the_frame()
    {
        var now = Node("now", null);
        for (int i = 0; i < 3; i++)
            Node("c", now);
        var later = Node("later", null);
        Node("active", later);
        Node("inactive", later).SetActive(false);

        // The return value tells whether there was a parent to work on. For "now" the children are
        // gone at once, without a step.
        Assert.False(Utility.DestroyAllChildren(null));
        Assert.True(Utility.DestroyAllChildren(now));
        Assert.Equal(0, now.transform.childCount);
        // This variant defers the work: both children still count until the step, and after it
        // only the active one is gone.
        later.DestoryAllChildren(false);
        Assert.Equal(2, later.transform.childCount);
        scope.Step();
        Assert.Equal(["inactive"], Enumerable.Range(0, later.transform.childCount).Select(i => later.transform.GetChild(i).name));
    }

    [Fact]
    public void DestoryAllChildren_of_active_ones_goes_by_each_childs_own_flag_not_by_its_parents()
    {
        var hidden = Node("hidden", null);
        Node("shown", hidden);
        Node("off", hidden).SetActive(false);
        hidden.SetActive(false);

        hidden.transform.DestoryAllChildren(false);
        scope.Step();

        Assert.Equal(["off"], Enumerable.Range(0, hidden.transform.childCount).Select(i => hidden.transform.GetChild(i).name));
    }

    [Fact]
    public void Copies_and_clones_are_active_and_placed_as_told()
    {
        var parent = Node("parent", null);
        var template = Node("item", parent);
        template.transform.localPosition = new Vector3(3, 4, 5);
        // The template is inactive, so the active state of both results must come from the helpers
        // and not from the copied object.
        template.SetActive(false);
        var holder = Node("holder", null);

        var copy = Utility.CopyObjTo(template, holder.transform);
        var clone = template.transform.Clone();

        // The copy keeps the plain name, without the "(Clone)" suffix the engine adds, and keeps
        // its local position under the new parent. Clone stays under the template's parent and is
        // moved to local zero.
        Assert.Equal(("item", true, holder.transform, new Vector3(3, 4, 5)), (copy.name, copy.activeSelf, copy.transform.parent, copy.transform.localPosition));
        Assert.Equal((true, parent.transform, Vector3.zero), (clone!.gameObject.activeSelf, clone.parent, clone.localPosition));
    }

    [Fact]
    public void Layers_tags_and_sorting_orders_reach_every_descendant()
    {
        var canvasRoot = Node("root", null);
        var ui = Node("ui", canvasRoot);
        // The canvas sits one level above the item, so its order must be found by looking upwards.
        // The item's renderers then get 40 + 2 = 42, including the one on the inactive child.
        ui.AddComponent<Canvas>().sortingOrder = 40;
        var item = Node("item", ui);
        var renderer = item.AddComponent<MeshRenderer>();
        var hidden = Node("hidden", item);
        hidden.SetActive(false);
        var hiddenRenderer = hidden.AddComponent<MeshRenderer>();

        Utility.SetUISortingOrder(item, 2);
        Utility.SetGameObjectLayer(item, "UI");
        Utility.SetGameObjectTag(item, "Player");
        // An empty tag is skipped, and the tag set one line earlier stays on both objects.
        Utility.SetGameObjectTag(item, "");

        Assert.Equal((42, 42), (renderer.sortingOrder, hiddenRenderer.sortingOrder));
        Assert.Equal((5, 5), (item.layer, hidden.layer));
        Assert.Equal(("Player", "Player"), (item.tag, hidden.tag));
        // No canvas lies above this object, and the call must still pass without throwing.
        Utility.SetUISortingOrder(Node("lone", canvasRoot), 3);
        Utility.ChangeLayersRecursively(item, 8);
        Assert.Equal(8, hidden.layer);
    }

    [Fact]
    public void SetUISortingOrder_never_looks_at_the_canvas_on_the_hierarchy_root()
    {
        var root = Node("root", null);
        root.AddComponent<Canvas>().sortingOrder = 40;
        var item = Node("item", root);
        var renderer = item.AddComponent<MeshRenderer>();
        var rootRenderer = root.AddComponent<MeshRenderer>();

        Utility.SetUISortingOrder(item, 2);
        Assert.Equal(2, renderer.sortingOrder);
        Utility.SetUISortingOrder(root, 3);
        Assert.Equal((3, 3), (rootRenderer.sortingOrder, renderer.sortingOrder));
    }

    [Fact]
    public void Hierarchy_helpers_reach_the_leaf_of_a_chain_too_deep_to_recurse_on_a_small_stack()
    {
        const int depth = 100_000;
        var root = Node("root", null);
        var leaf = root;
        for (int i = 1; i < depth; i++)
            leaf = Node("node", leaf);
        leaf.name = "leaf";
        leaf.AddComponent<MeshRenderer>();
        (GameObject? found, int named, int all, int renderers) results = default;

        // On a 256 KB stack a walk that recurses per level overflows within a few thousand levels, ending the run.
        var thread = new Thread(() =>
        {
            Utility.ChangeLayersRecursively(root, 8);
            results = (Utility.DeepFind(root, "leaf"), Utility.DeepFindChildren(root, "leaf").Length,
                Utility.GetAllChildren(root)!.Length, Utility.GetAllComponentsInChildren(root, typeof(MeshRenderer), false).Length);
        }, 256 * 1024);
        thread.Start();
        thread.Join();

        Assert.Equal((leaf, 1, depth - 1, 1), results);
        Assert.Equal(8, leaf.layer);
    }

    /// <summary>
    /// After destruction the C# reference still points to an object, and only the engine's own
    /// comparison treats it as null. ObjectIsNULL uses that meaning, while SystemObjectIsNULL looks
    /// at the bare reference.
    /// </summary>
    [Fact]
    public void Null_checks_tell_destroyed_engine_objects_from_missing_references()
    {
        var gone = Node("gone", null);
        EngineObject.DestroyImmediate(gone);

        Assert.True(Utility.ObjectIsNULL(gone));
        Assert.True(Utility.ObjectIsNULL(null));
        Assert.False(Utility.SystemObjectIsNULL(gone));
        Assert.True(Utility.SystemObjectIsNULL(null));
    }

    /// <summary>
    /// Parenting with false keeps the new object at local zero, so the position of the parent does
    /// not leak into the child's local values.
    /// </summary>
    private static GameObject Node(string name, GameObject? parent)
    {
        var node = new GameObject(name);
        if (parent is not null)
            node.transform.SetParent(parent.transform, false);
        return node;
    }

    /// <summary>
    /// Trigonometry leaves tiny errors, and rounding to four decimals lets the results be compared
    /// with whole numbers.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.x, 4), MathF.Round(v.y, 4), MathF.Round(v.z, 4));
}
