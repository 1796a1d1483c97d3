/*
 * Checks the engine's seeded random source, whose state is static, so each test seeds it before
 * drawing.
 */
namespace Engine.Tests.Values;

public sealed class RandomTests
{
    private readonly EngineLoop loop = new(new NullBackend());

    [Fact]
    public void InitState_repeats_the_sequence()
    {
        Random.InitState(42);
        // Each draw advances the shared sequence, so both arrays must make the same calls in the
        // same order.
        float[] first = [Random.value, Random.Range(-5f, 5f), Random.Range(0, 100), Random.onUnitSphere.x];
        Random.InitState(42);
        float[] second = [Random.value, Random.Range(-5f, 5f), Random.Range(0, 100), Random.onUnitSphere.x];
        Assert.Equal(first, second);
    }

    [Fact]
    public void Int_range_never_returns_max_and_reaches_min()
    {
        Random.InitState(7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 1000; i++)
            seen.Add(Random.Range(0, 3));
        // One comparison proves both claims: 0 was reached and 3 never came.
        Assert.Equal([0, 1, 2], seen.Order());
        // An empty or reversed range gives back its first argument.
        Assert.Equal(5, Random.Range(5, 5));
        Assert.Equal(5, Random.Range(5, 1));
    }

    [Fact]
    public void Points_and_rotations_stay_in_their_shapes()
    {
        Random.InitState(3);
        for (int i = 0; i < 200; i++)
        {
            Assert.InRange(Random.insideUnitCircle.magnitude, 0f, 1.0001f);
            Assert.InRange(Random.insideUnitSphere.magnitude, 0f, 1.0001f);
            Assert.InRange(Random.onUnitSphere.magnitude, 0.9999f, 1.0001f);
            Quaternion q = Random.rotation;
            // The dot product of a quaternion with itself is its squared length, 1 for a valid
            // rotation.
            Assert.InRange(Quaternion.Dot(q, q), 0.9999f, 1.0001f);
        }
    }
}
