namespace Engine;

/// <summary>A graphic that masks above it clip, and that is skipped while it lies wholly outside them.</summary>
public abstract class MaskableGraphic : Graphic
{
    /// <summary>False draws the graphic unclipped, whatever masks lie above it.</summary>
    public bool maskable { get; set; } = true;

    /// <summary>Raised with true when the graphic falls wholly outside its masks, with false when it shows again.</summary>
    public CullStateChangedEvent onCullStateChanged { get; set; } = new();

    /// <summary>Whether the last frame skipped the graphic for lying outside its masks.</summary>
    internal bool Culled { get; private set; }

    internal void SetCulled(bool culled)
    {
        if (Culled == culled)
            return;
        Culled = culled;
        onCullStateChanged.Invoke(culled);
    }

    /// <summary>Listeners of a change of cull state, called in the order they were added.</summary>
    public sealed class CullStateChangedEvent
    {
        private readonly List<Action<bool>> listeners = [];

        public void AddListener(Action<bool> call)
        {
            ArgumentNullException.ThrowIfNull(call);
            listeners.Add(call);
        }

        public void RemoveListener(Action<bool> call) => listeners.Remove(call);

        public void RemoveAllListeners() => listeners.Clear();

        /// <summary>Calls each listener; one that throws is logged and the others still run.</summary>
        public void Invoke(bool culled)
        {
            // A listener may add or remove listeners, so walk the ones there were at the start.
            var snapshot = listeners.ToArray();
            foreach (var listener in snapshot)
            {
                try
                {
                    listener(culled);
                }
                catch (Exception e)
                {
                    Debug.LogException(e);
                }
            }
        }
    }
}
