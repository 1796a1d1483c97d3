using Engine;

namespace Shell;

// Scripts change one coordinate of a transform's vectors with one call, without building vectors in Lua. A missing or
// destroyed target makes a setter do nothing and a getter return 0.
public static partial class UIHelper
{
    public static void SetPosition(Transform? t, float x, float y, float z)
    {
        if (t is { IsAlive: true })
            t.position = new Vector3(x, y, z);
    }

    public static void SetPositionX(Transform? t, float x)
    {
        if (t is not { IsAlive: true })
            return;
        var p = t.position;
        t.position = new Vector3(x, p.y, p.z);
    }

    public static void SetPositionY(Transform? t, float y)
    {
        if (t is not { IsAlive: true })
            return;
        var p = t.position;
        t.position = new Vector3(p.x, y, p.z);
    }

    public static void SetPositionZ(Transform? t, float z)
    {
        if (t is not { IsAlive: true })
            return;
        var p = t.position;
        t.position = new Vector3(p.x, p.y, z);
    }

    public static float GetPositionX(Transform? t) => t is { IsAlive: true } ? t.position.x : 0f;

    public static float GetPositionY(Transform? t) => t is { IsAlive: true } ? t.position.y : 0f;

    public static float GetPositionZ(Transform? t) => t is { IsAlive: true } ? t.position.z : 0f;

    public static void SetLocalPosition(Transform? t, float x, float y, float z)
    {
        if (t is { IsAlive: true })
            t.localPosition = new Vector3(x, y, z);
    }

    public static void SetLocalPositionX(Transform? t, float x)
    {
        if (t is not { IsAlive: true })
            return;
        var p = t.localPosition;
        t.localPosition = new Vector3(x, p.y, p.z);
    }

    public static void SetLocalPositionY(Transform? t, float y)
    {
        if (t is not { IsAlive: true })
            return;
        var p = t.localPosition;
        t.localPosition = new Vector3(p.x, y, p.z);
    }

    public static void SetLocalPositionZ(Transform? t, float z)
    {
        if (t is not { IsAlive: true })
            return;
        var p = t.localPosition;
        t.localPosition = new Vector3(p.x, p.y, z);
    }

    public static float GetLocalPositionX(Transform? t) => t is { IsAlive: true } ? t.localPosition.x : 0f;

    public static float GetLocalPositionY(Transform? t) => t is { IsAlive: true } ? t.localPosition.y : 0f;

    public static float GetLocalPositionZ(Transform? t) => t is { IsAlive: true } ? t.localPosition.z : 0f;

    public static void SetAnchoredPosition(RectTransform? t, float x, float y)
    {
        if (t is { IsAlive: true })
            t.anchoredPosition = new Vector2(x, y);
    }

    public static void SetAnchoredPositionX(RectTransform? t, float x)
    {
        if (t is { IsAlive: true })
            t.anchoredPosition = new Vector2(x, t.anchoredPosition.y);
    }

    public static void SetAnchoredPositionY(RectTransform? t, float y)
    {
        if (t is { IsAlive: true })
            t.anchoredPosition = new Vector2(t.anchoredPosition.x, y);
    }

    public static float GetAnchoredPositionX(RectTransform? t) => t is { IsAlive: true } ? t.anchoredPosition.x : 0f;

    public static float GetAnchoredPositionY(RectTransform? t) => t is { IsAlive: true } ? t.anchoredPosition.y : 0f;

    public static void SetSizeDelta(RectTransform? t, float x, float y)
    {
        if (t is { IsAlive: true })
            t.sizeDelta = new Vector2(x, y);
    }

    public static void SetSizeDeltaX(RectTransform? t, float x)
    {
        if (t is { IsAlive: true })
            t.sizeDelta = new Vector2(x, t.sizeDelta.y);
    }

    public static void SetSizeDeltaY(RectTransform? t, float y)
    {
        if (t is { IsAlive: true })
            t.sizeDelta = new Vector2(t.sizeDelta.x, y);
    }

    public static float GetSizeDeltaX(RectTransform? t) => t is { IsAlive: true } ? t.sizeDelta.x : 0f;

    public static float GetSizeDeltaY(RectTransform? t) => t is { IsAlive: true } ? t.sizeDelta.y : 0f;

    public static void SetLocalScale(Transform? t, float x, float y, float z)
    {
        if (t is { IsAlive: true })
            t.localScale = new Vector3(x, y, z);
    }

    /// <summary>Sets the local rotation to the quaternion as given; it is not normalised here.</summary>
    public static void SetLocalRotation(Transform? t, float x, float y, float z, float w)
    {
        if (t is { IsAlive: true })
            t.localRotation = new Quaternion(x, y, z, w);
    }

    /// <summary>Turns the transform further by Euler angles in degrees, about its own axes.</summary>
    public static void SetRotate(Transform? t, float x, float y, float z)
    {
        if (t is { IsAlive: true })
            t.Rotate(x, y, z, Space.Self);
    }

    /// <summary>The full height (not the half height) of the renderer's world bounds.</summary>
    public static float GetRenderBoundsSize(SkinnedMeshRenderer? renderer) => renderer is { IsAlive: true } ? renderer.bounds.size.y : 0f;

    /// <summary>
    /// Re-parents without keeping the world placement, then sets the local position and scale to (1, 1, 1); (1, 1, 1)
    /// and not the origin is what the game's scripts are written for. A missing parent puts the transform at the top level.
    /// </summary>
    public static void SetParent(Transform? t, Transform? parent)
    {
        if (t is not { IsAlive: true })
            return;
        t.SetParent(parent, false);
        t.localPosition = Vector3.one;
        t.localScale = Vector3.one;
    }

    /// <summary>
    /// Puts the object, and with <paramref name="isAllChildren"/> its active descendants, on the named layer. An unknown
    /// name resolves to -1, which is passed on, so the engine refuses it.
    /// </summary>
    /// <exception cref="ArgumentNullException">There is no object.</exception>
    public static void SetLayer(GameObject? go, string layerName, bool isAllChildren)
    {
        ArgumentNullException.ThrowIfNull(go);
        int layer = LayerMask.NameToLayer(layerName);
        if (!isAllChildren)
        {
            go.layer = layer;
            return;
        }
        foreach (var t in go.GetComponentsInChildren<Transform>())
            t.gameObject.layer = layer;
    }
}
