/*
 * Adds an on/off flag to a component; changing it calls the enable or disable hook at once,
 * provided the component is awoken and alive on an active object.
 */
namespace Engine;

/// <summary>A component that can be switched on and off.</summary>
public abstract class Behaviour : Component
{
    private bool m_enabled = true;

    public bool enabled
    {
        get => m_enabled;
        set
        {
            if (m_enabled == value)
                return;
            // Stored before the hooks run, so they read the new value.
            m_enabled = value;
            if (!awoken || !IsAlive || !gameObject.activeInHierarchy)
                return;
            if (value)
                HandleEnable();
            else
                HandleDisable();
        }
    }

    public bool isActiveAndEnabled => m_enabled && gameObject.activeInHierarchy;

    internal override bool IsEnabledFlag => m_enabled;
}
