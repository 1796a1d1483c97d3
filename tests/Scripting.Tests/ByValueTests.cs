/*
 * Checks how structs travel between C# and Lua, with Spot as the struct that is copied and Tagged
 * as the one that stays a host object. The tests pass values through the global pin and watch
 * env.Marshaller.Objects.Count, which grows when a value is kept as a host object. The allocation
 * test measures the managed heap instead.
 */
namespace Scripting.Tests;

/// <summary>Structs without references cross as copies in their userdata; the rest stay host objects.</summary>
public class ByValueTests : ScriptTest
{
    private readonly Pin pin = new();

    public ByValueTests() => env.Global["pin"] = pin;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Structs_without_references_leave_no_host_object_behind(bool generated)
    {
        env.OverrideAdapter(generated ? new Generated.Scripting.Tests.SpotAdapter() : new ReflectionAdapter(typeof(Spot)));
        env.DoString("local _ = T.Spot");   // the type itself is a host object
        int held = env.Marshaller.Objects.Count;
        // Each turn adds 2i for where.x and 2i + 2 for where.Sum, so 1000 turns give 4 * 500,500 +
        // 2000 = 2,004,000.
        var sum = Eval("""
            local sum = 0
            for i = 1, 1000 do
                pin.Where = T.Spot(i, 1)
                local where = pin.Where
                where:Scale(2)
                sum = sum + where.x + where.Sum
            end
            return sum
            """);
        Assert.Equal(2_004_000.0, sum);
        Assert.Equal(held, env.Marshaller.Objects.Count);
        // The script scaled its copy after storing the value, so the host still has the last one
        // unscaled.
        Assert.Equal(new Spot(1000, 1), pin.Where);
    }

    [Fact]
    public void A_script_changes_its_own_copy_and_the_host_keeps_its_value()
    {
        pin.Where = new Spot(1, 2);
        var results = env.DoString("""
            local where = pin.Where
            local same = where
            where.x = 9
            same:Scale(2)
            return where.x, same.y, pin.Where.x
            """);
        // Both locals name one userdata: x is 9 * 2 = 18 and y is 2 * 2 = 4, while the host's x
        // stays 1.
        Assert.Equal([18.0, 4.0, 1.0], results);
    }

    [Fact]
    public void A_struct_holding_a_reference_stays_a_host_object()
    {
        int held = env.Marshaller.Objects.Count;
        // The global keeps the label reachable, so a collection cannot drop it before the count.
        Assert.Equal("start", Eval("local label = pin.Label _G.label = label return label.Name"));
        Assert.Equal(held + 1, env.Marshaller.Objects.Count);
    }

    [Fact]
    public void A_value_handed_over_as_an_object_arrives_as_its_struct()
    {
        env.DoString("pin:Keep(T.Spot(3, 4))");
        Assert.Equal(new Spot(3, 4), pin.Kept);
        Assert.Equal([true, false], env.DoString("return T.Spot(3, 4) == T.Spot(3, 4), T.Spot(3, 4) == T.Spot(4, 3)"));
        Assert.Equal("7.0", Eval("return tostring(T.Spot(3, 4).Sum)"));
    }

    [Fact]
    public void Reading_writing_and_calling_values_allocates_nothing_in_the_host()
    {
        pin.Where = new Spot(0, 1);
        var step = (LuaFunction)Eval("""
            return function()
                for _ = 1, 1000 do
                    local where = pin.Where
                    where:Scale(1)
                    pin.Where = T.Spot(where.x + 1, where.y)
                end
            end
            """)!;
        // The first call takes the one-time costs, such as JIT compilation, out of the
        // measurement. Each call adds 1000 to x, hence 2000 after both.
        step.Call();
        long before = GC.GetAllocatedBytesForCurrentThread();
        step.Call();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(2000f, pin.Where.x);
        // A box per value would be at least 24 bytes each, 72,000 for these 3,000 values.
        Assert.True(allocated < 2000, $"{allocated} bytes allocated");
    }

    [Fact]
    public void A_failing_member_of_a_value_is_raised_at_the_script_line()
    {
        var error = Assert.Throws<LuaException>(() => env.DoString("local s = T.Spot(1, 2)\nreturn s:Moved('x')", "values"));
        Assert.Contains("\"values\"]:2: bad argument #1 to 'Moved'", error.Message);
        // The failed call must leave s at (1, 2): scaled it is (2, 4), and 2 + 4 / 2 = 4.
        Assert.Equal(4.0, Eval("local s = T.Spot(1, 2) pcall(s.Moved, s, 'x') s:Scale(2) return s.x + s.y / 2"));
    }
}
