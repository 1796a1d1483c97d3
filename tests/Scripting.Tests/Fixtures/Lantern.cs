namespace Scripting.Tests;

public class Lantern
{
    public int fuel = 3;

    public string Kind() => "lantern";
}

public sealed class StormLantern : Lantern
{
    public new string Kind() => "storm";
}
