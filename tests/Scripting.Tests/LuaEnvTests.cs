/*
 * Tests the environment itself: modules from host loaders, reads by dotted path, the shared global
 * table and disposal. A loader gets the module name and returns the source bytes with a chunk
 * name, or null when it has no such module.
 */
using System.Text;

namespace Scripting.Tests;

public sealed class LuaEnvTests : ScriptTest
{
    [Fact]
    public void Require_asks_the_host_loaders_with_the_module_name()
    {
        var asked = new List<string>();
        env.AddLoader(name =>
        {
            asked.Add(name);
            return name == "ui.login.LoginView"
                ? (Encoding.UTF8.GetBytes("local name = ... return { title = '登录', name = name }"), "@ui/login/LoginView.lua")
                : null;
        });
        // The module is required twice but the loader is asked once, as require keeps the loaded
        // result. The chunk receives its module name through the three dots.
        var results = env.DoString("local view = require('ui.login.LoginView') return view.title, view.name, require('ui.login.LoginView') == view");
        Assert.Equal(["登录", "ui.login.LoginView", true], results);
        Assert.Equal(["ui.login.LoginView"], asked);
    }

    [Fact]
    public void Errors_in_a_loaded_module_name_its_chunk()
    {
        env.AddLoader(_ => (Encoding.UTF8.GetBytes("\nerror('broken view')"), "@ui/BrokenView.lua"));
        Assert.Contains("ui/BrokenView.lua:2: broken view", Assert.Throws<LuaException>(() => env.DoString("require('ui.BrokenView')")).Message);
    }

    [Fact]
    public void A_missing_module_is_an_error_naming_it()
    {
        env.AddLoader(_ => null);
        var error = Assert.Throws<LuaException>(() => env.DoString("require('ui.missing.View')"));
        Assert.Contains("module 'ui.missing.View' not found", error.Message);
        Assert.Contains("no host loader has 'ui.missing.View'", error.Message);
    }

    [Fact]
    public void GetInPath_reads_dotted_paths()
    {
        env.DoString("StartUp = { Main = function() return 7 end } Global = { GameManager = { level = 3 } }");
        Assert.Equal([7L], env.GetInPath<LuaFunction>("StartUp.Main").Call());
        Assert.Equal(3, env.GetInPath<int>("Global.GameManager.level"));
        // A missing step on the path gives null, while a value of the wrong type, as below,
        // throws.
        Assert.Null(env.GetInPath<LuaTable>("Global.Missing.level"));
        Assert.Equal(typeof(Engine.Vector3), env.GetInPath<Type>("host.Engine.Vector3"));
        Assert.Throws<InvalidCastException>(() => env.GetInPath<string>("Global.GameManager"));
    }

    [Fact]
    public void The_global_table_is_shared_with_scripts()
    {
        env.Global["fromHost"] = 5L;
        Assert.Equal(5L, Eval("return fromHost"));
        Assert.Same(env.Global, env.Global);
    }

    [Fact]
    public void A_disposed_environment_refuses_every_call()
    {
        // Both handles are taken while the environment is alive, to show that they stop working
        // along with it.
        var f = (LuaFunction)Eval("return function() end")!;
        var table = env.Global;
        env.Dispose();
        // A second Dispose must be harmless.
        env.Dispose();
        Assert.Throws<ObjectDisposedException>(() => env.DoString("return 1"));
        Assert.Throws<ObjectDisposedException>(() => f.Call());
        Assert.Throws<ObjectDisposedException>(() => table["x"]);
        Assert.Throws<ObjectDisposedException>(() => env.GetInPath<object>("x"));
        // Disposing a handle after its environment must not throw either.
        f.Dispose();
    }
}
