/*
 * Tests host handles to Lua tables: access by key, length, keys, metatables and use as a chunk's
 * globals. Tables come from a script and are then read or changed from the host, and several tests
 * run a second script to show that both sides see one table.
 */
namespace Scripting.Tests;

public sealed class LuaTableTests : ScriptTest
{
    [Fact]
    public void Get_and_set_by_string_and_integer_keys()
    {
        var table = (LuaTable)Eval("t = { name = 'n', 10, 20 } return t")!;
        Assert.Equal(["n", 20L, null], [table["name"], table[2], table["missing"]]);
        table["name"] = "renamed";
        table[3] = 30L;
        Assert.Equal(["renamed", 30L, 3L], env.DoString("return t.name, t[3], #t"));
    }

    [Fact]
    public void Length_list_and_keys()
    {
        var table = (LuaTable)Eval("return { 'a', 'b', 'c', x = 1 }")!;
        Assert.Equal(3, table.Length);
        Assert.Equal(["a", "b", "c"], table.ToList());
        // Lua promises no order for keys, so they are compared as sets.
        Assert.Equal(new HashSet<object?> { 1L, 2L, 3L, "x" }, table.Keys.ToHashSet());
    }

    [Fact]
    public void Metatables_set_from_the_host_apply_in_scripts()
    {
        var table = (LuaTable)Eval("t = {} return t")!;
        var metatable = (LuaTable)Eval("return { __index = function(_, k) return k .. '?' end }")!;
        Assert.Null(table.GetMetatable());
        table.SetMetatable(metatable);
        Assert.Equal("who?", Eval("return t.who"));
        Assert.Same(metatable, table.GetMetatable());
        Assert.Null(table["who"]);   // host reads are raw
        table.SetMetatable(null);
        Assert.Null(Eval("return t.who"));
    }

    [Fact]
    public void A_table_can_stand_in_as_the_globals_of_a_chunk()
    {
        var sandbox = (LuaTable)Eval("return { x = 4 }")!;
        // The third argument supplies the globals, so x reads 4 and y = 8 lands in the sandbox,
        // leaving the real globals untouched.
        env.DoString("y = x * 2", "sandboxed", sandbox);
        Assert.Equal(8L, sandbox["y"]);
        Assert.Null(env.Global["y"]);
    }
}
