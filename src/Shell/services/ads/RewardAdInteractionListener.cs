using Engine;

namespace Shell;

/// <summary>Play events of one rewarded video; the reward counts as earned only when it was verified before the close.</summary>
public sealed class RewardAdInteractionListener(string adId) : IRewardAdInteractionListener
{
    public string adId { get; } = adId;

    /// <summary>The verdict of the last verification; false until one arrives.</summary>
    public bool veriState { get; private set; }

    public void OnAdShow() => Debug.Log("rewardVideoAd show");

    public void OnAdVideoBarClick() => Debug.Log("rewardVideoAd bar click");

    public void OnVideoComplete() => Debug.Log("rewardVideoAd complete");

    public void OnRewardVerify(bool rewardVerify, int rewardAmount, string rewardName)
    {
        Debug.Log("verify:" + (rewardVerify ? "True" : "False") + " amount:" + rewardAmount + " name:" + rewardName);
        veriState = rewardVerify;
    }

    public void OnAdClose()
    {
        Debug.Log("rewardVideoAd close");
        AdManager.Instance?.AddData(adId, veriState);
    }

    public void OnVideoError()
    {
        Debug.LogError("rewardVideoAd error");
        AdManager.Instance?.AddData(adId, false);
    }
}
