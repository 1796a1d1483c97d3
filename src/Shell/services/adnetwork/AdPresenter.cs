using Engine;

namespace Shell;

/// <summary>
/// Draws the local ad network's ads over the game, on the main thread: one video at a time, full-screen, with a
/// countdown, a progress bar, the ad's action button, a skip button where the video may be skipped and a close
/// button; and one banner strip at the bottom. Video time is unscaled, so a paused game does not stop the ad.
/// Without a window nobody can press close, so a finished video closes itself.
/// </summary>
/// <remarks>Main thread.</remarks>
internal sealed class AdPresenter : ScriptBehaviour
{
    /// <summary>Videos waiting behind the one that plays; beyond this many a show fails with a video error.</summary>
    internal const int MaxWaiting = 8;

    private const float SkipAfterSeconds = 3f;
    private const float BannerHeight = 84f;

    private readonly Queue<VideoAd> waiting = new();
    private Canvas? canvas;
    private VideoAd? playing;
    private float elapsed;
    private VideoView? video;
    private BannerView? banner;

    /// <summary>The video on screen, or null.</summary>
    public VideoAd? Playing => playing;

    /// <summary>The banner on screen, or null.</summary>
    public ExpressAd? Banner => banner?.Ad;

    /// <summary>Makes the presenter on an object of its own that outlives scene changes.</summary>
    public static AdPresenter Create()
    {
        var root = new GameObject("AdNetwork");
        DontDestroyOnLoad(root);
        root.AddComponent<RectTransform>();
        var presenter = root.AddComponent<AdPresenter>();
        presenter.canvas = root.AddComponent<Canvas>();
        // Above the game's UI, below the script error overlay.
        presenter.canvas.sortingOrder = short.MaxValue - 1;
        return presenter;
    }

    public void Play(VideoAd ad)
    {
        if (playing is null)
        {
            Begin(ad);
            return;
        }
        if (waiting.Count >= MaxWaiting)
        {
            Debug.LogWarning("ad of slot " + ad.Slot.CodeId + " not shown: " + MaxWaiting + " ads wait already");
            ad.ReportVideoError();
            return;
        }
        waiting.Enqueue(ad);
    }

    public void ShowBanner(ExpressAd ad)
    {
        banner?.Destroy();
        banner = new BannerView(canvas!, ad, OnBannerClosed);
        // Banners stay under a playing video.
        banner.Root.transform.SetAsFirstSibling();
    }

    /// <summary>Closes the video on screen as its close button does; the next waiting one starts.</summary>
    public void Close()
    {
        if (playing is null)
            return;
        var closed = playing;
        playing = null;
        video!.Destroy();
        video = null;
        closed.ReportClose();
        if (waiting.TryDequeue(out var next))
            Begin(next);
    }

    /// <summary>Skips the video on screen as its skip button does, once the skip button shows.</summary>
    public void Skip()
    {
        if (playing is not { Skippable: true, Completed: false } || elapsed < SkipDelay())
            return;
        playing.ReportSkipped();
        Close();
    }

    protected override void Update()
    {
        banner?.Advance(Time.unscaledDeltaTime);
        if (playing is null)
            return;
        elapsed += Time.unscaledDeltaTime;
        float duration = (float)BuildSettings.AdVideoSeconds;
        if (!playing.Completed && elapsed >= duration)
        {
            playing.ReportComplete();
            if (EngineLoop.Current.Backend is NullBackend)
            {
                Close();
                return;
            }
        }
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            if (playing.Skippable && !playing.Completed)
                Skip();
            else
                Close();
            if (playing is null)
                return;
        }
        video!.Refresh(elapsed, duration,
            showSkip: playing.Skippable && !playing.Completed && elapsed >= SkipDelay(),
            showClose: !playing.Skippable || playing.Completed);
    }

    protected override void OnDestroy()
    {
        if (canvas is not null)
            Destroy(canvas.gameObject);
    }

    private void Begin(VideoAd ad)
    {
        playing = ad;
        elapsed = 0;
        video = new VideoView(canvas!, ad, onClose: Close, onSkip: Skip, onAction: ad.ReportBarClick);
        video.Refresh(0f, (float)BuildSettings.AdVideoSeconds, showSkip: false, showClose: !ad.Skippable);
        ad.ReportShown();
    }

    private void OnBannerClosed()
    {
        banner?.Destroy();
        banner = null;
    }

    private static float SkipDelay() => MathF.Min(SkipAfterSeconds, (float)BuildSettings.AdVideoSeconds / 2);

    /// <summary>The widgets of one playing video.</summary>
    private sealed class VideoView
    {
        private readonly GameObject root;
        private readonly Text countdown;
        private readonly RectTransform progress;
        private readonly GameObject skip;
        private readonly GameObject close;

        public VideoView(Canvas canvas, VideoAd ad, Action onClose, Action onSkip, Action onAction)
        {
            var creative = ad.Creative;
            root = AdWidgets.Panel(canvas.transform, "Video " + ad.Slot.CodeId, creative.Background);
            AdWidgets.Stretch(root, Vector2.zero, Vector2.one, Vector2.zero, Vector2.zero);
            AdWidgets.Label(root.transform, "广告", 18, new Color(1f, 1f, 1f, 0.7f), TextAnchor.UpperLeft,
                new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(24f, -64f), new Vector2(140f, -20f));
            AdWidgets.Label(root.transform, creative.Title, 56, creative.Accent, TextAnchor.MiddleCenter,
                new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), new Vector2(40f, 20f), new Vector2(-40f, 120f));
            AdWidgets.Label(root.transform, creative.Tagline, 26, Color.white, TextAnchor.MiddleCenter,
                new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), new Vector2(40f, -50f), new Vector2(-40f, 10f));
            if (ad is RewardVideoAd)
                AdWidgets.Label(root.transform, "看完视频即可获得奖励", 22, new Color(1f, 0.9f, 0.6f), TextAnchor.MiddleCenter,
                    new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(40f, 150f), new Vector2(-40f, 190f));
            countdown = AdWidgets.Label(root.transform, "", 22, Color.white, TextAnchor.MiddleRight,
                new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-330f, -64f), new Vector2(-190f, -20f));
            close = AdWidgets.Button(root.transform, "关闭", new Vector2(1f, 1f), new Vector2(-170f, -68f), new Vector2(-24f, -16f), onClose);
            skip = AdWidgets.Button(root.transform, "跳过", new Vector2(1f, 1f), new Vector2(-170f, -68f), new Vector2(-24f, -16f), onSkip);
            var action = AdWidgets.Button(root.transform, creative.Action, new Vector2(0.5f, 0f), new Vector2(-140f, 60f), new Vector2(140f, 124f), onAction);
            action.GetComponent<Image>()!.color = creative.Accent;
            action.GetComponentInChildren<Text>()!.color = creative.Background;

            var track = AdWidgets.Panel(root.transform, "Progress", new Color(1f, 1f, 1f, 0.2f));
            AdWidgets.Stretch(track, new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0f, 0f), new Vector2(0f, 8f));
            var bar = AdWidgets.Panel(track.transform, "Bar", creative.Accent);
            progress = AdWidgets.Stretch(bar, Vector2.zero, new Vector2(0f, 1f), Vector2.zero, Vector2.zero);
        }

        public void Refresh(float elapsed, float duration, bool showSkip, bool showClose)
        {
            float left = MathF.Max(0f, duration - elapsed);
            countdown.text = left > 0f ? MathF.Ceiling(left) + " 秒" : "";
            progress.anchorMax = new Vector2(MathF.Min(1f, elapsed / duration), 1f);
            skip.SetActive(showSkip);
            close.SetActive(showClose);
        }

        public void Destroy() => EngineObject.Destroy(root);
    }

    /// <summary>The strip of one banner, turning to the next house ad every slide interval.</summary>
    private sealed class BannerView
    {
        private readonly GameObject root;
        private readonly Text title;
        private readonly Image background;
        private float sinceSlide;
        private int slide;

        public BannerView(Canvas canvas, ExpressAd ad, Action onClose)
        {
            Ad = ad;
            float width = ad.Slot.ExpressViewWidth / MathF.Max(canvas.scaleFactor, 0.01f);
            float height = ad.Slot.ExpressViewHeight > 0 ? ad.Slot.ExpressViewHeight / MathF.Max(canvas.scaleFactor, 0.01f) : BannerHeight;
            root = AdWidgets.Panel(canvas.transform, "Banner " + ad.Slot.CodeId, Color.black);
            background = root.GetComponent<Image>()!;
            AdWidgets.Stretch(root, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(-width / 2, 12f), new Vector2(width / 2, 12f + height));
            AdWidgets.Label(root.transform, "广告", 14, new Color(1f, 1f, 1f, 0.6f), TextAnchor.UpperLeft,
                Vector2.zero, Vector2.one, new Vector2(10f, 6f), new Vector2(-10f, -6f));
            title = AdWidgets.Label(root.transform, "", 24, Color.white, TextAnchor.MiddleCenter,
                Vector2.zero, Vector2.one, new Vector2(60f, 6f), new Vector2(-60f, -6f));
            AdWidgets.Button(root.transform, "×", new Vector2(1f, 0.5f), new Vector2(-52f, -20f), new Vector2(-12f, 20f), onClose);
            ShowSlide();
        }

        public ExpressAd Ad { get; }

        public void Advance(float seconds)
        {
            if (Ad.SlideIntervalTime <= 0)
                return;
            sinceSlide += seconds;
            if (sinceSlide * 1000f < Ad.SlideIntervalTime)
                return;
            sinceSlide = 0;
            slide++;
            ShowSlide();
        }

        public GameObject Root => root;

        public void Destroy() => EngineObject.Destroy(root);

        private void ShowSlide()
        {
            var creative = AdCreative.For(Ad.Slot.CodeId, Ad.Index + slide);
            title.text = creative.Title + "  ·  " + creative.Tagline;
            title.color = creative.Accent;
            background.color = new Color(creative.Background.r, creative.Background.g, creative.Background.b, 0.92f);
        }
    }
}
