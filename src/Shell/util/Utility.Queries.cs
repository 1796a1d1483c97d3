using Engine;

namespace Shell;

public static partial class Utility
{
    private const float ExcludeRayDistance = 10000f;

    /// <summary>The topmost UI object under the pointer: the first of the event system's raycast results, or null.</summary>
    public static GameObject? GetPointUI()
    {
        if (EventSystem.current is not { } eventSystem)
            return null;
        var pointer = new PointerEventData(eventSystem) { position = Input.mousePosition };
        var results = new List<RaycastResult>();
        eventSystem.RaycastAll(pointer, results);
        return results.Count > 0 ? results[0].gameObject : null;
    }

    /// <summary>The nearest hit along the ray at any distance on the default layers; the all-zero record on a miss.</summary>
    public static RaycastHit Raycast(Ray ray) =>
        Physics.Raycast(ray, out var hit) ? hit : default;

    /// <summary>The nearest hit up to <paramref name="maxDis"/> on the one named layer (an unknown name selects layer 31).</summary>
    public static RaycastHit Raycast(Ray ray, float maxDis, string layer) =>
        Physics.Raycast(ray, out var hit, maxDis, LayerBit(layer)) ? hit : default;

    /// <summary>The nearest hit up to 10000 on every layer but the named ones.</summary>
    public static RaycastHit RaycastExclude(Ray ray, string[] layers)
    {
        int excluded = 0;
        foreach (var layer in layers)
            excluded |= LayerBit(layer);
        return Physics.Raycast(ray, out var hit, ExcludeRayDistance, ~excluded) ? hit : default;
    }

    /// <summary>True when the object's navigation agent computed a path to the target into <paramref name="path"/>; false without an agent.</summary>
    public static bool GetAgentPath(GameObject obj, Vector3 target, NavMeshPath path) =>
        obj.GetComponent<NavMeshAgent>() is { } agent && agent.CalculatePath(target, path);

    // Layer numbers count modulo 32, so the -1 of an unknown name is bit 31.
    private static int LayerBit(string layerName) => 1 << (LayerMask.NameToLayer(layerName) & 31);
}
