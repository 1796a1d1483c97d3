/*
 * Covers the small Util helpers: number conversion, rounding, id text, random ranges, the clock,
 * child lookup, network state, material search and script error logging. Most tests call a helper
 * once and compare the result. Those on network state and platform first set a static property of
 * Application, which outlives the test instance, and for that reason Dispose puts the reachability
 * back.
 */
using Engine;

namespace Shell.Tests;

public sealed class UtilConveniencesTests : IDisposable
{
    private readonly ShellScope scope = new();

    /// <summary>
    /// Reachability is static and would leak into later tests, so it returns to the local network
    /// value before the scope closes.
    /// </summary>
    public void Dispose()
    {
        Application.internetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        scope.Dispose();
    }

    /// <summary>
    /// Null counts as 0 and true as 1. The 2.6 case shows that fractions are rounded to 3 and not
    /// cut to 2.
    /// </summary>
    public static TheoryData<object?, int> IntCases => new()
    {
        { null, 0 },
        { "42", 42 },
        { true, 1 },
        { 7L, 7 },
        { 2.6, 3 },
    };

    [Theory]
    [MemberData(nameof(IntCases))]
    public void Int_and_Long_take_the_values_own_conversion(object? value, int expected)
    {
        Assert.Equal(expected, Util.Int(value));
        Assert.Equal(expected, Util.Long(value));
    }

    [Fact]
    public void Int_refuses_what_has_no_number()
    {
        // Text that is not a number fails in parsing, while an object that offers no conversion at
        // all fails as a cast, hence two exception types.
        Assert.Throws<FormatException>(() => Util.Int("forty"));
        Assert.Throws<InvalidCastException>(() => Util.Int(new GameObject("x")));
    }

    [Theory]
    [InlineData(1.005, 1.0f)]   // the double nearest 1.005 lies below the midpoint
    [InlineData(2.125, 2.12f)]  // halves go to the even neighbour
    [InlineData(-3.456, -3.46f)]
    public void Float_rounds_to_two_decimals(double value, float expected) => Assert.Equal(expected, Util.Float(value));

    /// <summary>
    /// Without an underscore the whole text comes back, and with one at the very end nothing is
    /// left, which gives an empty text.
    /// </summary>
    [Theory]
    [InlineData("abc_12_345", "345")]
    [InlineData("345", "345")]
    [InlineData("abc_", "")]
    public void Uid_is_the_text_after_the_last_underscore(string uid, string expected) => Assert.Equal(expected, Util.Uid(uid));

    [Fact]
    public void Random_keeps_to_its_ranges_and_the_clock_counts_milliseconds_since_1970()
    {
        // The integer form excludes its upper bound, so the range 0 to 1 can give only 0. The
        // float form is checked with both bounds allowed.
        Assert.All(Enumerable.Range(0, 100), _ => Assert.Equal(0, Util.Random(0, 1)));
        Assert.All(Enumerable.Range(0, 100), _ => Assert.InRange(Util.Random(2f, 3f), 2f, 3f));
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // The two clock readings are taken at slightly different moments, so a second of
        // difference either way is accepted.
        Assert.InRange(Util.GetTime() - now, -1000, 1000);
    }

    [Fact]
    public void Child_and_Peer_look_below_the_object_and_below_its_parent()
    {
        var root = new GameObject("root");
        var a = new GameObject("a");
        a.transform.SetParent(root.transform);
        var b = new GameObject("b");
        b.transform.SetParent(root.transform);
        var leaf = new GameObject("leaf");
        leaf.transform.SetParent(b.transform);

        Assert.Same(leaf, Util.Child(root, "b/leaf"));
        Assert.Same(leaf, Util.Child(b.transform, "leaf"));
        Assert.Null(Util.Child(root, "nothing"));
        // Peer starts from the parent of the object it is given: from a it goes up to root and
        // then follows "b/leaf" down.
        Assert.Same(leaf, Util.Peer(a, "b/leaf"));
        // The root has no parent to start from, so the call throws instead of returning null as
        // Child does for a missing path.
        Assert.Throws<NullReferenceException>(() => Util.Peer(root, "a"));
    }

    [Fact]
    public void ClearChild_destroys_the_children_at_the_end_of_the_frame()
    {
        var root = new GameObject("root");
        for (int i = 0; i < 3; i++)
            new GameObject("c" + i).transform.SetParent(root.transform);

        Util.ClearChild(root.transform);
        // Destruction is deferred, so the children still count until the step ends the frame. Code
        // that reads childCount right after ClearChild sees the old number.
        Assert.Equal(3, root.transform.childCount);
        scope.Step();

        Assert.Equal(0, root.transform.childCount);
        Util.ClearChild(null);
    }

    /// <summary>
    /// Mobile data counts as available but not as wifi, so the middle case is the one that
    /// separates the two properties.
    /// </summary>
    [Theory]
    [InlineData(NetworkReachability.NotReachable, false, false)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, true, false)]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, true, true)]
    public void Reachability_comes_from_the_platform(NetworkReachability reachability, bool available, bool wifi)
    {
        Application.internetReachability = reachability;

        Assert.Equal(available, Util.NetAvailable);
        Assert.Equal(wifi, Util.IsWifi);
    }

    /// <summary>
    /// The search is by part of the name: "Red" matches "Body_Red" at index 0. When nothing
    /// matches, the result is -1.
    /// </summary>
    [Theory]
    [InlineData("Hair", 1)]
    [InlineData("Red", 0)]
    [InlineData("Blue", -1)]
    public void FindMaterial_finds_the_first_name_holding_the_text(string name, int expected) =>
        Assert.Equal(expected, Util.FindMaterial([new Material { name = "Body_Red" }, new Material { name = "Hair" }], name));

    [Theory]
    [InlineData(RuntimePlatform.Android, LogType.Warning)]
    [InlineData(RuntimePlatform.LinuxEditor, LogType.Error)]
    public void ThrowLuaException_logs_a_warning_on_phones_and_an_error_elsewhere(RuntimePlatform platform, LogType type)
    {
        Application.platform = platform;

        // The call returns normally and only logs. The platform set above decides the log type,
        // and the message must appear as a line of its own.
        Util.ThrowLuaException("script broke", null, 1);

        Assert.Contains(scope.Lines(type), line => line == "script broke");
    }
}
