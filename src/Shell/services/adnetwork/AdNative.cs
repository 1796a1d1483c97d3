using Engine;

namespace Shell;

/// <summary>
/// The loader of the local ad network, which stands in for a vendor's: loads full-screen videos, rewarded videos and
/// banners by slot after <see cref="BuildSettings.AdLoadSeconds"/>, or fails them when <see cref="BuildSettings.AdFailLoads"/>
/// is set; reports every result on its own callback thread; draws the ads over the game on the main thread.
/// </summary>
/// <remarks>Made on the main thread; loads may be asked for from any thread.</remarks>
public sealed class AdNative : IDisposable
{
    /// <summary>No ad fills the slot.</summary>
    public const int ErrorNoFill = 20001;

    /// <summary>More loads are under way than the network takes at once.</summary>
    public const int ErrorTooManyRequests = 40001;

    /// <summary>The slot description is not usable.</summary>
    public const int ErrorInvalidSlot = 40004;

    /// <summary>Loads under way at once; a script asking for ads in a loop gets errors, not a growing queue.</summary>
    internal const int MaxLoadsInFlight = 8;

    private const int MaxBannersPerLoad = 3;

    private readonly EngineLoop loop;
    private int loadsInFlight;

    public AdNative()
    {
        loop = EngineLoop.Current;
        Presenter = AdPresenter.Create();
    }

    internal AdCallbackThread Callbacks { get; } = new();

    internal AdPresenter Presenter { get; }

    public void LoadRewardVideoAd(AdSlot slot, IRewardVideoAdListener listener) =>
        Load(slot, listener.OnError, () =>
        {
            listener.OnRewardVideoAdLoad(new RewardVideoAd(this, slot));
            listener.OnRewardVideoCached();
        });

    public void LoadFullScreenVideoAd(AdSlot slot, IFullScreenVideoAdListener listener) =>
        Load(slot, listener.OnError, () =>
        {
            listener.OnFullScreenVideoAdLoad(new FullScreenVideoAd(this, slot));
            listener.OnFullScreenVideoCached();
        });

    public void LoadExpressAd(AdSlot slot, IExpressAdListener listener) =>
        Load(slot, listener.OnError, () =>
        {
            int count = Math.Clamp(slot.AdCount, 1, MaxBannersPerLoad);
            listener.OnExpressAdLoad([.. Enumerable.Range(0, count).Select(index => new ExpressAd(slot, index))]);
        });

    /// <summary>Shows a loaded banner at the bottom of <paramref name="activity"/>, in place of the one shown before.</summary>
    /// <remarks>Any thread.</remarks>
    public void ShowExpressBanner(AdActivity activity, ExpressAd ad)
    {
        ArgumentNullException.ThrowIfNull(activity);
        loop.Post(() => Presenter.ShowBanner(ad));
    }

    /// <summary>Stops the callback thread, dropping results not yet reported, and removes the overlay.</summary>
    public void Dispose()
    {
        Callbacks.Dispose();
        if (Presenter.IsAlive)
            EngineObject.Destroy(Presenter.gameObject);
    }

    internal void Present(VideoAd ad) => loop.Post(() => Presenter.Play(ad));

    private void Load(AdSlot slot, Action<int, string> fail, Action deliver)
    {
        if (Problem(slot) is { } problem)
        {
            Callbacks.Schedule(() => fail(ErrorInvalidSlot, problem));
            return;
        }
        if (Interlocked.Increment(ref loadsInFlight) > MaxLoadsInFlight)
        {
            Interlocked.Decrement(ref loadsInFlight);
            Callbacks.Schedule(() => fail(ErrorTooManyRequests, "too many ad loads at once: " + MaxLoadsInFlight + " are under way"));
            return;
        }
        bool failing = BuildSettings.AdFailLoads;
        Callbacks.Schedule(() =>
        {
            Interlocked.Decrement(ref loadsInFlight);
            if (failing)
                fail(ErrorNoFill, "no ad fills slot " + slot.CodeId);
            else
                deliver();
        }, TimeSpan.FromSeconds(BuildSettings.AdLoadSeconds));
    }

    private static string? Problem(AdSlot slot)
    {
        if (string.IsNullOrEmpty(slot.CodeId))
            return "the slot has no code id";
        if (slot.ImageAcceptedWidth <= 0 || slot.ImageAcceptedHeight <= 0)
            return "slot " + slot.CodeId + " accepts no image size";
        if (!float.IsFinite(slot.ExpressViewWidth) || slot.ExpressViewWidth < 0 || !float.IsFinite(slot.ExpressViewHeight) || slot.ExpressViewHeight < 0)
            return "slot " + slot.CodeId + " has an invalid banner size";
        return null;
    }
}
