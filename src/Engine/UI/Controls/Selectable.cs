namespace Engine;

/// <summary>
/// Base of the controls: takes the pointer and the selection, shows its state (normal, highlighted, pressed, selected,
/// disabled) as a tint on <see cref="targetGraphic"/>, and moves the selection to its neighbours on the arrow keys.
/// </summary>
public class Selectable : UIBehaviour,
    IMoveHandler, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    private bool m_Interactable = true;
    private Graphic? m_TargetGraphic;
    private ColorBlock m_Colors = ColorBlock.defaultColorBlock;
    private bool targetGraphicChosen;
    private SelectionState shownState = SelectionState.Normal;
    private bool stateShown;

    public enum Transition
    {
        None,
        ColorTint,
    }

    protected enum SelectionState
    {
        Normal,
        Highlighted,
        Pressed,
        Selected,
        Disabled,
    }

    public Navigation navigation { get; set; } = Navigation.defaultNavigation;

    public Transition transition { get; set; } = Transition.ColorTint;

    public ColorBlock colors
    {
        get => m_Colors;
        set
        {
            m_Colors = value;
            // New tints show at once, also for the state the control is already in.
            ShowState(true);
        }
    }

    /// <summary>
    /// The graphic that shows the state; until one is set, the first graphic on the control's own object, which a
    /// scene file may add after the control.
    /// </summary>
    public Graphic? targetGraphic
    {
        get
        {
            if (!targetGraphicChosen && m_TargetGraphic is null && IsAlive)
                m_TargetGraphic = GetComponent<Graphic>();
            return m_TargetGraphic is { IsAlive: true } ? m_TargetGraphic : null;
        }
        set
        {
            m_TargetGraphic = value;
            targetGraphicChosen = true;
            ShowState(true);
        }
    }

    /// <summary>Whether the control takes input; a canvas group above it can also forbid that.</summary>
    public bool interactable
    {
        get => m_Interactable;
        set
        {
            if (m_Interactable == value)
                return;
            m_Interactable = value;
            if (!value && EventSystem.current is { } events && events.currentSelectedGameObject == gameObject)
                events.SetSelectedGameObject(null);
            ShowState(false);
        }
    }

    /// <summary>Shorthand for the target graphic when it is an image.</summary>
    public Image? image
    {
        get => targetGraphic as Image;
        set => targetGraphic = value;
    }

    protected bool isPointerInside { get; private set; }

    protected bool isPointerDown { get; private set; }

    protected bool hasSelection { get; private set; }

    public virtual bool IsInteractable() => m_Interactable && CanvasGroup.AllowsInteraction(transform);

    /// <summary>The state shown now; pressed and selected take precedence over highlighted.</summary>
    protected SelectionState currentSelectionState
    {
        get
        {
            if (!IsInteractable())
                return SelectionState.Disabled;
            if (isPointerDown && isPointerInside)
                return SelectionState.Pressed;
            if (hasSelection)
                return SelectionState.Selected;
            return isPointerInside ? SelectionState.Highlighted : SelectionState.Normal;
        }
    }

    /// <summary>Makes this the selected control.</summary>
    public virtual void Select()
    {
        if (EventSystem.current is not { alreadySelecting: false } events)
            return;
        events.SetSelectedGameObject(gameObject);
    }

    public Selectable? FindSelectableOnLeft() => navigation.mode is Navigation.Mode.Horizontal or Navigation.Mode.Automatic ? FindSelectable(Vector2.left) : null;

    public Selectable? FindSelectableOnRight() => navigation.mode is Navigation.Mode.Horizontal or Navigation.Mode.Automatic ? FindSelectable(Vector2.right) : null;

    public Selectable? FindSelectableOnUp() => navigation.mode is Navigation.Mode.Vertical or Navigation.Mode.Automatic ? FindSelectable(Vector2.up) : null;

    public Selectable? FindSelectableOnDown() => navigation.mode is Navigation.Mode.Vertical or Navigation.Mode.Automatic ? FindSelectable(Vector2.down) : null;

    /// <summary>The nearest control that way: the best ratio of how far it lies in the direction to its squared distance.</summary>
    public Selectable? FindSelectable(Vector2 direction)
    {
        var from = (Vector2)transform.position;
        Selectable? best = null;
        float bestScore = 0f;
        var all = EngineLoop.Current.UIEvents.Selectables;
        for (int i = 0; i < all.Count; i++)
        {
            var other = all[i];
            if (other == this || !other.IsActive() || !other.IsInteractable() || other.navigation.mode == Navigation.Mode.None)
                continue;
            var toOther = (Vector2)other.transform.position - from;
            float along = Vector2.Dot(direction, toOther);
            if (along <= 0f)
                continue;
            float score = along / toOther.sqrMagnitude;
            if (score > bestScore)
            {
                bestScore = score;
                best = other;
            }
        }
        return best;
    }

    public virtual void OnMove(AxisEventData eventData)
    {
        var next = eventData.moveDir switch
        {
            MoveDirection.Left => FindSelectableOnLeft(),
            MoveDirection.Right => FindSelectableOnRight(),
            MoveDirection.Up => FindSelectableOnUp(),
            MoveDirection.Down => FindSelectableOnDown(),
            _ => null,
        };
        if (next is null || !next.IsActive())
            return;
        eventData.Use();
        next.Select();
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left)
            return;
        if (IsInteractable() && navigation.mode != Navigation.Mode.None && EventSystem.current is { } events)
            events.SetSelectedGameObject(gameObject, eventData);
        isPointerDown = true;
        ShowState(false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left)
            return;
        isPointerDown = false;
        ShowState(false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        isPointerInside = true;
        ShowState(false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        isPointerInside = false;
        ShowState(false);
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        hasSelection = true;
        ShowState(false);
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        hasSelection = false;
        ShowState(false);
    }

    protected override void OnEnable()
    {
        World.UIEvents.Selectables.Add(this);
        hasSelection = EventSystem.current is { } events && events.currentSelectedGameObject == gameObject;
        ShowState(true);
    }

    protected override void OnDisable()
    {
        World.UIEvents.Selectables.Remove(this);
        isPointerInside = isPointerDown = hasSelection = false;
        stateShown = false;
        if (transition == Transition.ColorTint)
            targetGraphic?.CrossFadeColor(Color.white, 0f, true, true);
    }

    /// <summary>Follows changes that come without an event, such as a canvas group turning interaction off.</summary>
    protected override void Update() => ShowState(false);

    /// <summary>Tints the target graphic for the current state, when it changed; at once when <paramref name="instant"/>.</summary>
    protected void ShowState(bool instant)
    {
        if (!awoken || !IsActive())
            return;
        var state = currentSelectionState;
        if (stateShown && state == shownState && !instant)
            return;
        shownState = state;
        stateShown = true;
        if (transition != Transition.ColorTint || targetGraphic is not { } graphic)
            return;
        var block = colors;
        var tint = state switch
        {
            SelectionState.Highlighted => block.highlightedColor,
            SelectionState.Pressed => block.pressedColor,
            SelectionState.Selected => block.selectedColor,
            SelectionState.Disabled => block.disabledColor,
            _ => block.normalColor,
        };
        graphic.CrossFadeColor(tint * block.colorMultiplier, instant ? 0f : block.fadeDuration, true, true);
    }
}
