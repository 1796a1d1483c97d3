/*
 * Turns presses, drags and arrow keys into a number within a range and shows it by moving the
 * anchors of two rectangles. Every change ends in Set, which limits and rounds the input, stores
 * it, updates the rectangles and then notifies listeners if asked. Pointer input gets there
 * through UpdateDrag and normalizedValue, arrow keys through OnMove. Selection, tinting and arrow
 * presses across the slider's axis are left to the base class.
 */
namespace Engine;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> that the pointer sets by pressing or dragging
/// along the slider, and the arrow keys by steps; <see cref="fillRect"/> and <see cref="handleRect"/> show it.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float m_MinValue;
    private float m_MaxValue = 1f;
    private float m_Value;
    private bool m_WholeNumbers;
    /// <summary>
    /// Where the handle was gripped, measured from its centre; zero when the press landed
    /// elsewhere. UpdateDrag subtracts it for the whole drag.
    /// </summary>
    private Vector2 handleOffset;

    public enum Direction
    {
        LeftToRight,
        RightToLeft,
        BottomToTop,
        TopToBottom,
    }

    public sealed class SliderEvent : UIEvent<float>
    {
    }

    /// <summary>
    /// Assigning this or either rectangle redraws nothing by itself; the anchors follow at the next
    /// Set.
    /// </summary>
    public Direction direction { get; set; } = Direction.LeftToRight;

    /// <summary>Stretched from the start of its parent to the value.</summary>
    public RectTransform? fillRect { get; set; }

    /// <summary>Placed at the value inside its parent, which is the area the pointer works in.</summary>
    public RectTransform? handleRect { get; set; }

    public SliderEvent onValueChanged { get; set; } = new();

    public float minValue
    {
        get => m_MinValue;
        set
        {
            m_MinValue = value;
            // The value is limited again at once, even against a half-changed range. Going from
            // 0..1 to 10..20 with a value of 0.5, setting the minimum first gives 1 and then the
            // maximum gives 10, with an event each time. Set the value after both limits.
            Set(m_Value, true);
        }
    }

    public float maxValue
    {
        get => m_MaxValue;
        set
        {
            m_MaxValue = value;
            Set(m_Value, true);
        }
    }

    /// <summary>Whether the value is rounded to whole numbers.</summary>
    public bool wholeNumbers
    {
        get => m_WholeNumbers;
        set
        {
            m_WholeNumbers = value;
            Set(m_Value, true);
        }
    }

    /// <summary>Clamped into the range (and rounded for whole numbers); a change tells <see cref="onValueChanged"/>.</summary>
    public float value
    {
        get => m_WholeNumbers ? Mathf.Round(m_Value) : m_Value;
        set => Set(value, true);
    }

    public float normalizedValue
    {
        // An empty range reads as 0, as there is no width to measure the value against.
        get => Mathf.Approximately(minValue, maxValue) ? 0f : Mathf.InverseLerp(minValue, maxValue, value);
        set => this.value = Mathf.Lerp(minValue, maxValue, value);
    }

    public void SetValueWithoutNotify(float input) => Set(input, false);

    /// <summary>
    /// Index into vectors: 0 for x, 1 for y.
    /// </summary>
    private int axis => direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;

    private bool reversed => direction is Direction.RightToLeft or Direction.TopToBottom;

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!MayDrag(eventData))
            return;
        // Runs after the check, so a press that can't drag neither selects the slider nor shows it
        // as pressed.
        base.OnPointerDown(eventData);
        handleOffset = Vector2.zero;
        // A press on the handle keeps the handle where it was under the pointer; elsewhere the value jumps to the pointer.
        if (handleRect is { IsAlive: true } handle && Contains(handle, eventData.position))
            handleOffset = (Vector2)handle.InverseTransformPoint(eventData.position) - handle.rect.center;
        else
            UpdateDrag(eventData.position);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (MayDrag(eventData))
            UpdateDrag(eventData.position);
    }

    /// <summary>
    /// Lets a drag start with the first movement, so small adjustments aren't swallowed by the
    /// threshold.
    /// </summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public override void OnMove(AxisEventData eventData)
    {
        if (!IsActive() || !IsInteractable())
        {
            base.OnMove(eventData);
            return;
        }
        bool alongAxis = axis == 0
            ? eventData.moveDir is MoveDirection.Left or MoveDirection.Right
            : eventData.moveDir is MoveDirection.Up or MoveDirection.Down;
        if (!alongAxis)
        {
            base.OnMove(eventData);
            return;
        }
        bool towardsMax = eventData.moveDir is MoveDirection.Right or MoveDirection.Up;
        // On a reversed slider the arrows still follow the screen: with RightToLeft, the right
        // arrow lowers the value.
        if (reversed)
            towardsMax = !towardsMax;
        // A tenth of the range, so 0 to 50 moves by 5; whole numbers move by 1.
        float step = wholeNumbers ? 1f : (maxValue - minValue) * 0.1f;
        Set(value + (towardsMax ? step : -step), true);
        // Used up even when the value is already at its end, so an arrow along the axis doesn't
        // move the selection away.
        eventData.Use();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Limits the stored value and places the rectangles without an event, since enabling is
        // not a change by the user.
        Set(m_Value, false);
    }

    private bool MayDrag(PointerEventData eventData) => IsActive() && IsInteractable() && eventData.button == PointerEventData.InputButton.Left;

    private void UpdateDrag(Vector2 screenPoint)
    {
        var area = (handleRect?.parent ?? fillRect?.parent) as RectTransform;
        if (area is not { IsAlive: true })
            return;
        var rect = area.rect;
        // An area without length would make the division below meaningless.
        if (rect.size[axis] <= 0f)
            return;
        var local = (Vector2)area.InverseTransformPoint(screenPoint) - handleOffset;
        // With an area starting at -50 and 200 long, a local position of 0 gives 0.25, or 0.75
        // after reversing. Points outside the area stop at its ends.
        float t = Mathf.Clamp01((local[axis] - rect.min[axis]) / rect.size[axis]);
        normalizedValue = reversed ? 1f - t : t;
    }

    private void Set(float input, bool sendCallback)
    {
        // Sorted because the minimum may lie above the maximum, for instance while both are being
        // changed.
        float lo = Math.Min(m_MinValue, m_MaxValue), hi = Math.Max(m_MinValue, m_MaxValue);
        float next = Mathf.Clamp(input, lo, hi);
        if (m_WholeNumbers)
            next = Mathf.Round(next);
        bool changed = next != m_Value;
        m_Value = next;
        // Runs even when the value is unchanged, because a new range moves the same value to
        // another place.
        UpdateVisuals();
        // Comes last, so listeners read the new value, and one that sets the same value again
        // causes no further event.
        if (changed && sendCallback)
            onValueChanged.Invoke(next);
    }

    private void UpdateVisuals()
    {
        float t = normalizedValue;
        int i = axis;
        // Anchors are fractions of the parent. At 0.25 the fill spans 0 to 0.25, or 0.75 to 1 when
        // reversed; the other axis stays fully stretched.
        if (fillRect is { IsAlive: true } fill)
        {
            var min = Vector2.zero;
            var max = Vector2.one;
            if (reversed)
                min[i] = 1f - t;
            else
                max[i] = t;
            fill.anchorMin = min;
            fill.anchorMax = max;
        }
        if (handleRect is { IsAlive: true } handle)
        {
            var min = Vector2.zero;
            var max = Vector2.one;
            // Both anchors meet at the value, so the handle's length along the axis comes from its
            // own size, not from the parent's.
            min[i] = max[i] = reversed ? 1f - t : t;
            handle.anchorMin = min;
            handle.anchorMax = max;
        }
    }

    private static bool Contains(RectTransform rectTransform, Vector2 screenPoint) =>
        rectTransform.rect.Contains(rectTransform.InverseTransformPoint(screenPoint));
}
