/*
 * Builds the ad overlays' widgets as plain game objects under a given parent. Panel makes a
 * coloured box that its caller then places with Stretch, while Label and Button place themselves
 * through it. Button is a Panel with a click handler and a Label on top.
 */
using Engine;

namespace Shell;

/// <summary>The few UI pieces the ad overlays are made of, built in code since an ad network ships no templates.</summary>
internal static class AdWidgets
{
    public static GameObject Panel(Transform parent, string name, Color color)
    {
        var panel = new GameObject(name);
        panel.transform.SetParent(parent, false);
        panel.AddComponent<RectTransform>();
        panel.AddComponent<Image>().color = color;
        return panel;
    }

    /// <summary>
    /// Needs a RectTransform already on the target. Offsets count from the anchors: with both
    /// anchors at (1, 1), offsets (-170, -68) and (-24, -16) give a 146 by 52 box inside the top
    /// right corner.
    /// </summary>
    public static RectTransform Stretch(GameObject target, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        var rect = target.GetComponent<RectTransform>()!;
        rect.anchorMin = anchorMin;
        rect.anchorMax = anchorMax;
        rect.offsetMin = offsetMin;
        rect.offsetMax = offsetMax;
        return rect;
    }

    public static Text Label(Transform parent, string text, int size, Color color, TextAnchor alignment,
        Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        var label = new GameObject("Label");
        label.transform.SetParent(parent, false);
        label.AddComponent<RectTransform>();
        var component = label.AddComponent<Text>();
        component.text = text;
        component.fontSize = size;
        component.color = color;
        component.alignment = alignment;
        // Keeps text out of hit testing, so a press on a button's caption reaches the button
        // beneath.
        component.raycastTarget = false;
        Stretch(label, anchorMin, anchorMax, offsetMin, offsetMax);
        return component;
    }

    public static GameObject Button(Transform parent, string text, Vector2 anchor, Vector2 offsetMin, Vector2 offsetMax, Action onClick)
    {
        var button = Panel(parent, "Button " + text, new Color(0f, 0f, 0f, 0.55f));
        Stretch(button, anchor, anchor, offsetMin, offsetMax);
        button.AddComponent<Button>().onClick.AddListener(onClick);
        Label(button.transform, text, 24, Color.white, TextAnchor.MiddleCenter, Vector2.zero, Vector2.one, Vector2.zero, Vector2.zero);
        // AdPresenter recolours the action button through this object's Image and its child Text,
        // so both must stay there.
        return button;
    }
}
