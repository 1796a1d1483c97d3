namespace Shell;

/// <summary>A loaded banner. Shown through <see cref="AdNative.ShowExpressBanner"/>, it stays until closed and turns to the next ad every slide interval.</summary>
public sealed class ExpressAd
{
    internal ExpressAd(AdSlot slot, int index)
    {
        Slot = slot;
        Index = index;
    }

    public AdSlot Slot { get; }

    /// <summary>Its place in the list one load returned.</summary>
    internal int Index { get; }

    /// <summary>Milliseconds between two ads of the banner; 0 keeps one ad.</summary>
    public int SlideIntervalTime { get; private set; }

    public void SetSlideIntervalTime(int milliseconds) => SlideIntervalTime = Math.Max(0, milliseconds);
}
