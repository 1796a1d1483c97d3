using Engine;

namespace Shell;

/// <summary>An invisible rectangle that catches clicks and drags; attached from UI assets or by scripts.</summary>
public sealed class EmptyRaycast : InvisibleGraphic
{
}
