using Engine;

namespace Shell;

/// <summary>Play events of one full-screen video; it never earns anything, and a skip and the close are two outcomes.</summary>
public sealed class FullScreenAdInteractionListener(string adId) : IFullScreenAdInteractionListener
{
    public string adId { get; } = adId;

    public void OnAdShow() => Debug.Log("fullScreenVideoAd show");

    public void OnAdVideoBarClick() => Debug.Log("fullScreenVideoAd bar click");

    public void OnVideoComplete() => Debug.Log("fullScreenVideoAd complete");

    public void OnAdClose()
    {
        Debug.Log("fullScreenVideoAd close");
        AdManager.Instance?.AddData(adId, false);
    }

    public void OnVideoError()
    {
        Debug.Log("fullScreenVideoAd OnVideoError");
        AdManager.Instance?.AddData(adId, false);
    }

    public void OnSkippedVideo()
    {
        Debug.Log("fullScreenVideoAd OnSkippedVideo");
        AdManager.Instance?.AddData(adId, false);
    }
}
