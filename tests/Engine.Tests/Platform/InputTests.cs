/*
 * Checks that a key gives a press edge, a held level and a release edge, by queueing one press and
 * one release and reading all three flags after each of four steps.
 */
namespace Engine.Tests;

public sealed class InputTests
{
    [Fact]
    public void A_key_is_down_for_one_frame_held_until_it_comes_up_and_up_for_one_frame()
    {
        var loop = new EngineLoop(new NullBackend());
        var seen = new List<(bool down, bool held, bool up)>();
        void Frame()
        {
            loop.Step(0.016f);
            seen.Add((Input.GetKeyDown(KeyCode.Escape), Input.GetKey(KeyCode.Escape), Input.GetKeyUp(KeyCode.Escape)));
        }

        Input.QueueKey(KeyCode.Escape, true);
        Frame();
        Frame();
        Input.QueueKey(KeyCode.Escape, false);
        Frame();
        Frame();

        Assert.Equal([(true, true, false), (false, true, false), (false, false, true), (false, false, false)], seen);
    }
}
