namespace Shell;

/// <summary>What happens while a full-screen video plays; called on the ad network's callback thread.</summary>
public interface IFullScreenAdInteractionListener
{
    void OnAdShow();

    void OnAdVideoBarClick();

    void OnVideoComplete();

    void OnSkippedVideo();

    void OnAdClose();

    void OnVideoError();
}
