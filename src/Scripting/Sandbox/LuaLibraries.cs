using Engine;
using KeraLua;

namespace Scripting;

/// <summary>
/// Trims Lua's standard libraries to what the environment's <see cref="ScriptSandboxMode"/> allows, once the host's
/// own Lua functions have taken what they use. In every mode: chunks load as text only (Lua does not verify
/// bytecode, so a crafted binary chunk can crash the interpreter), native libraries do not load, <c>os.exit</c>
/// asks for a normal quit so the shutdown runs, and the debug library leaves host values' metatables, the host's
/// own functions and the watchdog's hooks alone. Strict mode keeps only the libraries that compute.
/// </summary>
internal static class LuaLibraries
{
    private const string Chunk = """
        local strict, quit = ...
        local type, error, select, getmetatable = type, error, select, getmetatable
        local rawload, rawloadfile, format, running = load, loadfile, string.format, coroutine.running
        local debug, package, os = debug, package, os

        function load(chunk, name, mode, ...)
            if select("#", ...) > 0 then return rawload(chunk, name, "t", ...) end
            return rawload(chunk, name, "t")
        end

        local searchpath = package.searchpath
        local function searchtext(name)
            local path, missing = searchpath(name, package.path)
            if not path then return missing end
            local chunk, failure = rawloadfile(path, "t")
            if not chunk then error(format("error loading module '%s' from file '%s':\n\t%s", name, path, failure), 0) end
            return chunk, path
        end

        package.loadlib = nil
        package.searchers = { package.searchers[1], not strict and searchtext or nil }

        function os.exit(code) quit(code) end

        if strict then
            local kept = { time = os.time, clock = os.clock, date = os.date, difftime = os.difftime }
            local traceback = { traceback = debug.traceback }
            local loaded = package.loaded
            _ENV.io, _ENV.package, _ENV.dofile, _ENV.loadfile, _ENV.os, _ENV.debug = nil, nil, nil, nil, kept, traceback
            loaded.io, loaded.package, loaded.os, loaded.debug = nil, nil, kept, traceback
            return
        end

        function loadfile(name, mode, ...)
            if select("#", ...) > 0 then return rawloadfile(name, "t", ...) end
            return rawloadfile(name, "t")
        end

        function dofile(name)
            local chunk, failure = rawloadfile(name, "t")
            if not chunk then error(failure, 0) end
            return chunk()
        end

        -- The host's functions in Lua come from chunks of these names: a script that rewired one could unwatch
        -- its coroutines or raise the host's errors itself.
        local hostChunks = { ["=host"] = true, ["=watchdog"] = true, ["=sandbox"] = true, ["=readers"] = true }
        local getinfo = debug.getinfo
        local function closed(f, what)
            if type(f) == "function" and hostChunks[getinfo(f, "S").source] then
                error("debug." .. what .. ": the host's own functions are closed to scripts", 3)
            end
        end
        local getupvalue, setupvalue, upvalueid, upvaluejoin = debug.getupvalue, debug.setupvalue, debug.upvalueid, debug.upvaluejoin
        function debug.getupvalue(f, n) closed(f, "getupvalue") local name, value = getupvalue(f, n) return name, value end
        function debug.setupvalue(f, n, v) closed(f, "setupvalue") local name = setupvalue(f, n, v) return name end
        function debug.upvalueid(f, n) closed(f, "upvalueid") local id = upvalueid(f, n) return id end
        function debug.upvaluejoin(f1, n1, f2, n2)
            closed(f1, "upvaluejoin")
            closed(f2, "upvaluejoin")
            upvaluejoin(f1, n1, f2, n2)
        end

        -- Host values keep their metatables: the host trusts what it finds in them.
        local rawgetmetatable, rawsetmetatable = debug.getmetatable, debug.setmetatable
        function debug.getmetatable(v)
            if type(v) == "userdata" then return getmetatable(v) end
            return rawgetmetatable(v)
        end
        function debug.setmetatable(v, mt)
            if type(v) == "userdata" then error("debug.setmetatable: host values keep their own metatables", 2) end
            local same = rawsetmetatable(v, mt)
            return same
        end

        -- A hook set in C is the script watchdog's; a script hook in its place would end the watch.
        local sethook, gethook = debug.sethook, debug.gethook
        function debug.sethook(...)
            local first = ...
            if gethook(type(first) == "thread" and first or running()) == "external hook" then
                error("debug.sethook: the script watchdog watches this thread", 2)
            end
            sethook(...)
        end

        -- Reads standard input: it would hold the frame for as long as nobody types.
        debug.debug = nil
        """;

    /// <summary>Runs once, after the host's own Lua functions are in place.</summary>
    public static void Restrict(Lua lua, Marshaller marshaller, ScriptSandboxMode mode)
    {
        lua.LoadString(Chunk, "=sandbox");
        lua.PushBoolean(mode == ScriptSandboxMode.Strict);
        marshaller.PushFunction(lua, Exit);
        lua.Call(2, 0);
    }

    /// <summary>os.exit: true or nothing is 0, false is 1, a number is that code.</summary>
    private static readonly KeraLua.LuaFunction Exit = state => Metamethods.Run(state, null, static (_, lua) =>
    {
        int code = lua.Type(1) switch
        {
            LuaType.None or LuaType.Nil => 0,
            LuaType.Boolean => lua.ToBoolean(1) ? 0 : 1,
            _ when lua.ToIntegerX(1) is { } number => (int)Math.Clamp(number, int.MinValue, int.MaxValue),
            _ => throw new InvalidOperationException("bad argument #1 to 'exit' (number or boolean expected)"),
        };
        Application.Quit(code);
        return 0;
    });
}
