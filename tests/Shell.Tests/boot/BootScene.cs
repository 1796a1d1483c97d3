/*
 * Builds the object tree that the loading view looks its parts up in, for the tests of the view
 * and of the boot.
 */
using Engine;

namespace Shell.Tests;

/// <summary>The start scene built in code: "UICanvas/Top/LoadingView" with its three children.</summary>
internal static class BootScene
{
    public static GameObject BuildLoadingView(bool withChildren = true)
    {
        var canvas = new GameObject("UICanvas", typeof(RectTransform));
        var top = Child(canvas, "Top");
        var view = Child(top, "LoadingView");
        if (withChildren)
        {
            Child(view, "pro_bar");
            // Height 12 and depth 3 let a test see that the view moves the marker along x only.
            Child(view, "butterfly").transform.localPosition = new Vector3(0f, 12f, 3f);
            Child(view, "tip").AddComponent<Text>();
        }
        // Added after the children, so they exist whenever the view looks for them.
        view.AddComponent<LoadingView>();
        return view;
    }

    /// <summary>
    /// Passing false keeps the child's local position, rotation and scale instead of its place in
    /// the world.
    /// </summary>
    public static GameObject Child(GameObject parent, string name)
    {
        var child = new GameObject(name, typeof(RectTransform));
        child.transform.SetParent(parent.transform, false);
        return child;
    }
}
