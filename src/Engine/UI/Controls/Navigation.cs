namespace Engine;

/// <summary>How the arrow keys move the selection away from a control.</summary>
public struct Navigation
{
    public enum Mode
    {
        /// <summary>The arrow keys do not leave the control, and a press does not select it.</summary>
        None = 0,

        /// <summary>Left and right go to the nearest control that way.</summary>
        Horizontal = 1,

        /// <summary>Up and down go to the nearest control that way.</summary>
        Vertical = 2,

        /// <summary>Every arrow goes to the nearest control that way.</summary>
        Automatic = 3,
    }

    public Mode mode { get; set; }

    public static Navigation defaultNavigation => new() { mode = Mode.Automatic };
}
