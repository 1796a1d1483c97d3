namespace Engine;

/// <summary>
/// Sends an event to the handlers on a scene object. A handler counts when its component is alive and, for a behaviour,
/// enabled in an active hierarchy; an exception in one is logged and the others still run.
/// </summary>
public static class ExecuteEvents
{
    // Handlers are copied out before they run, since a handler may add or remove components; nested sends take their
    // own list, and so does each thread that steps a loop.
    [ThreadStatic]
    private static Stack<List<IEventSystemHandler>>? handlerLists;

    public static EventFunction<IPointerEnterHandler> pointerEnterHandler { get; } = static (h, e) => h.OnPointerEnter((PointerEventData)e);

    public static EventFunction<IPointerExitHandler> pointerExitHandler { get; } = static (h, e) => h.OnPointerExit((PointerEventData)e);

    public static EventFunction<IPointerDownHandler> pointerDownHandler { get; } = static (h, e) => h.OnPointerDown((PointerEventData)e);

    public static EventFunction<IPointerUpHandler> pointerUpHandler { get; } = static (h, e) => h.OnPointerUp((PointerEventData)e);

    public static EventFunction<IPointerClickHandler> pointerClickHandler { get; } = static (h, e) => h.OnPointerClick((PointerEventData)e);

    public static EventFunction<IInitializePotentialDragHandler> initializePotentialDrag { get; } = static (h, e) => h.OnInitializePotentialDrag((PointerEventData)e);

    public static EventFunction<IBeginDragHandler> beginDragHandler { get; } = static (h, e) => h.OnBeginDrag((PointerEventData)e);

    public static EventFunction<IDragHandler> dragHandler { get; } = static (h, e) => h.OnDrag((PointerEventData)e);

    public static EventFunction<IEndDragHandler> endDragHandler { get; } = static (h, e) => h.OnEndDrag((PointerEventData)e);

    public static EventFunction<IDropHandler> dropHandler { get; } = static (h, e) => h.OnDrop((PointerEventData)e);

    public static EventFunction<IScrollHandler> scrollHandler { get; } = static (h, e) => h.OnScroll((PointerEventData)e);

    public static EventFunction<ISelectHandler> selectHandler { get; } = static (h, e) => h.OnSelect(e);

    public static EventFunction<IDeselectHandler> deselectHandler { get; } = static (h, e) => h.OnDeselect(e);

    public static EventFunction<IUpdateSelectedHandler> updateSelectedHandler { get; } = static (h, e) => h.OnUpdateSelected(e);

    public static EventFunction<ISubmitHandler> submitHandler { get; } = static (h, e) => h.OnSubmit(e);

    public static EventFunction<ICancelHandler> cancelHandler { get; } = static (h, e) => h.OnCancel(e);

    public static EventFunction<IMoveHandler> moveHandler { get; } = static (h, e) => h.OnMove((AxisEventData)e);

    /// <summary>Sends the event to every handler of type <typeparamref name="T"/> on <paramref name="target"/>; true when there was one.</summary>
    public static bool Execute<T>(GameObject? target, BaseEventData eventData, EventFunction<T> functor) where T : class, IEventSystemHandler
    {
        if (target is not { IsAlive: true, activeInHierarchy: true })
            return false;
        handlerLists ??= new();
        var handlers = handlerLists.Count > 0 ? handlerLists.Pop() : [];
        try
        {
            var components = target.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is T && ShouldSendTo(components[i]))
                    handlers.Add((IEventSystemHandler)components[i]);
            }
            foreach (var handler in handlers)
            {
                if (!((Component)handler).IsAlive)
                    continue;
                try
                {
                    functor((T)handler, eventData);
                }
                catch (Exception e)
                {
                    Debug.LogException(e);
                }
            }
            return handlers.Count > 0;
        }
        finally
        {
            handlers.Clear();
            handlerLists.Push(handlers);
        }
    }

    /// <summary>Sends the event to the nearest object up from <paramref name="root"/> that handles it, and returns that object.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? root, BaseEventData eventData, EventFunction<T> callbackFunction) where T : class, IEventSystemHandler
    {
        var handlerObject = GetEventHandler<T>(root);
        Execute(handlerObject, eventData, callbackFunction);
        return handlerObject;
    }

    /// <summary>Whether <paramref name="target"/> itself has a handler of type <typeparamref name="T"/> that would be told.</summary>
    public static bool CanHandleEvent<T>(GameObject? target) where T : class, IEventSystemHandler
    {
        if (target is not { IsAlive: true, activeInHierarchy: true })
            return false;
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is T && ShouldSendTo(components[i]))
                return true;
        }
        return false;
    }

    /// <summary>The nearest object up from <paramref name="root"/>, itself included, that handles <typeparamref name="T"/>; events bubble to it.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? root) where T : class, IEventSystemHandler
    {
        if (root is not { IsAlive: true })
            return null;
        for (var t = root.transform; t is not null; t = t.parent)
        {
            if (CanHandleEvent<T>(t.gameObject))
                return t.gameObject;
        }
        return null;
    }

    private static bool ShouldSendTo(Component component) => component.IsAlive && (component is not Behaviour behaviour || behaviour.isActiveAndEnabled);
}
