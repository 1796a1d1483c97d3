using Engine;

namespace Shell;

/// <summary>
/// Shows the latest script error, with its file, line, message and Lua traceback, over everything else until
/// Esc is pressed. Script errors reach it through the engine log, wherever they were caught.
/// </summary>
/// <remarks>Main thread.</remarks>
public sealed class ScriptErrorOverlay : ScriptBehaviour
{
    private const int MaxLines = 16;

    // The prefixes under which the loop, the shell's callers and SafeDoString log a Lua error.
    private static readonly string[] scriptErrorPrefixes = ["LuaException: ", "corvid exception : "];

    private GameObject? overlay;
    private Text? message;

    /// <summary>The error shown, or null while nothing is shown.</summary>
    public string? Shown => overlay is { activeSelf: true } ? message!.text : null;

    protected override void OnEnable() => Application.logMessageReceived += OnLog;

    protected override void OnDisable() => Application.logMessageReceived -= OnLog;

    protected override void Update()
    {
        if (overlay is { activeSelf: true } && Input.GetKeyDown(KeyCode.Escape))
            overlay.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (overlay is not null)
            Destroy(overlay);
    }

    private void OnLog(string text, string stackTrace, LogType type)
    {
        if (type is not (LogType.Error or LogType.Exception))
            return;
        string? prefix = Array.Find(scriptErrorPrefixes, text.StartsWith);
        if (prefix is null)
            return;
        Show(text[prefix.Length..]);
    }

    private void Show(string error)
    {
        overlay ??= Build();
        var lines = error.TrimEnd().Split('\n').Where(line => !IsHostFrame(line)).ToArray();
        string shown = string.Join("\n", lines.Take(MaxLines)) + (lines.Length > MaxLines ? "\n..." : "");
        message!.text = "Script error (Esc to close)\n\n" + shown;
        overlay.SetActive(true);
    }

    /// <summary>
    /// A line of the host's stack trace, indented with spaces, unlike the Lua traceback's tabs. Those frames
    /// name the host's source files; they stay in the log, the overlay is for the script's author.
    /// </summary>
    private static bool IsHostFrame(string line)
    {
        string trimmed = line.TrimStart(' ');
        return trimmed.Length < line.Length && (trimmed.StartsWith("at ", StringComparison.Ordinal) || trimmed.StartsWith("--- ", StringComparison.Ordinal));
    }

    private GameObject Build()
    {
        var root = new GameObject("ScriptErrorOverlay");
        DontDestroyOnLoad(root);
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = short.MaxValue;
        root.AddComponent<RectTransform>();

        var panel = new GameObject("Panel");
        panel.transform.SetParent(root.transform, false);
        var panelImage = panel.AddComponent<Image>();
        panelImage.color = new Color(0.08f, 0f, 0f, 0.85f);
        Stretch(panelImage.rectTransform, 0f);

        var label = new GameObject("Message");
        label.transform.SetParent(panel.transform, false);
        message = label.AddComponent<Text>();
        message.fontSize = 18;
        message.color = new Color(1f, 0.85f, 0.8f);
        Stretch(message.rectTransform, 24f);
        return root;
    }

    private static void Stretch(RectTransform rect, float margin)
    {
        rect.anchorMin = Vector2.zero;
        rect.anchorMax = Vector2.one;
        rect.offsetMin = new Vector2(margin, margin);
        rect.offsetMax = new Vector2(-margin, -margin);
    }
}
