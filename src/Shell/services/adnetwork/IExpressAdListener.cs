namespace Shell;

/// <summary>Load results of banners; called on the ad network's callback thread.</summary>
public interface IExpressAdListener
{
    void OnError(int code, string message);

    void OnExpressAdLoad(IReadOnlyList<ExpressAd> ads);
}
