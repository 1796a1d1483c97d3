namespace Engine.Tests.Scenes;

/// <summary>A plain struct a file fills from a JSON object of its fields.</summary>
public struct SceneSpacing
{
    public float left;
    public float right;
}
