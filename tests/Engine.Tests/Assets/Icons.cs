using Engine;

namespace Engine.Tests.Assets;

/// <summary>A component with a list of sprites, for templates naming several assets.</summary>
public sealed class Icons : ScriptBehaviour
{
    public Sprite[] icons = [];
}
