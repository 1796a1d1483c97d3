using Engine;

namespace Engine.Tests.Scenes;

/// <summary>A second component type, for references to a component by its id or by its object's id.</summary>
public sealed class SceneMarker : ScriptBehaviour
{
    public int value;

    protected override void Awake() => SceneProbe.Log.Add($"{name}.Marker.Awake");
}
