using Engine;
using Scripting;

namespace Shell;

/// <summary>
/// The loading screen: a bar that grows from the left, a marker riding on its right end and a
/// tip line. The bar moves towards its target at a speed set by the size of the step, so
/// progress never jumps forward.
/// </summary>
[ScriptVisible]
public sealed class LoadingView : ScriptBehaviour
{
    /// <summary>Bar width in user-interface units at progress 1.</summary>
    public const float maxProWidth = 1062.0f;

    // The screen layout puts the bar's left end here, so the right end at progress 1 is at 511.
    private const float barLeft = -551f;

    /// <summary>Set on the view's first frame; still points at the view after the boot destroyed it.</summary>
    public static LoadingView? Instance;

    public RectTransform? proBar;
    public RectTransform? butterfly;
    public Text? tip;
    public float curPercent;
    public float nextPercent;
    public float playSpeed = 0.4f;

    /// <summary>Sets the target progress (clamped to 0..1) and replaces the tip at once.</summary>
    public void SetData(float percent, string tipStr)
    {
        float p = Mathf.Clamp01(percent);
        nextPercent = p;
        // A forward step of 0.3 or more takes one second, a smaller one less.
        playSpeed = Mathf.Clamp(p - curPercent, 0.3f, 1.0f);
        if (tip is not null)
            tip.text = tipStr;
    }

    /// <summary>Progress units per second until the next <see cref="SetData"/>.</summary>
    public void SetPlaySpeed(float speed) => playSpeed = speed;

    public void ResetData()
    {
        curPercent = 0f;
        nextPercent = 0f;
        playSpeed = 0f;
        ShowProgress(0f);
    }

    /// <summary>Shows or hides the view now, or after <paramref name="delayTime"/> seconds; cancels any pending one.</summary>
    public void SetActive(bool isShow, float delayTime)
    {
        // Delayed calls keep running while the view is hidden, which a routine on it would not.
        CancelInvoke(nameof(Show));
        CancelInvoke(nameof(Hide));
        if (delayTime > 0f)
        {
            Invoke(isShow ? nameof(Show) : nameof(Hide), delayTime);
            return;
        }
        gameObject.SetActive(isShow);
        if (isShow)
            transform.SetAsLastSibling();
    }

    public void Show() => gameObject.SetActive(true);

    public void Hide() => gameObject.SetActive(false);

    protected override void Start()
    {
        Instance = this;
        proBar = FindRect("pro_bar");
        butterfly = FindRect("butterfly");
        tip = transform.Find("tip")?.GetComponent<Text>();
        if (tip is null)
            Debug.LogError("LoadingView has no Text child tip; tips are not shown");
        ResetData();
    }

    protected override void Update()
    {
        if (curPercent == nextPercent)
            return;
        // The target is the upper bound, so a target below the shown progress is reached in one frame.
        float c = Mathf.Clamp(curPercent + playSpeed * Time.deltaTime, 0f, nextPercent);
        ShowProgress(c);
        curPercent = c;
    }

    private void ShowProgress(float percent)
    {
        proBar?.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, percent * maxProWidth);
        if (butterfly is null)
            return;
        var position = butterfly.localPosition;
        butterfly.localPosition = new Vector3(percent * maxProWidth + barLeft, position.y, position.z);
    }

    private RectTransform? FindRect(string childName)
    {
        if (transform.Find(childName) is RectTransform rect)
            return rect;
        Debug.LogError("LoadingView has no RectTransform child " + childName + "; it is not moved");
        return null;
    }
}
