/*
 * Calls the host's Lua-facing functions with values they were not made for. The constructor
 * registers rawmetatable and rawupvalue, which the scripts use to get at the metamethods and their
 * upvalues. Most scripts start with Fixture, which defines the probe, the wrong values, the
 * subjects and the keys as Lua locals. The loops run in Lua under pcall: two tests gather
 * unexpected successes into one string that must be empty, while the last ignores each outcome and
 * checks the objects afterwards.
 */
namespace Scripting.Tests;

/// <summary>
/// Scripts calling the host's metamethods and entry points with values of the wrong kind get Lua errors, never a
/// crash of the process, and leave the objects they poked at working. Scripts cannot reach the raw metatables (the
/// debug library gives them what getmetatable gives, and keeps the host's functions closed), so the tests hand them over through a function of their own:
/// should a way to them ever open, the metamethods still hold.
/// </summary>
public class MetamethodFuzzTests : ScriptTest
{
    /// <summary>
    /// Lua holds only a native pointer to the function, so the static field is what keeps the
    /// delegate from being collected while a script can still call it.
    /// </summary>
    private static readonly KeraLua.LuaFunction RawMetatable = state =>
    {
        var lua = KeraLua.Lua.FromIntPtr(state);
        // GetMetaTable pushes nothing when there is no metatable, so nil is pushed to make the one
        // promised result.
        if (!lua.GetMetaTable(1))
            lua.PushNil();
        return 1;
    };

    /// <summary>
    /// Returns name and value like debug.getupvalue. Past the last upvalue GetUpValue pushes
    /// nothing and gives null, so the script receives no results and reads nil.
    /// </summary>
    private static readonly KeraLua.LuaFunction RawUpvalue = state =>
    {
        var lua = KeraLua.Lua.FromIntPtr(state);
        if (lua.GetUpValue(1, (int)lua.ToInteger(2)) is not { } name)
            return 0;
        lua.PushString(name);
        // GetUpValue left the value on the stack and the name went on top; this moves the name
        // below it, so the name is returned first.
        lua.Insert(-2);
        return 2;
    };

    public MetamethodFuzzTests()
    {
        env.State.PushCFunction(RawMetatable);
        env.State.SetGlobal("rawmetatable");
        env.State.PushCFunction(RawUpvalue);
        env.State.SetGlobal("rawupvalue");
    }

    // Every wrong value, nil included (hence the count), and the subjects with the kinds that do not fit each.
    private const string Fixture = """
        local probe = T.Probe("fuzz")
        local wrong = table.pack(5, 2.5, "name", {}, true, print, coroutine.create(print), io.stdout, nil)
        local subjects = {
            { name = "object", value = probe, misfits = { T.Probe, host } },
            { name = "game object", value = host.Engine.GameObject("fuzz"), misfits = { T.Probe, host } },
            { name = "enum", value = T.LampColor.Amber, misfits = { T.Probe, host } },
            { name = "byte array", value = host.System.Text.Encoding.UTF8:GetBytes("abc"), misfits = { T.Probe, host } },
            { name = "list", value = host.generic(host.System.Collections.Generic["List`1"], host.System.Int32)(),
              misfits = { T.Probe, host } },
            { name = "type", value = T.Probe, misfits = { probe, host } },
            { name = "namespace", value = host, misfits = { probe, T.Probe } },
        }
        local keys = table.pack("name", 0, 1.5, {}, probe, T.Probe, io.stdout, nil)
        """;

    [Fact]
    public void Host_metatables_are_hidden_from_getmetatable()
    {
        var results = env.DoString(Fixture + """
            local hidden = {}
            for _, subject in ipairs(subjects) do hidden[#hidden + 1] = getmetatable(subject.value) end
            return table.unpack(hidden)
            """);
        // The count is checked first because Assert.All passes on an empty array. A hidden
        // metatable shows as false, which, unlike nil, still takes a place in the list.
        Assert.Equal(7, results.Length);
        Assert.All(results, hidden => Assert.Equal(false, hidden));
    }

    [Fact]
    public void Scripts_cannot_reach_the_registry_the_host_relies_on() =>
        Assert.Equal("nil", Eval("return type(debug.getregistry)"));

    [Fact]
    public void Every_metamethod_raises_a_lua_error_for_a_receiver_of_the_wrong_kind()
    {
        // Each metamethod except __eq gets 9 wrong receivers with 8 keys, 72 calls, and a call
        // that succeeds is recorded as a failure. The loops run to the packed n because the last
        // value is nil, which # might not count. io.stdout is a userdata from Lua's own library,
        // so being a userdata must not be enough to pass as a host object.
        var failures = env.DoString(Fixture + """
            local failures = {}
            local function expect_error(what, f, ...)
                if pcall(f, ...) then failures[#failures + 1] = what end
            end
            for _, subject in ipairs(subjects) do
                for event, metamethod in pairs(rawmetatable(subject.value)) do
                    -- __eq of two values that are not both host objects is simply false, as in Lua.
                    if type(metamethod) == "function" and event ~= "__eq" then
                        for i = 1, wrong.n do
                            for k = 1, keys.n do
                                expect_error(subject.name .. " " .. event .. "(" .. tostring(wrong[i]) .. ")",
                                    metamethod, wrong[i], keys[k], 5)
                            end
                        end
                        -- Any host object prints; the other kinds of host value misfit everywhere else.
                        if event ~= "__tostring" then
                            for _, misfit in ipairs(subject.misfits) do
                                expect_error(subject.name .. " " .. event .. "(" .. tostring(misfit) .. ")",
                                    metamethod, misfit, "name", 5)
                            end
                        end
                    end
                end
            end
            return table.concat(failures, "\n")
            """)[0];
        // On failure the difference shows the offending calls, one a line, such as "enum
        // __index(5)".
        Assert.Equal("", failures);
    }

    [Fact]
    public void Host_entry_points_called_with_wrong_values_raise_lua_errors()
    {
        // probe.Add is taken without its receiver, so the wrong value stands in the receiver's
        // place. Twice takes one argument and gets two, so even the number 5 must raise an error.
        var failures = env.DoString(Fixture + """
            local failures = {}
            local entries = {
                generic = host.generic,
                each = host.each,
                method = probe.Add,
                static = T.Lamp.Twice,
            }
            for name, entry in pairs(entries) do
                for i = 1, wrong.n do
                    if pcall(entry, wrong[i], wrong[i]) then failures[#failures + 1] = name .. "(" .. tostring(wrong[i]) .. ")" end
                end
            end
            return table.concat(failures, "\n")
            """)[0];
        Assert.Equal("", failures);
    }

    [Fact]
    public void Calling_every_reachable_host_function_with_any_values_leaves_the_objects_working()
    {
        // Each function gets 9 values with 8 keys in two forms, 144 calls, whose errors pcall
        // swallows; a crash would end the test process itself. Lua's own error function is left
        // out of the upvalues. The collection runs twice because Lua frees an object with a
        // finalizer only in a cycle after the one that finalized it.
        var results = env.DoString(Fixture + """
            -- The metamethods, and the functions they close over.
            local functions = { package.searchers[1], host.generic, host.each, probe.Add }
            for _, subject in ipairs(subjects) do
                for _, metamethod in pairs(rawmetatable(subject.value)) do
                    if type(metamethod) ~= "function" then goto next end
                    functions[#functions + 1] = metamethod
                    for u = 1, 8 do
                        local _, upvalue = rawupvalue(metamethod, u)
                        if type(upvalue) == "function" and upvalue ~= error then functions[#functions + 1] = upvalue end
                    end
                    ::next::
                end
            end
            local values = table.pack(5, "name", {}, io.stdout, nil, probe, T.Probe, host, subjects[4].value)
            for _, f in ipairs(functions) do
                for i = 1, values.n do
                    for k = 1, keys.n do
                        pcall(f, values[i], keys[k], values[i])
                        pcall(f, subjects[1].value, keys[k], values[i])
                    end
                end
            end
            collectgarbage() collectgarbage()
            -- The calls may have set fields; what matters is that every object still answers.
            probe.name = "fuzz"
            return probe.name, probe:Add(2) - probe:Add(0), #subjects[4].value, tostring(subjects[3].value), #functions
            """);
        // The name is set again before it is read, and the two Add calls must differ by 0 whatever
        // the earlier calls left in the probe. The byte array still has the 3 bytes of "abc".
        Assert.Equal(["fuzz", 0L, 3L, "Amber"], results[..4]);
        // Only four functions are listed by hand, so a count above 20 proves that the walk over
        // the metatables found the rest.
        Assert.True((long)results[4]! > 20);
    }
}
