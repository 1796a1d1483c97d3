namespace Engine;

/// <summary>Keeps at most one of its toggles on; unless <see cref="allowSwitchOff"/>, exactly one once any is on.</summary>
public class ToggleGroup : UIBehaviour
{
    private readonly List<Toggle> toggles = [];

    public bool allowSwitchOff { get; set; }

    public bool AnyTogglesOn() => toggles.Exists(static t => t.isOn);

    public IEnumerable<Toggle> ActiveToggles() => toggles.Where(static t => t.isOn);

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool oldAllow = allowSwitchOff;
        allowSwitchOff = true;
        foreach (var toggle in toggles.ToArray())
        {
            if (sendCallback)
                toggle.isOn = false;
            else
                toggle.SetIsOnWithoutNotify(false);
        }
        allowSwitchOff = oldAllow;
    }

    /// <summary>Turns every other toggle of the group off, because <paramref name="toggle"/> came on.</summary>
    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        foreach (var other in toggles.ToArray())
        {
            if (other == toggle)
                continue;
            if (sendCallback)
                other.isOn = false;
            else
                other.SetIsOnWithoutNotify(false);
        }
    }

    public void RegisterToggle(Toggle toggle)
    {
        if (!toggles.Contains(toggle))
            toggles.Add(toggle);
    }

    public void UnregisterToggle(Toggle toggle) => toggles.Remove(toggle);

    internal int ActiveToggleCount() => toggles.Count(static t => t.isOn);
}
