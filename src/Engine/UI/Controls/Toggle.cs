namespace Engine;

/// <summary>A switch: a click or submit flips <see cref="isOn"/>, <see cref="graphic"/> shows it, and a group can keep one of several on.</summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    private bool m_IsOn;
    private ToggleGroup? m_Group;

    public enum ToggleTransition
    {
        None,
        Fade,
    }

    public sealed class ToggleEvent : UIEvent<bool>
    {
    }

    public ToggleTransition toggleTransition { get; set; } = ToggleTransition.Fade;

    /// <summary>The mark shown while the toggle is on.</summary>
    public Graphic? graphic { get; set; }

    public ToggleEvent onValueChanged { get; set; } = new();

    public ToggleGroup? group
    {
        get => m_Group;
        set
        {
            m_Group?.UnregisterToggle(this);
            m_Group = value;
            if (m_Group is not null && IsActive())
            {
                m_Group.RegisterToggle(this);
                if (m_IsOn)
                    m_Group.NotifyToggleOn(this);
            }
        }
    }

    /// <summary>Setting it tells <see cref="onValueChanged"/> when the value changes.</summary>
    public bool isOn
    {
        get => m_IsOn;
        set => Set(value, true);
    }

    /// <summary>Changes the value without telling the listeners.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button == PointerEventData.InputButton.Left)
            InternalToggle();
    }

    public virtual void OnSubmit(BaseEventData eventData) => InternalToggle();

    protected override void OnEnable()
    {
        base.OnEnable();
        if (m_Group is not null)
        {
            m_Group.RegisterToggle(this);
            if (m_IsOn)
                m_Group.NotifyToggleOn(this);
        }
        ShowMark(true);
    }

    protected override void OnDisable()
    {
        m_Group?.UnregisterToggle(this);
        base.OnDisable();
    }

    private void InternalToggle()
    {
        if (!IsActive() || !IsInteractable())
            return;
        isOn = !isOn;
    }

    private void Set(bool value, bool sendCallback)
    {
        if (m_IsOn == value)
            return;
        // A group that may not be left empty keeps its last toggle on.
        if (!value && m_Group is { allowSwitchOff: false } group && group.IsActive() && group.ActiveToggleCount() <= 1 && IsActive())
            return;
        m_IsOn = value;
        if (value && m_Group is not null && IsActive())
            m_Group.NotifyToggleOn(this, sendCallback);
        ShowMark(toggleTransition == ToggleTransition.None);
        if (sendCallback)
            onValueChanged.Invoke(value);
    }

    private void ShowMark(bool instant)
    {
        if (graphic is not { IsAlive: true } mark)
            return;
        var tint = new Color(1f, 1f, 1f, m_IsOn ? 1f : 0f);
        mark.CrossFadeColor(tint, instant ? 0f : 0.1f, true, true);
    }
}
