/*
 * Pairs a base class with a subclass that hides Kind through new, while fuel, Label and the Trim
 * overloads are inherited.
 */
namespace Scripting.Tests;

public class Lantern
{
    public int fuel = 3;

    public string Kind() => "lantern";

    public string? Label() => null;

    public void Trim()
    {
    }

    public int Trim(int by) => by;
}

public sealed class StormLantern : Lantern
{
    public new string Kind() => "storm";
}
