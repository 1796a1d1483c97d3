namespace Shell;

/// <summary>What happens while a rewarded video plays; called on the ad network's callback thread.</summary>
public interface IRewardAdInteractionListener
{
    void OnAdShow();

    void OnAdVideoBarClick();

    void OnVideoComplete();

    /// <summary>The network's verdict on the reward, given once the video has been watched to its end.</summary>
    void OnRewardVerify(bool rewardVerify, int rewardAmount, string rewardName);

    void OnAdClose();

    void OnVideoError();
}
