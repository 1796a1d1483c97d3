using Engine;

namespace Shell;

/// <summary>Load results of one banner request: loaded banners are shown, nothing reaches the scripts.</summary>
public sealed class ExpressAdListener(string adId) : IExpressAdListener
{
    /// <summary>Milliseconds between the ads of a banner.</summary>
    private const int SlideInterval = 30000;

    public string adId { get; } = adId;

    public void OnError(int code, string message) => Debug.LogError("onExpressAdError: " + message);

    public void OnExpressAdLoad(IReadOnlyList<ExpressAd> ads)
    {
        Debug.Log("OnExpressAdLoad");
        foreach (var ad in ads)
        {
            ad.SetSlideIntervalTime(SlideInterval);
            AdManager.Instance?.AdNative.ShowExpressBanner(AdManager.GetActivity(), ad);
        }
    }
}
