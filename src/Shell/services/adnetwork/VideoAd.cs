namespace Shell;

/// <summary>
/// A loaded video ad. Showing it hands it to the network's overlay on the main thread; what happens while it plays
/// reaches its interaction listener on the network's callback thread. An ad shows once.
/// </summary>
public abstract class VideoAd
{
    private readonly AdNative network;
    private int shown;

    private protected VideoAd(AdNative network, AdSlot slot)
    {
        this.network = network;
        Slot = slot;
        Creative = AdCreative.For(slot.CodeId);
    }

    public AdSlot Slot { get; }

    internal AdCreative Creative { get; }

    /// <summary>Whether the viewer may skip it before its end.</summary>
    internal abstract bool Skippable { get; }

    /// <summary>Whether the video has played to its end.</summary>
    internal bool Completed { get; private set; }

    private protected void Show()
    {
        if (Interlocked.Exchange(ref shown, 1) == 1)
        {
            Engine.Debug.LogWarning("ad of slot " + Slot.CodeId + " was shown already; an ad shows once");
            return;
        }
        network.Present(this);
    }

    internal void ReportShown() => Report(OnShown);

    internal void ReportBarClick() => Report(OnBarClick);

    internal void ReportComplete()
    {
        Completed = true;
        Report(OnComplete);
    }

    internal void ReportSkipped() => Report(OnSkipped);

    internal void ReportClose() => Report(OnClose);

    internal void ReportVideoError() => Report(OnVideoError);

    private protected abstract void OnShown();

    private protected abstract void OnBarClick();

    private protected abstract void OnComplete();

    private protected abstract void OnSkipped();

    private protected abstract void OnClose();

    private protected abstract void OnVideoError();

    private void Report(Action call) => network.Callbacks.Schedule(call);
}
