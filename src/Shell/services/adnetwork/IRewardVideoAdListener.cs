namespace Shell;

/// <summary>Load results of a rewarded video; called on the ad network's callback thread.</summary>
public interface IRewardVideoAdListener
{
    void OnError(int code, string message);

    void OnRewardVideoAdLoad(RewardVideoAd ad);

    void OnRewardVideoCached();
}
