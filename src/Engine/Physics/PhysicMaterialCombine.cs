namespace Engine;

/// <summary>
/// How two touching materials combine friction or bounciness. When the two colliders ask for different modes,
/// the later one in this list wins.
/// </summary>
public enum PhysicMaterialCombine
{
    Average = 0,
    Minimum = 2,
    Multiply = 1,
    Maximum = 3,
}
