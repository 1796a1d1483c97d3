namespace Shell;

/// <summary>Load results of a full-screen video; called on the ad network's callback thread.</summary>
public interface IFullScreenVideoAdListener
{
    void OnError(int code, string message);

    void OnFullScreenVideoAdLoad(FullScreenVideoAd ad);

    void OnFullScreenVideoCached();
}
