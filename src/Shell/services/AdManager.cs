using Engine;
using Scripting;

namespace Shell;

/// <summary>
/// Shows full-screen videos, rewarded videos and banners for the scripts by ad-slot identifier, through the ad
/// network's loader, and hands the outcome of every video to the script function Global.GameManager.AdTriggerEvent
/// as (slot, earned). Outcomes arrive on the network's thread and wait in a queue for the next frame.
/// </summary>
[ScriptVisible]
public sealed class AdManager : ScriptBehaviour
{
    private const string CallbackModule = "Global.GameManager";
    private const string CallbackMethod = "AdTriggerEvent";

    private static AdActivity? activity;

    private readonly object m_AdmobInfosLock = new();
    private readonly Queue<MobInfo> m_AdmobInfos = new();
    private AdNative? adNative;

    public static AdManager? Instance { get; set; }

    /// <summary>The type of ad (<see cref="adType"/>) registered for each slot; filled by the scripts.</summary>
    public Dictionary<string, int> AdDic { get; set; } = [];

    /// <summary>The ad network's loader, made on first use and kept.</summary>
    internal AdNative AdNative => adNative ??= new AdNative();

    /// <summary>The window the ads draw into, fetched once and kept.</summary>
    public static AdActivity GetActivity() => activity ??= new AdActivity();

    /// <summary>
    /// Shows the ad of <paramref name="sceneid"/> by the type registered for it. In debug mode nothing is shown and the
    /// scripts hear at once that the ad was watched.
    /// </summary>
    /// <exception cref="KeyNotFoundException">The slot is not in <see cref="AdDic"/>; nothing is requested.</exception>
    public void ShowAd(string sceneid)
    {
        if (AppConfig.DebugMode)
        {
            CorvidManager.CallMethod(CallbackModule, CallbackMethod, sceneid, true);
            return;
        }
        Debug.Log("sceneid: " + sceneid);
        if (!AdDic.TryGetValue(sceneid, out int type))
            throw new KeyNotFoundException("ShowAd: no ad type is registered in AdDic for slot '" + sceneid + "'");
        switch ((adType)type)
        {
            case adType.fullScreen:
                LoadExpressFullScreenVideoAd(sceneid);
                break;
            case adType.reward:
                LoadExpressRewardAd(sceneid);
                break;
            case adType.banner:
                LoadExpressBannerAd(sceneid);
                break;
        }
    }

    /// <summary>Loads a rewarded video for the slot and shows it when it arrives.</summary>
    public void LoadExpressRewardAd(string adSlotID)
    {
        var slot = new AdSlot
        {
            CodeId = adSlotID,
            SupportDeepLink = true,
            ImageAcceptedWidth = 1080,
            ImageAcceptedHeight = 1920,
            Orientation = AdOrientation.Vertical,
            RewardName = adSlotID,
            RewardAmount = 1,
            UserId = "user123",
            MediaExtra = "media_extra",
        };
        AdNative.LoadRewardVideoAd(slot, new RewardVideoAdListener(adSlotID));
    }

    /// <summary>Loads a full-screen video for the slot and shows it when it arrives.</summary>
    public void LoadExpressFullScreenVideoAd(string adSlotID)
    {
        var slot = new AdSlot
        {
            CodeId = adSlotID,
            SupportDeepLink = true,
            ImageAcceptedWidth = 1920,
            ImageAcceptedHeight = 1080,
            Orientation = AdOrientation.Vertical,
        };
        AdNative.LoadFullScreenVideoAd(slot, new FullScreenVideoAdListener(adSlotID));
    }

    /// <summary>Loads a banner for the slot and shows it at the bottom of the window; banners report nothing to the scripts.</summary>
    public void LoadExpressBannerAd(string adSlotID)
    {
        var slot = new AdSlot
        {
            CodeId = adSlotID,
            SupportDeepLink = true,
            ImageAcceptedWidth = 1080,
            ImageAcceptedHeight = 1920,
            Orientation = AdOrientation.Horizontal,
            ExpressViewWidth = Screen.width * 0.7f,
            ExpressViewHeight = 0,
            AdCount = 1,
        };
        AdNative.LoadExpressAd(slot, new ExpressAdListener(adSlotID));
    }

    /// <summary>Queues the outcome of one ad for the next frame.</summary>
    /// <remarks>Any thread.</remarks>
    internal void AddData(string adId, bool reward)
    {
        lock (m_AdmobInfosLock)
            m_AdmobInfos.Enqueue(new MobInfo(adId, reward));
    }

    internal static void ResetForTests() => activity = null;

    protected override void Awake() => Instance = this;

    /// <summary>Delivers every waiting outcome in arrival order; a failing script callback does not hold back the rest.</summary>
    protected override void Update()
    {
        while (TakeOutcome() is { } outcome)
        {
            try
            {
                CorvidManager.CallMethod(CallbackModule, CallbackMethod, outcome.adId, outcome.reward);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    protected override void OnDestroy()
    {
        adNative?.Dispose();
        adNative = null;
        if (Instance == this)
            Instance = null;
    }

    private MobInfo? TakeOutcome()
    {
        lock (m_AdmobInfosLock)
            return m_AdmobInfos.TryDequeue(out var outcome) ? outcome : null;
    }
}
