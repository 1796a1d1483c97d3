/*
 * Keeps content positioned inside a view from three sources of movement: drags, the wheel, and the
 * per-frame glide in LateUpdate. The handlers and LateUpdate first call UpdateBounds, which
 * measures view and content in the view's local space. CalculateOffset then reads those stored
 * bounds to tell how far a planned move overshoots, so it is only right while they match the
 * content's current position. Drag, wheel and glide write through SetContentAnchoredPosition,
 * which holds disabled axes still and measures again; the normalized setters write the position
 * themselves. LateUpdate closes the frame by comparing with the previous one and raising
 * onValueChanged.
 */
namespace Engine;

/// <summary>
/// Moves <see cref="content"/> inside <see cref="viewport"/> by dragging and by the wheel. Past the edges, Elastic
/// content stretches under the drag and springs back when let go, Clamped content stops, Unrestricted content goes on;
/// with inertia, content keeps moving after a drag and slows by <see cref="decelerationRate"/> per second.
/// </summary>
public class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// Reused by each UpdateBounds call, so that measuring several times a frame allocates nothing.
    /// </summary>
    private readonly Vector3[] corners = new Vector3[4];
    /// <summary>
    /// Pointer and content positions at the start of the drag. OnDrag works from these two instead
    /// of adding up steps, so going past an edge and back returns the content along the same path.
    /// </summary>
    private Vector2 pointerStartLocal;
    private Vector2 contentStartPosition;
    private Bounds viewBounds;
    /// <summary>
    /// Widened to the view's size on an axis where the content is smaller, so it is not always the
    /// content's true rectangle.
    /// </summary>
    private Bounds contentBounds;
    private Bounds prevViewBounds;
    private Bounds prevContentBounds;
    /// <summary>
    /// The content position at the end of the last LateUpdate; both the drag speed and the change
    /// test are measured against it.
    /// </summary>
    private Vector2 prevPosition;
    private bool hasPrevious;
    private bool dragging;
    /// <summary>
    /// Set by the wheel and cleared at the end of LateUpdate; in between it makes Glide spring back
    /// more slowly.
    /// </summary>
    private bool scrolling;

    public enum MovementType
    {
        Unrestricted,
        Elastic,
        Clamped,
    }

    public enum ScrollbarVisibility
    {
        Permanent,
        AutoHide,
        AutoHideAndExpandViewport,
    }

    public sealed class ScrollRectEvent : UIEvent<Vector2>
    {
    }

    public RectTransform? content { get; set; }

    /// <summary>The visible area; the scroll rect's own rect when none is set.</summary>
    public RectTransform? viewport { get; set; }

    public bool horizontal { get; set; } = true;

    public bool vertical { get; set; } = true;

    public MovementType movementType { get; set; } = MovementType.Elastic;

    /// <summary>About the seconds that elastic content takes to spring back.</summary>
    public float elasticity { get; set; } = 0.1f;

    public bool inertia { get; set; } = true;

    /// <summary>The share of its speed that moving content keeps after one second.</summary>
    public float decelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units per wheel notch.</summary>
    public float scrollSensitivity { get; set; } = 1f;

    public ScrollbarVisibility horizontalScrollbarVisibility { get; set; }

    public ScrollbarVisibility verticalScrollbarVisibility { get; set; }

    /// <summary>Told the normalized position whenever the content or its bounds moved in a frame.</summary>
    public ScrollRectEvent onValueChanged { get; set; } = new();

    /// <summary>Canvas units per second.</summary>
    public Vector2 velocity { get; set; }

    /// <summary>
    /// Evaluated on each read, so a viewport that is destroyed gives way to the scroll rect's own
    /// rect.
    /// </summary>
    public RectTransform viewRect => viewport is { IsAlive: true } view ? view : (RectTransform)transform;

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            // Each axis is set on its own and measures the bounds again, so the second call sees
            // the result of the first.
            SetNormalizedPosition(value.x, 0);
            SetNormalizedPosition(value.y, 1);
        }
    }

    /// <summary>0 with the content's left edge at the view's, 1 with its right edge there.</summary>
    public float horizontalNormalizedPosition
    {
        get => NormalizedPosition(0);
        set => SetNormalizedPosition(value, 0);
    }

    /// <summary>0 with the content's bottom edge at the view's, 1 with its top edge there.</summary>
    public float verticalNormalizedPosition
    {
        get => NormalizedPosition(1);
        set => SetNormalizedPosition(value, 1);
    }

    public void StopMovement() => velocity = Vector2.zero;

    /// <summary>
    /// Stops coasting content before a drag begins. Content stretched past an edge still springs
    /// back until OnBeginDrag sets the dragging flag, because LateUpdate also glides on a non-zero
    /// offset.
    /// </summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.button == PointerEventData.InputButton.Left)
            velocity = Vector2.zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !IsActive() || content is null)
            return;
        UpdateBounds();
        // The pointer position is taken as a world point and brought into the view's local space,
        // the space the bounds use.
        pointerStartLocal = viewRect.InverseTransformPoint(eventData.position);
        contentStartPosition = content.anchoredPosition;
        dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!dragging || eventData.button != PointerEventData.InputButton.Left || !IsActive() || content is null)
            return;
        UpdateBounds();
        var pointerDelta = (Vector2)viewRect.InverseTransformPoint(eventData.position) - pointerStartLocal;
        var position = contentStartPosition + pointerDelta;
        // The argument is the move from the current position, not from the drag's start, because
        // contentBounds was measured where the content is now.
        var offset = CalculateOffset(position - content.anchoredPosition);
        // This puts the content exactly at the edge. Clamped content stays there; for elastic
        // content the lines below give back part of the overshoot.
        position += offset;
        if (movementType == MovementType.Elastic)
        {
            // Past an edge the content follows the pointer less and less, like a rubber band.
            if (offset.x != 0f)
                position.x -= RubberDelta(offset.x, viewBounds.size.x);
            if (offset.y != 0f)
                position.y -= RubberDelta(offset.y, viewBounds.size.y);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        // The velocity gathered during the drag is left alone; the next LateUpdate hands it to
        // Glide.
        if (eventData.button == PointerEventData.InputButton.Left)
            dragging = false;
    }

    public virtual void OnScroll(PointerEventData eventData)
    {
        if (!IsActive() || content is null)
            return;
        UpdateBounds();
        var delta = eventData.scrollDelta;
        // The wheel turned away from the user shows what lies above: the content moves down.
        delta.y *= -1f;
        // With one axis enabled, the stronger wheel direction drives it. For a vertical rect, a
        // delta of (3, 1) after the sign flip becomes (0, 3); on a tie the axis keeps its own
        // amount.
        if (vertical && !horizontal)
        {
            if (Math.Abs(delta.x) > Math.Abs(delta.y))
                delta.y = delta.x;
            delta.x = 0f;
        }
        if (horizontal && !vertical)
        {
            if (Math.Abs(delta.y) > Math.Abs(delta.x))
                delta.x = delta.y;
            delta.y = 0f;
        }
        if (eventData.IsScrolling())
            scrolling = true;
        var position = content.anchoredPosition + delta * scrollSensitivity;
        // Only clamped content is held at the edge here. Elastic content may be wheeled past it
        // and is pulled back by Glide.
        if (movementType == MovementType.Clamped)
            position += CalculateOffset(position - content.anchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    protected override void OnEnable()
    {
        // Makes the first LateUpdate after enabling record its values without raising
        // onValueChanged.
        hasPrevious = false;
        dragging = false;
        scrolling = false;
    }

    protected override void OnDisable()
    {
        dragging = false;
        scrolling = false;
        // Without this, content would go on coasting when the component is enabled again.
        velocity = Vector2.zero;
    }

    protected override void LateUpdate()
    {
        if (content is not { IsAlive: true })
            return;
        UpdateBounds();
        float deltaTime = Time.unscaledDeltaTime;
        var offset = CalculateOffset(Vector2.zero);
        // A frame with no elapsed time is skipped, since the drag speed below divides by it.
        if (deltaTime > 0f)
        {
            if (!dragging && (offset != Vector2.zero || velocity != Vector2.zero))
                Glide(offset, deltaTime);
            if (dragging && inertia)
            {
                var dragVelocity = (content.anchoredPosition - prevPosition) / deltaTime;
                // Blends towards the latest drag speed to smooth out jitter: in a frame of 0.02
                // seconds the velocity moves 20% of the way.
                velocity = Vector2.Lerp(velocity, dragVelocity, deltaTime * 10f);
            }
        }
        // The bounds are compared as well as the position, so resizing the view or the content
        // also raises the event.
        if (!hasPrevious || viewBounds != prevViewBounds || contentBounds != prevContentBounds || content.anchoredPosition != prevPosition)
        {
            if (hasPrevious)
                onValueChanged.Invoke(normalizedPosition);
            prevViewBounds = viewBounds;
            prevContentBounds = contentBounds;
            prevPosition = content.anchoredPosition;
            hasPrevious = true;
        }
        // Cleared last, because Glide reads it earlier in this method.
        scrolling = false;
    }

    /// <summary>After a release: springs back from past the edges and coasts on the remaining speed.</summary>
    private void Glide(Vector2 offset, float deltaTime)
    {
        var position = content!.anchoredPosition;
        var speed = velocity;
        for (int axis = 0; axis < 2; axis++)
        {
            // Springing back takes precedence over coasting and works without inertia. The current
            // speed is passed in, so content that coasts over an edge slows and turns smoothly.
            if (movementType == MovementType.Elastic && offset[axis] != 0f)
            {
                float axisSpeed = speed[axis];
                float smoothTime = scrolling ? elasticity * 3f : elasticity;
                position[axis] = Mathf.SmoothDamp(position[axis], position[axis] + offset[axis], ref axisSpeed, smoothTime, float.PositiveInfinity, deltaTime);
                speed[axis] = Math.Abs(axisSpeed) < 1f ? 0f : axisSpeed;
            }
            else if (inertia)
            {
                // Raising the rate to the elapsed time makes the slowdown independent of the frame
                // rate. At a rate of 0.135, a speed of 1000 falls to 135 after one second, however
                // many frames that takes. Below 1 unit per second it becomes zero, so the coasting
                // ends.
                float axisSpeed = speed[axis] * MathF.Pow(decelerationRate, deltaTime);
                speed[axis] = Math.Abs(axisSpeed) < 1f ? 0f : axisSpeed;
                position[axis] += speed[axis] * deltaTime;
            }
            else
            {
                speed[axis] = 0f;
            }
        }
        velocity = speed;
        if (movementType == MovementType.Clamped)
            position += CalculateOffset(position - content.anchoredPosition);
        SetContentAnchoredPosition(position);
    }

    /// <summary>
    /// Requires content to be set. The bounds are measured again after a move, so that later offset
    /// calculations in the same frame don't use the old ones.
    /// </summary>
    private void SetContentAnchoredPosition(Vector2 position)
    {
        var current = content!.anchoredPosition;
        if (!horizontal)
            position.x = current.x;
        if (!vertical)
            position.y = current.y;
        if (position == current)
            return;
        content.anchoredPosition = position;
        UpdateBounds();
    }

    /// <summary>The view's rect and the content's, both in the view's local space; content smaller than the view counts as its size.</summary>
    private void UpdateBounds()
    {
        var view = viewRect;
        var viewLocal = view.rect;
        viewBounds = new Bounds(viewLocal.center, viewLocal.size);
        if (content is not { IsAlive: true })
        {
            contentBounds = default;
            return;
        }
        content.GetWorldCorners(corners);
        // All four corners are folded into one box, so rotated or flipped content still gets a
        // correct minimum and maximum.
        var min = view.InverseTransformPoint(corners[0]);
        var max = min;
        for (int i = 1; i < 4; i++)
        {
            var point = view.InverseTransformPoint(corners[i]);
            min = Vector3.Min(min, point);
            max = Vector3.Max(max, point);
        }
        var bounds = new Bounds((min + max) * 0.5f, max - min);
        var size = bounds.size;
        var center = bounds.center;
        var excess = viewBounds.size - size;
        var pivot = content.pivot;
        // Small content is padded to the view's size, with the padding placed by the pivot. In a
        // view from -50 to 50, content 60 wide with pivot 0 at the left edge has its centre at
        // -20; the excess of 40 moves that to 0, the box equals the view, and the offset is zero.
        // The content thus rests at the side its pivot names.
        if (excess.x > 0f)
        {
            center.x -= excess.x * (pivot.x - 0.5f);
            size.x = viewBounds.size.x;
        }
        if (excess.y > 0f)
        {
            center.y -= excess.y * (pivot.y - 0.5f);
            size.y = viewBounds.size.y;
        }
        contentBounds = new Bounds(center, size);
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, must move back to fill the view.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.zero;
        if (movementType == MovementType.Unrestricted)
            return offset;
        var min = contentBounds.min;
        var max = contentBounds.max;
        if (horizontal)
        {
            // A gap at the low side gives a negative offset, one at the high side a positive
            // offset. With a view from 0 to 100 and content from 0 to 300, a delta of 20 leaves a
            // gap on the left and gives -20. Gaps up to 0.001 count as none, so rounding doesn't
            // keep the spring running.
            float minOffset = viewBounds.min.x - (min.x + delta.x);
            float maxOffset = viewBounds.max.x - (max.x + delta.x);
            if (minOffset < -0.001f)
                offset.x = minOffset;
            else if (maxOffset > 0.001f)
                offset.x = maxOffset;
        }
        if (vertical)
        {
            float minOffset = viewBounds.min.y - (min.y + delta.y);
            float maxOffset = viewBounds.max.y - (max.y + delta.y);
            if (maxOffset > 0.001f)
                offset.y = maxOffset;
            else if (minOffset < -0.001f)
                offset.y = minOffset;
        }
        return offset;
    }

    /// <summary>
    /// Turns an overshoot into the stretch that is shown, with the same sign. In a view of 100, an
    /// overshoot of 100 shows about 35.5; the result approaches the view's size but doesn't reach
    /// it.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1f - 1f / (Math.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * Math.Sign(overStretching);

    private float NormalizedPosition(int axis)
    {
        UpdateBounds();
        float hidden = contentBounds.size[axis] - viewBounds.size[axis];
        // With nothing hidden there is no range to divide by, so the answer is one of the two
        // ends.
        if (hidden <= 0f || Mathf.Approximately(hidden, 0f))
            return viewBounds.min[axis] > contentBounds.min[axis] ? 1f : 0f;
        // With a view from 0 to 100 and content from -50 to 250, 200 units are hidden and the
        // result is 50 / 200 = 0.25. It isn't clamped: stretched content gives values below 0 or
        // above 1.
        return (viewBounds.min[axis] - contentBounds.min[axis]) / hidden;
    }

    /// <summary>
    /// Inverts NormalizedPosition: finds where the content's low edge must lie and shifts the
    /// position by the difference. It writes the position directly, so it also moves an axis that
    /// is disabled for dragging, and it doesn't limit the value to 0 to 1.
    /// </summary>
    private void SetNormalizedPosition(float value, int axis)
    {
        if (content is not { IsAlive: true })
            return;
        UpdateBounds();
        float hidden = contentBounds.size[axis] - viewBounds.size[axis];
        float wantedMin = viewBounds.min[axis] - value * hidden;
        var position = content.anchoredPosition;
        float next = position[axis] + wantedMin - contentBounds.min[axis];
        if (Math.Abs(position[axis] - next) <= 0.01f)
            return;
        position[axis] = next;
        content.anchoredPosition = position;
        var speed = velocity;
        // Stops coasting on this axis only, so that leftover speed doesn't carry the content away
        // from the place just set.
        speed[axis] = 0f;
        velocity = speed;
        UpdateBounds();
    }
}
