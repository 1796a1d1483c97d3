namespace Scripting.Tests;

/// <summary>Holds structs for scripts: a by-value one, one that holds a reference, and whatever it is handed.</summary>
[ScriptVisible]
public sealed class Pin
{
    public Spot Where { get; set; }

    public Tagged Label { get; set; } = new("start");

    public object? Kept { get; private set; }

    public void Keep(object value) => Kept = value;
}

/// <summary>A struct that holds a reference, so it crosses as a host object.</summary>
public struct Tagged(string name)
{
    public string Name = name;
}
