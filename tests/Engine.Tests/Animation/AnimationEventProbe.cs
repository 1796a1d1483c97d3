using Engine;

namespace Engine.Tests.Animation;

/// <summary>Records the animation events it receives, one entry per call with the argument it got.</summary>
public sealed class AnimationEventProbe : ScriptBehaviour
{
    public List<string> Calls { get; } = [];

    public Action? OnStep { get; set; }

    public void Step()
    {
        Calls.Add("Step");
        OnStep?.Invoke();
    }

    private void Hit(float strength) => Calls.Add($"Hit {strength}");

    public void Count(int n) => Calls.Add($"Count {n}");

    public void Say(string text) => Calls.Add($"Say {text}");

    public void Full(AnimationEvent e) => Calls.Add($"Full {e.time} {e.stringParameter}");

    public void Fail() => throw new InvalidOperationException("receiver failed");
}
