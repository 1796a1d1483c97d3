using Engine;
using Scripting;

namespace Shell;

/// <summary>
/// Measures the frame rate over windows of <see cref="frequency"/> seconds and rates it by colour: green from 30,
/// red at 10 or below, yellow between. F3 shows or hides an overlay with the rate at <see cref="startRect"/>
/// (canvas units from the top-left corner), in the rating colour when <see cref="updateColor"/> is set, with
/// <see cref="nbDecimal"/> decimals; with <see cref="allowDrag"/> it can be dragged with the mouse.
/// </summary>
[ScriptReachable]
public sealed class FPSCounter : ScriptBehaviour
{
    private const int OverlaySortingOrder = 30000;

    public float frequency = 0.5f;
    public float accum;
    public int frames;
    public float sFPS;
    public Color color = Color.white;
    public Rect startRect = new(512f, 10f, 75f, 50f);
    public bool updateColor = true;
    public bool allowDrag = true;
    public int nbDecimal = 1;

    private float _curTime;
    private float _lastTime;
    private GameObject? overlay;
    private RectTransform? panel;
    private Text? label;
    private bool dragging;
    private Vector2 lastPointer;

    /// <summary>Whether the overlay is on screen.</summary>
    public bool OverlayShown => overlay is { IsAlive: true, activeSelf: true };

    protected override void Update()
    {
        // A frame that took no time has no rate; counting it would make the window's average infinite.
        if (Time.deltaTime > 0f)
        {
            accum += Time.timeScale / Time.deltaTime;
            frames++;
        }
        _curTime = Time.timeSinceLevelLoad;
        if (_curTime - _lastTime >= frequency && frames > 0)
        {
            _lastTime = _curTime;
            sFPS = accum / frames;
            color = sFPS >= 30f ? Color.green : sFPS <= 10f ? Color.red : Color.yellow;
            accum = 0f;
            frames = 0;
        }
        if (Input.GetKeyDown(KeyCode.F3))
            ShowOverlay(!OverlayShown);
        if (OverlayShown)
            UpdateOverlay();
    }

    protected override void OnDestroy()
    {
        if (overlay is { IsAlive: true })
            Destroy(overlay);
    }

    /// <summary>Shows or hides the overlay, making it on first use.</summary>
    public void ShowOverlay(bool show)
    {
        if (show && overlay is not { IsAlive: true })
            BuildOverlay();
        overlay?.SetActive(show);
    }

    private void BuildOverlay()
    {
        overlay = new GameObject("FPSCounter", typeof(RectTransform), typeof(Canvas)) { layer = 5 };
        overlay.GetComponent<Canvas>()!.sortingOrder = OverlaySortingOrder;
        DontDestroyOnLoad(overlay);
        var background = new GameObject("panel", typeof(RectTransform), typeof(Image)) { layer = 5 };
        background.transform.SetParent(overlay.transform, false);
        background.GetComponent<Image>()!.color = new Color(0f, 0f, 0f, 0.6f);
        panel = (RectTransform)background.transform;
        panel.anchorMin = panel.anchorMax = panel.pivot = new Vector2(0f, 1f);
        panel.anchoredPosition = new Vector2(startRect.x, -startRect.y);
        panel.sizeDelta = new Vector2(startRect.width, startRect.height);
        var text = new GameObject("rate", typeof(RectTransform), typeof(Text)) { layer = 5 };
        text.transform.SetParent(panel, false);
        var textRect = (RectTransform)text.transform;
        textRect.anchorMin = Vector2.zero;
        textRect.anchorMax = Vector2.one;
        textRect.sizeDelta = Vector2.zero;
        label = text.GetComponent<Text>()!;
        label.alignment = TextAnchor.MiddleCenter;
        label.fontSize = 18;
    }

    private void UpdateOverlay()
    {
        if (label is null || panel is null)
            return;
        label.text = sFPS.ToString("F" + Math.Clamp(nbDecimal, 0, 6), System.Globalization.CultureInfo.InvariantCulture) + " FPS";
        label.color = updateColor ? color : Color.white;
        if (allowDrag)
            Drag(panel);
    }

    /// <summary>The left button pressed on the panel moves it with the pointer until released.</summary>
    private void Drag(RectTransform target)
    {
        var pointer = (Vector2)Input.mousePosition;
        if (Input.GetMouseButtonDown(0) && Contains(target, pointer))
        {
            dragging = true;
            lastPointer = pointer;
        }
        if (!Input.GetMouseButton(0))
            dragging = false;
        if (!dragging)
            return;
        float scale = overlay!.GetComponent<Canvas>()!.scaleFactor;
        target.anchoredPosition += (pointer - lastPointer) / (scale > 0f ? scale : 1f);
        lastPointer = pointer;
    }

    private static bool Contains(RectTransform rect, Vector2 point)
    {
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        return point.x >= corners[0].x && point.x <= corners[2].x && point.y >= corners[0].y && point.y <= corners[2].y;
    }
}
