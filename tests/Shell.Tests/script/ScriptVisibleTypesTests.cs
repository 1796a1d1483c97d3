using Engine;
using Scripting;

namespace Shell.Tests;

public sealed class ScriptVisibleTypesTests : IDisposable
{
    private readonly LuaEnv env = new();

    [Theory]
    [InlineData(typeof(CorvidManager))]
    [InlineData(typeof(ResourceManager))]
    [InlineData(typeof(LuaBehaviour))]
    [InlineData(typeof(NetworkManager))]
    [InlineData(typeof(ByteBuffer))]
    [InlineData(typeof(Util))]
    [InlineData(typeof(UIHelper))]
    [InlineData(typeof(GameObject))]
    [InlineData(typeof(Transform))]
    [InlineData(typeof(Vector3))]
    [InlineData(typeof(Quaternion))]
    [InlineData(typeof(Time))]
    [InlineData(typeof(List<int>))]
    public void Listed_types_have_generated_adapters(Type type)
    {
        System.Runtime.CompilerServices.RuntimeHelpers.RunModuleConstructor(typeof(CorvidManager).Module.ModuleHandle);
        Assert.IsNotType<ReflectionAdapter>(TypeAdapters.For(type));
    }

    [Theory]
    [InlineData("local v = host.Engine.Vector3(5, 2, 2) v.x = 1 return v.magnitude", 3.0)]
    [InlineData("return host.Engine.Vector3.Distance(host.Engine.Vector3(0, 3, 4), host.Engine.Vector3.zero)", 5.0)]
    [InlineData("local go = host.Engine.GameObject('probe') go.transform.position = host.Engine.Vector3(1, 2, 3) return go.transform.position.z", 3.0)]
    [InlineData("local l = host.generic(host.System.Collections.Generic['List`1'], host.System.Int32)() l:Add(7) l:Add(8) return l.Count * 100 + l[1]", 208L)]
    public void Scripts_use_engine_types_through_them(string code, object expected)
    {
        Assert.Equal(expected, env.DoString(code)[0]);
    }

    [Fact]
    public void Scripts_replace_the_shared_end_of_frame_wait()
    {
        var shared = AppConfig.mWaitForEndOfFrame;
        try
        {
            Assert.Equal(true, env.DoString("""
                local wait = host.Engine.WaitForEndOfFrame()
                host.Shell.AppConfig.mWaitForEndOfFrame = wait
                return rawequal(host.Shell.AppConfig.mWaitForEndOfFrame, wait)
                """)[0]);
            Assert.NotSame(shared, AppConfig.mWaitForEndOfFrame);
        }
        finally
        {
            AppConfig.mWaitForEndOfFrame = shared;
        }
    }

    [Fact]
    public void Scripts_read_the_bridge_instance() =>
        Assert.Same(CSLuaBridge.GetInstance(), env.DoString("return host.Shell.CSLuaBridge.Instance")[0]);

    public void Dispose() => env.Dispose();
}
