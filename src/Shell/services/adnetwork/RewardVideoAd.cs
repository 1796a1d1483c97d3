namespace Shell;

/// <summary>A loaded rewarded video: the reward is verified only when the video has been watched to its end.</summary>
public sealed class RewardVideoAd : VideoAd
{
    private volatile IRewardAdInteractionListener? listener;

    internal RewardVideoAd(AdNative network, AdSlot slot) : base(network, slot)
    {
    }

    internal override bool Skippable => false;

    public void SetRewardAdInteractionListener(IRewardAdInteractionListener interactionListener) => listener = interactionListener;

    /// <summary>Shows the video over the game; the network draws it on the main thread.</summary>
    /// <remarks>Any thread.</remarks>
    public void ShowRewardVideoAd() => Show();

    private protected override void OnShown() => listener?.OnAdShow();

    private protected override void OnBarClick() => listener?.OnAdVideoBarClick();

    private protected override void OnComplete()
    {
        listener?.OnVideoComplete();
        listener?.OnRewardVerify(true, Slot.RewardAmount, Slot.RewardName);
    }

    // A rewarded video has no skip button; closing it early forfeits the reward.
    private protected override void OnSkipped()
    {
    }

    private protected override void OnClose() => listener?.OnAdClose();

    private protected override void OnVideoError() => listener?.OnVideoError();
}
