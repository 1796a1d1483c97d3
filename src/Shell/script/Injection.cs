using Engine;

namespace Shell;

/// <summary>A named scene object handed to a script-driven component from the scene editor or from scripts.</summary>
public sealed class Injection
{
    public string name = "";

    public GameObject? value;
}
