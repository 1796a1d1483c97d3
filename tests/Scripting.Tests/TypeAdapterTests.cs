/*
 * Registers an adapter for Adapted and expects its 42, with nil for ToString, which every .NET
 * object inherits.
 */
namespace Scripting.Tests;

public sealed class TypeAdapterTests : ScriptTest
{
    [Fact]
    public void A_registered_adapter_takes_precedence_over_reflection()
    {
        TypeAdapters.Register(new AdaptedAdapter());
        env.Global["adapted"] = new Adapted();
        Assert.Equal([42L, null], env.DoString("return adapted.answer, adapted.ToString"));
    }
}
