namespace Scripting.Sample;

/// <summary>A game's own type with a generated adapter, using every kind of value the adapters read and push.</summary>
[ScriptVisible]
public sealed class Beacon
{
    public string name = "beacon";

    public int Range { get; set; } = 10;

    public BeaconColor Color { get; set; }

    public Beacon? Next { get; set; }

    public byte[]? Signal { get; set; }

    public Action<string>? OnLit { get; set; }

    public static Beacon Lit(int range) => new() { Range = range };

    public int Reach(int extra) => Range + extra;

    public bool TryAim(string target, out string bearing)
    {
        bearing = "bearing " + target;
        OnLit?.Invoke(bearing);
        return target.Length > 0;
    }
}
