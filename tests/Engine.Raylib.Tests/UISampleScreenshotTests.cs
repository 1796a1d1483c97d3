/*
 * Puts a set of UI controls on one canvas, drives them into known states and checks one saved
 * frame. The constructor opens the window and lays down a full-size background; Box and Label
 * place elements by their centre in screen pixels from the bottom-left, while Stretched ties a
 * child to its parent's edges. The test steps the loop until fades and scrolling have ended, then
 * Capture saves a frame. A control placed at y is probed at image row 720 - y.
 */
using Engine;
using Engine.Raylib;

namespace Engine.Raylib.Tests;

/// <summary>
/// A sample of the UI controls drawn in a window: buttons in their five states, a toggle, a slider, a scroll view and
/// an input field holding Chinese text. The states are set through the controls' own event handlers, because the
/// window reports the real pointer every frame.
/// </summary>
public sealed class UISampleScreenshotTests : IDisposable
{
    private static readonly string screenshots = Path.Combine(AppContext.BaseDirectory, "screenshots");
    /// <summary>
    /// Also the base of the expected colours below, which multiply it by each state's tint.
    /// </summary>
    private static readonly Color buttonColor = new(0.3f, 0.5f, 0.9f, 1f);

    private readonly RaylibBackend backend;
    private readonly EngineLoop loop;
    private readonly GameObject canvas;

    public UISampleScreenshotTests()
    {
        // Capture in this class does not create the folder, and File.Delete throws when the folder
        // is missing.
        Directory.CreateDirectory(screenshots);
        backend = new RaylibBackend();
        loop = new EngineLoop(backend);
        canvas = new GameObject("UICanvas", typeof(RectTransform), typeof(Canvas));
        // Created before the controls so that it is drawn beneath them; 1280 x 720 around (640,
        // 360) covers the whole window.
        Box(canvas, "background", 640, 360, 1280, 720, new Color(0.12f, 0.12f, 0.16f, 1f));
    }

    public void Dispose() => backend.Dispose();

    [WindowFact]
    public void Controls_show_their_states_values_and_chinese_text()
    {
        var normal = SampleButton("普通", 200, 620);
        var highlighted = SampleButton("高亮", 200, 520);
        var pressed = SampleButton("按下", 200, 420);
        var selected = SampleButton("选中", 200, 320);
        var disabled = SampleButton("禁用", 200, 220);
        // The handlers are called directly, so the event needs no event system, and one event can
        // serve both buttons.
        var pointer = new PointerEventData(null) { button = PointerEventData.InputButton.Left };
        highlighted.OnPointerEnter(pointer);
        // Enter comes before down, the order in which a real pointer would deliver them.
        pressed.OnPointerEnter(pointer);
        pressed.OnPointerDown(pointer);
        selected.OnSelect(new BaseEventData(null));
        disabled.interactable = false;

        var toggle = Box(canvas, "toggle", 520, 620, 44, 44, new Color(0.9f, 0.9f, 0.9f, 1f)).gameObject.AddComponent<Toggle>();
        toggle.graphic = Box(toggle, "checkmark", 520, 620, 26, 26, new Color(0.1f, 0.7f, 0.2f, 1f));
        // Set before isOn, so the mark appears at once instead of fading in.
        toggle.toggleTransition = Toggle.ToggleTransition.None;
        toggle.isOn = true;
        Label(canvas, "toggle label", "开关已打开", 680, 620, 240, 44, Color.white, TextAnchor.MiddleLeft);

        var slider = Box(canvas, "slider", 760, 520, 400, 16, new Color(0.35f, 0.35f, 0.4f, 1f)).gameObject.AddComponent<Slider>();
        // The slider moves the fill and the handle within their parents, so each gets an area that
        // spans the bar, from 760 - 200 = 560 to 960.
        slider.fillRect = Stretched(Stretched(slider.transform, "fill area", null), "fill", new Color(1f, 0.6f, 0.1f, 1f));
        slider.handleRect = Stretched(Stretched(slider.transform, "handle area", null), "handle", Color.white);
        // The size adds to the span of the anchors: stretched over the 16 pixel bar, the handle
        // becomes 16 + 24 = 40 high.
        slider.handleRect.sizeDelta = new Vector2(20, 24);
        slider.value = 0.6f;

        var view = Box(canvas, "scroll view", 760, 280, 320, 200, new Color(0.2f, 0.22f, 0.3f, 1f));
        var content = (RectTransform)new GameObject("content", typeof(RectTransform)).transform;
        content.SetParent(view.transform, false);
        // Hung from the view's top edge, the content's anchored y is the distance scrolled, which
        // the test reads at the end.
        content.anchorMin = content.anchorMax = content.pivot = new Vector2(0.5f, 1f);
        content.sizeDelta = new Vector2(320, 400);
        for (int row = 0; row < 8; row++)
        {
            var line = Label(content, "row", "第 " + (row + 1) + " 行", 0, 0, 300, 44, Color.white, TextAnchor.MiddleCenter).rectTransform;
            line.anchorMin = line.anchorMax = new Vector2(0.5f, 1f);
            // Rows are 50 apart with the first centre 25 below the top; the eighth lies at 25 +
            // 350 = 375, so eight rows fill the content's 400. This replaces the position given to
            // Label.
            line.anchoredPosition = new Vector2(0, -25 - row * 50);
        }
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.horizontal = false;

        var field = Box(canvas, "input field", 1000, 620, 420, 60, Color.white).gameObject.AddComponent<InputField>();
        // Both labels are attached before the text is set, so the field has somewhere to show it.
        field.textComponent = Label(field, "text", "", 1000, 620, 400, 60, Color.black, TextAnchor.MiddleLeft);
        field.placeholder = Label(field, "placeholder", "请输入名字", 1000, 620, 400, 60, Color.gray, TextAnchor.MiddleLeft);
        field.text = "灯笼跳跃：你好世界";

        loop.Step(1f / 60);
        // The position runs from 0 at the bottom to 1 at the top. The content is 400 high in a
        // view of 200, so half way is 100 of the 200 that can scroll.
        scroll.verticalNormalizedPosition = 0.5f;
        for (int i = 0; i < 20; i++)    // colour fades and the scroll view settle
            loop.Step(1f / 60);
        using var shot = Capture("ui_controls.png");

        // A spot of each button left of its label: the button colour times its state's tint.
        Assert.Equal(Rgb(buttonColor), shot.Rgb(100, 720 - 620));
        // For example, the highlight's blue is 0.9 x 0.6 = 0.54, or 138. Column 100 lies within
        // the button, which starts at 80, and left of the label, which starts at 170.
        Assert.Equal(Rgb(buttonColor * new Color(1f, 1f, 0.6f, 1f)), shot.Rgb(100, 720 - 520));
        Assert.Equal(Rgb(buttonColor * new Color(0.55f, 0.55f, 0.55f, 1f)), shot.Rgb(100, 720 - 420));
        Assert.Equal(Rgb(buttonColor * new Color(0.75f, 1f, 0.75f, 1f)), shot.Rgb(100, 720 - 320));
        var dim = shot.Rgb(100, 720 - 220);
        // The disabled tint is half transparent, so the background mixes in and the check is a
        // bound, not an exact colour. Blue comes to about 0.36 x 0.5 + 0.16 x 0.5 = 0.26, or 66,
        // against some 230 on the normal button.
        Assert.True(dim.r < 80 && dim.b < 150, "a disabled button shows dim: " + dim);

        Assert.Equal(Rgb(new Color(0.1f, 0.7f, 0.2f, 1f)), shot.Rgb(520, 720 - 620));    // the toggle's mark
        Assert.Equal(Rgb(new Color(1f, 0.6f, 0.1f, 1f)), shot.Rgb(620, 720 - 520));      // the slider's fill, short of 60%
        Assert.Equal(Rgb(new Color(0.35f, 0.35f, 0.4f, 1f)), shot.Rgb(940, 720 - 520));  // its bar, past the handle
        Assert.Equal((255, 255, 255), shot.Rgb(800, 720 - 520));  // the handle at 60%: 560 + 240
        // The last argument is a number of decimal places, so 99.96 still passes.
        Assert.Equal(100f, content.anchoredPosition.y, 1);        // the list scrolled half way: 100 of 200
        // The area matches the text label: 400 wide from 1000 - 200 = 800, and 60 high from row
        // 720 - 650 = 70.
        var (inked, left, right) = Ink(shot, 800, 720 - 650, 400, 60);
        // Nine glyphs at size 26 run to about 234 pixels, so a width over 200 means that nearly
        // the whole text was drawn.
        Assert.True(inked > 300 && right - left > 200, $"the field's Chinese text inks {inked} pixels over {left}..{right}");
    }

    /// <summary>
    /// Makes a button whose label sits 30 pixels right of centre, which leaves plain button colour
    /// on the left for the test to sample.
    /// </summary>
    private Button SampleButton(string text, float x, float y)
    {
        var image = Box(canvas, "button " + text, x, y, 240, 70, buttonColor);
        Label(image, "label", text, x + 30, y, 120, 60, Color.white, TextAnchor.MiddleCenter);
        var button = image.gameObject.AddComponent<Button>();
        // Copies the default colours and changes four tints, so the normal one keeps its default.
        button.colors = button.colors with
        {
            highlightedColor = new Color(1f, 1f, 0.6f, 1f),
            pressedColor = new Color(0.55f, 0.55f, 0.55f, 1f),
            selectedColor = new Color(0.75f, 1f, 0.75f, 1f),
            disabledColor = new Color(0.4f, 0.4f, 0.4f, 0.5f),
        };
        return button;
    }

    /// <summary>
    /// Lets a control or image stand as the parent directly; the work is done in the overload
    /// below.
    /// </summary>
    private static Image Box(Component parent, string name, float x, float y, float width, float height, Color color) =>
        Box(parent.gameObject, name, x, y, width, height, color);

    private static Image Box(GameObject parent, string name, float x, float y, float width, float height, Color color)
    {
        var rect = Place(parent.transform, name, x, y, width, height, typeof(Image));
        var image = rect.GetComponent<Image>()!;
        image.color = color;
        return image;
    }

    private static Text Label(Component parent, string name, string text, float x, float y, float width, float height, Color color, TextAnchor alignment) =>
        Label(parent.gameObject, name, text, x, y, width, height, color, alignment);

    /// <summary>
    /// The rect is only the space for the text. Its glyphs sit inside by the alignment, always at
    /// size 26.
    /// </summary>
    private static Text Label(GameObject parent, string name, string text, float x, float y, float width, float height, Color color, TextAnchor alignment)
    {
        var label = Place(parent.transform, name, x, y, width, height, typeof(Text)).GetComponent<Text>()!;
        label.text = text;
        label.fontSize = 26;
        label.color = color;
        label.alignment = alignment;
        return label;
    }

    /// <summary>A rect centred at (x, y) screen pixels.</summary>
    private static RectTransform Place(Transform parent, string name, float x, float y, float width, float height, Type component)
    {
        var rect = (RectTransform)new GameObject(name, typeof(RectTransform), component).transform;
        rect.SetParent(parent, false);
        rect.sizeDelta = new Vector2(width, height);
        // A world position, set after parenting: the same x and y mean the same pixels however
        // deep the parent is nested.
        rect.position = new Vector3(x, y, 0);
        return rect;
    }

    /// <summary>A child filling its parent, with an image when <paramref name="color"/> is given.</summary>
    private static RectTransform Stretched(Transform parent, string name, Color? color)
    {
        var rect = (RectTransform)new GameObject(name, typeof(RectTransform)).transform;
        rect.SetParent(parent, false);
        rect.anchorMin = Vector2.zero;
        rect.anchorMax = Vector2.one;
        // With anchors on the parent's corners, a zero size means exactly the parent's size, and
        // the child follows when the parent changes.
        rect.sizeDelta = Vector2.zero;
        // Without a colour the child stays an invisible container, as used for the slider's two
        // areas.
        if (color is { } fill)
            rect.gameObject.AddComponent<Image>().color = fill;
        return rect;
    }

    private static (int r, int g, int b) Rgb(Color color)
    {
        // The conversion turns 0..1 channels into bytes, so expected colours are in the form that
        // the screenshot returns; alpha is dropped.
        Color32 c = color;
        return (c.r, c.g, c.b);
    }

    /// <summary>Dark pixels on the field's white: the text's ink.</summary>
    private static (int count, int left, int right) Ink(Screenshot shot, int areaX, int areaY, int width, int height)
    {
        // When nothing matches, left and right keep these extremes and their difference means
        // nothing, so callers must test the count first, as the test above does.
        int count = 0, left = int.MaxValue, right = int.MinValue;
        for (int y = areaY; y < areaY + height; y++)
        {
            for (int x = areaX; x < areaX + width; x++)
            {
                var (r, g, b) = shot.Rgb(x, y);
                // White sums to 765 and black to 0; the pale rims of smoothed glyphs stay above
                // 300 and are not counted.
                if (r + g + b > 300)
                    continue;
                count++;
                left = Math.Min(left, x);
                right = Math.Max(right, x);
            }
        }
        return (count, left, right);
    }

    private Screenshot Capture(string fileName)
    {
        string path = Path.Combine(screenshots, fileName);
        // Removes the picture of an earlier run, so that Load fails if this run saves none.
        File.Delete(path);
        loop.Step(1f / 60);
        // Requested between two steps: the first brings the scene up to date, the second draws the
        // frame that is saved.
        backend.RequestScreenshot(path);
        loop.Step(1f / 60);
        return Screenshot.Load(path);
    }
}
