/*
 * Exercises a bridge that keeps callbacks under integer ids in four separate families, by argument
 * list. Bind and Call pick the family by name, so one test body can cover the four, and the
 * callbacks they bind write what they receive into calls. The bridge is a singleton shared by the
 * tests, so it is cleared before and after each one. Refused bindings show up as exceptions, calls
 * to missing ids as log lines.
 */
using Engine;

namespace Shell.Tests;

public sealed class CSLuaBridgeTests : IDisposable
{
    private readonly ShellScope scope = new();
    private readonly CSLuaBridge bridge = CSLuaBridge.GetInstance();
    private readonly List<string> calls = [];

    /// <summary>
    /// Field initializers run before this body, so the bridge is there to be cleared of bindings
    /// that earlier code may have left.
    /// </summary>
    public CSLuaBridgeTests() => bridge.ClearDelegate();

    public void Dispose()
    {
        bridge.ClearDelegate();
        scope.Dispose();
    }

    /// <summary>Binds a recording callback of the family under the id.</summary>
    private void Bind(string family, int id, string tag = "")
    {
        // The tag goes in front of the recorded text, so a test can tell which of two bindings
        // under one id was called.
        switch (family)
        {
            case "func": bridge.SetLuaFunc(id, () => calls.Add(tag + "func")); break;
            case "funcnum": bridge.SetLuaFuncNum(id, a => calls.Add($"{tag}funcnum {a}")); break;
            case "func2num": bridge.SetLuaFunc2Num(id, (a, b) => calls.Add($"{tag}func2num {a} {b}")); break;
            case "funcStr": bridge.SetLuaFuncStr(id, s => calls.Add($"{tag}funcStr {s}")); break;
            default: throw new ArgumentOutOfRangeException(nameof(family));
        }
    }

    /// <summary>
    /// The arguments are fixed at 1, then 1 and 2, then "s"; the expected texts in the tests depend
    /// on them.
    /// </summary>
    private void Call(string family, int id)
    {
        switch (family)
        {
            case "func": bridge.CallLuaFunc(id); break;
            case "funcnum": bridge.CallLuaFuncNum(id, 1); break;
            case "func2num": bridge.CallLuaFunc2Num(id, 1, 2); break;
            case "funcStr": bridge.CallLuaFuncStr(id, "s"); break;
            default: throw new ArgumentOutOfRangeException(nameof(family));
        }
    }

    /// <summary>
    /// The order matters to Clearing_drops_every_family_and_frees_the_ids, which expects its log
    /// lines and calls in this sequence.
    /// </summary>
    private static readonly string[] Families = ["func", "funcnum", "func2num", "funcStr"];

    [Fact]
    public void The_singleton_is_created_once() => Assert.Same(bridge, CSLuaBridge.GetInstance());

    [Theory]
    [InlineData("func", "func")]
    [InlineData("funcnum", "funcnum 1")]
    [InlineData("func2num", "func2num 1 2")]
    [InlineData("funcStr", "funcStr s")]
    public void A_bound_id_is_called_with_its_arguments(string family, string call)
    {
        Bind(family, 4);

        Call(family, 4);

        Assert.Equal([call], calls);
    }

    /// <summary>
    /// The call after the refused binding shows which callback stayed: the record must start with
    /// "first ".
    /// </summary>
    [Theory]
    [InlineData("func", "already bind func for funcID :3")]
    [InlineData("funcnum", "already bind funcnum for funcID :3")]
    [InlineData("func2num", "already bind func2num for funcID :3")]
    [InlineData("funcStr", "already bind funcStr for funcID :3")]
    public void Binding_an_id_twice_raises_and_keeps_the_first(string family, string message)
    {
        Bind(family, 3, "first ");

        var error = Assert.Throws<InvalidOperationException>(() => Bind(family, 3, "second "));
        Call(family, 3);

        Assert.Equal(message, error.Message);
        Assert.Single(calls);
        Assert.StartsWith("first ", calls[0]);
    }

    [Theory]
    [InlineData("func", "has no bind lua func : 12")]
    [InlineData("funcnum", "has no bind lua funcnum : 12")]
    [InlineData("func2num", "has no bind lua func2num : 12")]
    [InlineData("funcStr", "has no bind lua funcStr : 12")]
    public void Calling_an_unbound_id_logs_an_error_and_raises_nothing(string family, string line)
    {
        Call(family, 12);

        // Comparing the whole log, not a filtered part, also rules out a second line.
        Assert.Equal([(line, LogType.Error)], scope.Logs);
    }

    [Fact]
    public void One_id_binds_once_in_each_family_and_a_call_looks_only_in_its_own()
    {
        foreach (string family in Families)
            Bind(family, 7);

        bridge.CallLuaFuncStr(7, "only");

        Assert.Equal(["funcStr only"], calls);
    }

    [Fact]
    public void An_id_bound_in_one_family_is_unbound_in_the_others()
    {
        Bind("func", 7);

        bridge.CallLuaFuncNum(7, 1);
        bridge.CallLuaFunc2Num(7, 1, 2);
        bridge.CallLuaFuncStr(7, "s");

        Assert.Empty(calls);
        Assert.Equal(["has no bind lua funcnum : 7", "has no bind lua func2num : 7", "has no bind lua funcStr : 7"], scope.Lines(LogType.Error));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    public void Zero_negative_and_extreme_ids_are_ordinary_keys(int id)
    {
        Bind("func", id);

        bridge.CallLuaFunc(id);
        // The second call uses an id that was not bound, 1 when the row is 0 and 0 otherwise, so a
        // lookup that matched the wrong id would show.
        bridge.CallLuaFunc(id == 0 ? 1 : 0);

        Assert.Equal(["func"], calls);
        Assert.Equal(["has no bind lua func : " + (id == 0 ? "1" : "0")], scope.Lines(LogType.Error));
    }

    /// <summary>
    /// 1L &lt;&lt; 40 has 32 low bits of zero, so a cut to int would deliver 0, and -(1L &lt;&lt;
    /// 33) - 1 would become -1.
    /// </summary>
    [Theory]
    [InlineData(long.MaxValue, long.MinValue)]
    [InlineData(1L << 40, -(1L << 33) - 1)]
    [InlineData(9007199254740993L, 0L)]   // 2^53 + 1 would round through a double
    public void Sixty_four_bit_arguments_arrive_unchanged_and_in_order(long first, long second)
    {
        var seen = new List<long>();
        bridge.SetLuaFuncNum(1, seen.Add);
        // Id 1 is bound in two families; the first call adds one value and the second adds two,
        // which gives first, first, second.
        bridge.SetLuaFunc2Num(1, (a, b) => seen.AddRange([a, b]));

        bridge.CallLuaFuncNum(1, first);
        bridge.CallLuaFunc2Num(1, first, second);

        Assert.Equal([first, first, second], seen);
    }

    [Fact]
    public void An_error_of_the_callback_reaches_the_caller()
    {
        bridge.SetLuaFuncStr(2, s => throw new InvalidOperationException("script failed on " + s));

        // Throws wants this exact type, so the callback's exception must arrive unwrapped.
        var error = Assert.Throws<InvalidOperationException>(() => bridge.CallLuaFuncStr(2, "x"));

        Assert.Equal("script failed on x", error.Message);
    }

    [Fact]
    public void A_missing_function_is_refused_and_leaves_the_id_free()
    {
        Assert.Throws<ArgumentNullException>(() => bridge.SetLuaFunc(5, null!));

        // This would raise the already-bound error if the refused null had taken id 5.
        Bind("func", 5);
        bridge.CallLuaFunc(5);

        Assert.Equal(["func"], calls);
    }

    [Fact]
    public void Clearing_drops_every_family_and_frees_the_ids()
    {
        foreach (string family in Families)
            Bind(family, 9, "old ");

        bridge.ClearDelegate();
        foreach (string family in Families)
            Call(family, 9);
        // Binding again would throw if an id were still taken, and an entry starting with "old "
        // would show a callback that survived.
        foreach (string family in Families)
            Bind(family, 9, "new ");
        foreach (string family in Families)
            Call(family, 9);

        Assert.Equal(
            ["has no bind lua func : 9", "has no bind lua funcnum : 9", "has no bind lua func2num : 9", "has no bind lua funcStr : 9"],
            scope.Lines(LogType.Error));
        Assert.Equal(["new func", "new funcnum 1", "new func2num 1 2", "new funcStr s"], calls);
    }
}
