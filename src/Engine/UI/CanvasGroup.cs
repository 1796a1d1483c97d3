namespace Engine;

/// <summary>
/// Settings for a part of a canvas: its alpha multiplies into everything drawn below it, and it can make the controls
/// below it not interactable or let raycasts pass. Groups nest unless one ignores its parents.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    private float m_Alpha = 1f;

    public float alpha
    {
        get => m_Alpha;
        set => m_Alpha = Mathf.Clamp01(value);
    }

    /// <summary>Whether the controls below take input.</summary>
    public bool interactable { get; set; } = true;

    /// <summary>Whether the graphics below catch raycasts; when false the pointer passes through them.</summary>
    public bool blocksRaycasts { get; set; } = true;

    /// <summary>Whether the groups above this one are left out.</summary>
    public bool ignoreParentGroups { get; set; }

    /// <summary>Whether the groups from <paramref name="node"/> up let the controls there take input.</summary>
    internal static bool AllowsInteraction(Transform node)
    {
        for (var t = node; t is not null; t = t.parent)
        {
            var components = t.gameObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is not CanvasGroup { IsAlive: true, isActiveAndEnabled: true } group)
                    continue;
                if (!group.interactable)
                    return false;
                if (group.ignoreParentGroups)
                    return true;
            }
        }
        return true;
    }

    /// <summary>The alpha and raycast blocking below <paramref name="node"/>, given those above it.</summary>
    internal static (float alpha, bool blocks) Apply(GameObject node, float alpha, bool blocks)
    {
        var components = node.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not CanvasGroup { IsAlive: true, enabled: true } group)
                continue;
            if (group.ignoreParentGroups)
                return (group.alpha, group.blocksRaycasts);
            alpha *= group.alpha;
            blocks &= group.blocksRaycasts;
        }
        return (alpha, blocks);
    }
}
