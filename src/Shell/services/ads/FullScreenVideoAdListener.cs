using Engine;

namespace Shell;

/// <summary>Load results of one full-screen video: a loaded video is shown at once, a failed load is an outcome.</summary>
public sealed class FullScreenVideoAdListener(string adId) : IFullScreenVideoAdListener
{
    public string adId { get; } = adId;

    public void OnError(int code, string message)
    {
        Debug.LogError("OnFullScreenError: " + message);
        AdManager.Instance?.AddData(adId, false);
    }

    public void OnFullScreenVideoAdLoad(FullScreenVideoAd ad)
    {
        Debug.Log("OnFullScreenAdLoad");
        ad.SetFullScreenVideoAdInteractionListener(new FullScreenAdInteractionListener(adId));
        ad.ShowFullScreenVideoAd();
    }

    public void OnFullScreenVideoCached() => Debug.Log("OnFullScreenVideoCached");
}
