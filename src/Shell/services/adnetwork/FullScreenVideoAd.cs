namespace Shell;

/// <summary>A loaded full-screen video: the viewer may skip it after a few seconds.</summary>
public sealed class FullScreenVideoAd : VideoAd
{
    private volatile IFullScreenAdInteractionListener? listener;

    internal FullScreenVideoAd(AdNative network, AdSlot slot) : base(network, slot)
    {
    }

    internal override bool Skippable => true;

    public void SetFullScreenVideoAdInteractionListener(IFullScreenAdInteractionListener interactionListener) => listener = interactionListener;

    /// <summary>Shows the video over the game; the network draws it on the main thread.</summary>
    /// <remarks>Any thread.</remarks>
    public void ShowFullScreenVideoAd() => Show();

    private protected override void OnShown() => listener?.OnAdShow();

    private protected override void OnBarClick() => listener?.OnAdVideoBarClick();

    private protected override void OnComplete() => listener?.OnVideoComplete();

    private protected override void OnSkipped() => listener?.OnSkippedVideo();

    private protected override void OnClose() => listener?.OnAdClose();

    private protected override void OnVideoError() => listener?.OnVideoError();
}
