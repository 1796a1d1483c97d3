using Engine;

namespace Shell;

/// <summary>Load results of one rewarded video: a loaded video is shown at once, a failed load is an unearned outcome.</summary>
public sealed class RewardVideoAdListener(string adId) : IRewardVideoAdListener
{
    public string adId { get; } = adId;

    public void OnError(int code, string message)
    {
        Debug.LogError("OnRewardError: " + message);
        AdManager.Instance?.AddData(adId, false);
    }

    public void OnRewardVideoAdLoad(RewardVideoAd ad)
    {
        Debug.Log("OnRewardVideoAdLoad");
        ad.SetRewardAdInteractionListener(new RewardAdInteractionListener(adId));
        ad.ShowRewardVideoAd();
    }

    public void OnRewardVideoCached() => Debug.Log("OnRewardVideoCached");
}
