namespace Engine;

/// <summary>One finger on the screen in this frame; positions are in pixels from the bottom-left corner.</summary>
public struct Touch
{
    public int fingerId { get; set; }

    public Vector2 position { get; set; }

    /// <summary>Where the finger was when it touched down.</summary>
    public Vector2 rawPosition { get; set; }

    /// <summary>Movement since the last frame.</summary>
    public Vector2 deltaPosition { get; set; }

    /// <summary>Seconds since the touch last changed.</summary>
    public float deltaTime { get; set; }

    /// <summary>Taps in quick succession at about the same place, this one included.</summary>
    public int tapCount { get; set; }

    public TouchPhase phase { get; set; }

    public float pressure { get; set; }

    public float radius { get; set; }
}
