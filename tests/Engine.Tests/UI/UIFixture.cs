using Engine;

namespace Engine.Tests.UI;

/// <summary>A headless loop with helpers to build canvases and rect children.</summary>
internal sealed class UIFixture
{
    public UIFixture(int width = 1280, int height = 720)
    {
        Backend = new NullBackend(width, height);
        Loop = new EngineLoop(Backend);
    }

    public NullBackend Backend { get; }

    public EngineLoop Loop { get; }

    public IReadOnlyList<UIDrawCommand> Frame()
    {
        Loop.Step(1f / 60);
        return Backend.UI.Commands;
    }

    public static Canvas Canvas(string name, int sortingOrder = 0)
    {
        var canvas = new GameObject(name, typeof(RectTransform), typeof(Canvas)).GetComponent<Canvas>()!;
        canvas.sortingOrder = sortingOrder;
        return canvas;
    }

    public static RectTransform Child(Component parent, string name, params Type[] components)
    {
        var child = new GameObject(name, [typeof(RectTransform), .. components]);
        child.transform.SetParent(parent.transform, false);
        return (RectTransform)child.transform;
    }

    public static Image Box(Component parent, string name, Color color)
    {
        var image = Child(parent, name, typeof(Image)).GetComponent<Image>()!;
        image.color = color;
        return image;
    }
}
