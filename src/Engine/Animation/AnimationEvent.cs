namespace Engine;

/// <summary>A call that a clip makes at a time: the method of that name on the animated object's script components.</summary>
public sealed class AnimationEvent
{
    public float time;
    public string functionName = "";
    public float floatParameter;
    public int intParameter;
    public string stringParameter = "";
    public EngineObject? objectReferenceParameter;

    public AnimationEvent Copy() => (AnimationEvent)MemberwiseClone();

    public override string ToString() => $"{functionName} at {time}";
}
