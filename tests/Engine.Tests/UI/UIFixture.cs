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

    /// <summary>Puts the mouse at (x, y) pixels from the bottom-left corner and runs a frame.</summary>
    public void MoveTo(float x, float y)
    {
        Input.QueueMousePosition(new Vector2(x, y));
        Frame();
    }

    /// <summary>Presses or releases the left button where the mouse is and runs a frame.</summary>
    public void Button(bool down, int button = 0)
    {
        Input.QueueMouseButton(button, down);
        Frame();
    }

    public void Key(KeyCode key)
    {
        Input.QueueKey(key, true);
        Frame();
        Input.QueueKey(key, false);
        Frame();
    }

    public void Click(float x, float y)
    {
        MoveTo(x, y);
        Button(true);
        Button(false);
    }

    public static EventSystem EventSystem() => new GameObject("EventSystem").AddComponent<EventSystem>();

    public static Image Box(Component parent, string name, Color color)
    {
        var image = Child(parent, name, typeof(Image)).GetComponent<Image>()!;
        image.color = color;
        return image;
    }
}
