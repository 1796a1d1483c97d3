using System.Reflection;

namespace Engine;

/// <summary>A method of a script called by name after a delay in scaled time, optionally repeating.</summary>
internal sealed class DelayedCall(ScriptBehaviour owner, string methodName, MethodInfo method, double due, float repeatRate)
{
    public ScriptBehaviour Owner { get; } = owner;

    public string MethodName { get; } = methodName;

    public double Due { get; set; } = due;

    public bool Cancelled { get; set; }

    /// <summary>Calls the method; returns true when the call repeats.</summary>
    public bool Fire()
    {
        try
        {
            method.Invoke(Owner, null);
        }
        catch (TargetInvocationException e)
        {
            Debug.LogException(e.InnerException ?? e);
        }
        if (repeatRate <= 0f || Cancelled || !Owner.IsAlive)
            return false;
        Due += repeatRate;
        return true;
    }
}
