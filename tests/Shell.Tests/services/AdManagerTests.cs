/*
 * Drives ad slots from request to reported outcome: a test or a Lua script asks for a slot, the
 * presenter on the AdNetwork object plays it while frames are stepped, and a Lua callback records
 * the id and whether a reward was earned. The constructor builds the scripting environment and the
 * ad manager, then installs that callback, so tests read outcomes straight from Lua. Timings and
 * load failures are static build settings, which a test changes before it asks for the slot.
 */
using Engine;
using Scripting;

namespace Shell.Tests;

public sealed class AdManagerTests : IDisposable
{
    /// <summary>
    /// Must run once the ad manager exists, because ads takes the instance at that moment. The
    /// callback appends text such as "revive true", which keeps the order of arrival and shows
    /// duplicates.
    /// </summary>
    private const string GameManager = """
        outcomes = {}
        Global = { GameManager = {
            AdTriggerEvent = function(id, earned) outcomes[#outcomes + 1] = id .. " " .. tostring(earned) end,
        } }
        ads = host.Shell.AdManager.Instance
        """;

    private readonly ShellScope scope = new();
    private readonly LuaEnv env;
    private readonly AdManager ads;

    public AdManagerTests()
    {
        // The start-up script is in place before InitLuaEnv is called; its Main and ShutDown are
        // empty, so it adds nothing to what the tests observe.
        File.WriteAllText(Directory.CreateDirectory(scope.GameDir + "/Assets/AssetBundleRes/lua").FullName + "/StartUp.lua",
            "StartUp = { Main = function() end, ShutDown = function() end }");
        var boot = new GameObject("boot");
        boot.AddComponent<CorvidManager>().InitLuaEnv();
        ads = boot.AddComponent<AdManager>();
        env = CorvidManager.LuaEnv!;
        env.DoString(GameManager);
        AppConfig.DebugMode = false;
        // Loads get no delay and videos last half a second; tests that inspect or break a video
        // while it plays raise the length to 60.
        BuildSettings.AdLoadSeconds = 0;
        BuildSettings.AdVideoSeconds = 0.5;
    }

    public void Dispose() => scope.Dispose();

    /// <summary>
    /// Reads the Lua table anew on each call, so it can serve as a condition while frames are
    /// stepped.
    /// </summary>
    private List<object?> Outcomes => ((LuaTable)env.Global["outcomes"]!).ToList();

    /// <summary>
    /// Null as long as no AdNetwork object exists, which tests take as proof that nothing was
    /// requested.
    /// </summary>
    private AdPresenter? Presenter => GameObject.Find("AdNetwork")?.GetComponent<AdPresenter>();

    [Theory]
    [InlineData("registered")]
    [InlineData("never registered")]
    public void In_debug_mode_any_slot_is_reported_watched_at_once_and_nothing_is_requested(string slot)
    {
        AppConfig.DebugMode = true;
        env.DoString("ads.AdDic:Add('registered', 2)");

        // No frame is stepped after this call, so the outcome must arrive before ShowAd returns.
        env.DoString($"ads:ShowAd('{slot}')");

        Assert.Equal([slot + " true"], Outcomes);
        Assert.Null(GameObject.Find("AdNetwork"));
    }

    [Fact]
    public void A_rewarded_video_registered_by_a_script_plays_to_its_end_and_reports_the_reward_earned()
    {
        env.DoString("ads.AdDic:Add('revive', 2) ads:ShowAd('revive')");

        scope.StepUntil(() => Outcomes.Count > 0);
        // Further frames would bring to light a second report for the same video.
        scope.Step(5);

        Assert.Equal(["revive true"], Outcomes);
        Assert.Equal(
            ["sceneid: revive", "OnRewardVideoAdLoad", "OnRewardVideoCached", "rewardVideoAd show", "rewardVideoAd complete",
                "verify:True amount:1 name:revive", "rewardVideoAd close"],
            AdLines());
        Assert.Null(Presenter!.Playing);
    }

    [Fact]
    public void A_rewarded_video_closed_before_its_end_earns_nothing()
    {
        ads.LoadExpressRewardAd("revive");
        scope.StepUntil(() => Presenter?.Playing is not null);

        Presenter!.Close();
        scope.StepUntil(() => Outcomes.Count > 0);
        // Forty more frames give a late completion or a second report time to show up.
        scope.Step(40);

        Assert.Equal(["revive false"], Outcomes);
        Assert.DoesNotContain(AdLines(), l => l.StartsWith("verify:"));
    }

    [Fact]
    public void A_full_screen_video_never_earns_and_a_skip_then_the_close_report_twice()
    {
        ads.LoadExpressFullScreenVideoAd("interstitial");
        scope.StepUntil(() => Presenter?.Playing is not null);
        Presenter!.Skip();
        Assert.NotNull(Presenter.Playing);   // the skip button shows only after a while

        scope.Step(16);
        Presenter.Skip();
        // The skip and the close that follows it report one outcome each, hence two for one video;
        // the video watched to its end then adds a single one, also unearned.
        scope.StepUntil(() => Outcomes.Count >= 2);
        ads.LoadExpressFullScreenVideoAd("watched");
        scope.StepUntil(() => Outcomes.Count >= 3);

        Assert.Equal(["interstitial false", "interstitial false", "watched false"], Outcomes);
        Assert.Contains("fullScreenVideoAd OnSkippedVideo", AdLines());
        Assert.True(AdLines().IndexOf("fullScreenVideoAd OnSkippedVideo") < AdLines().IndexOf("fullScreenVideoAd close"));
    }

    [Theory]
    [InlineData(2, 1080, 1920, "s", 1, "user123", "media_extra")]
    [InlineData(1, 1920, 1080, "", 0, "", "")]
    public void A_video_slot_asks_for_the_size_reward_user_and_extra_of_its_kind(
        int type, int width, int height, string rewardName, int rewardAmount, string userId, string mediaExtra)
    {
        BuildSettings.AdVideoSeconds = 60;
        // Type 2 is the rewarded video and type 1 the full-screen one; of these two, only the
        // rewarded request carries a reward, a user and an extra.
        env.DoString($"ads.AdDic:Add('s', {type}) ads:ShowAd('s')");

        scope.StepUntil(() => Presenter?.Playing is not null);

        var slot = Presenter!.Playing!.Slot;
        Assert.Equal(("s", true, width, height, AdOrientation.Vertical), (slot.CodeId, slot.SupportDeepLink, slot.ImageAcceptedWidth, slot.ImageAcceptedHeight, slot.Orientation));
        Assert.Equal((rewardName, rewardAmount, userId, mediaExtra), (slot.RewardName, slot.RewardAmount, slot.UserId, slot.MediaExtra));
    }

    [Theory]
    [InlineData(2, "rewardVideoAd error", LogType.Error)]
    [InlineData(1, "fullScreenVideoAd OnVideoError", LogType.Log)]
    public void A_video_that_fails_while_it_plays_is_logged_and_reaches_the_script_as_unearned(int type, string line, LogType logType)
    {
        BuildSettings.AdVideoSeconds = 60;
        env.DoString($"ads.AdDic:Add('s', {type}) ads:ShowAd('s')");
        scope.StepUntil(() => Presenter?.Playing is not null);

        Presenter!.Playing!.ReportVideoError();
        scope.StepUntil(() => Outcomes.Count > 0);
        // Still one outcome after these frames means the failure is not reported twice.
        scope.Step(3);

        Assert.Equal(["s false"], Outcomes);
        Assert.Contains((line, logType), scope.Logs);
    }

    [Theory]
    [InlineData(1, "OnFullScreenError: no ad fills slot s", "s false")]
    [InlineData(2, "OnRewardError: no ad fills slot s", "s false")]
    [InlineData(3, "onExpressAdError: no ad fills slot s", null)]
    public void A_failing_load_is_logged_and_reaches_the_script_as_unearned_except_for_banners(int type, string error, string? outcome)
    {
        BuildSettings.AdFailLoads = true;
        env.DoString($"ads.AdDic:Add('s', {type}) ads:ShowAd('s')");

        // Waits for the error line rather than an outcome, because a banner (type 3) produces
        // none.
        scope.StepUntil(() => scope.Lines(LogType.Error).Contains(error));
        scope.Step(3);

        Assert.Equal(outcome is null ? [] : [outcome], Outcomes);
        Assert.Null(Presenter!.Playing);
    }

    [Fact]
    public void A_banner_slot_shows_a_strip_of_seven_tenths_of_the_screen_and_never_calls_the_script()
    {
        env.DoString("ads.AdDic:Add('strip', 3) ads:ShowAd('strip')");

        scope.StepUntil(() => Presenter?.Banner is not null);
        scope.Step(60);

        var slot = Presenter!.Banner!.Slot;
        Assert.Equal(0.7f * Screen.width, slot.ExpressViewWidth);
        Assert.Equal((0f, 1, 1080, 1920, AdOrientation.Horizontal, true),
            (slot.ExpressViewHeight, slot.AdCount, slot.ImageAcceptedWidth, slot.ImageAcceptedHeight, slot.Orientation, slot.SupportDeepLink));
        Assert.Equal(30000, Presenter.Banner.SlideIntervalTime);
        Assert.Contains("OnExpressAdLoad", AdLines());
        Assert.Empty(Outcomes);
    }

    [Fact]
    public void Showing_a_slot_that_is_not_registered_fails_in_the_calling_script_and_requests_nothing()
    {
        // pcall turns the error into false and a message, so the test can check that the message
        // names the slot.
        var result = env.DoString("return pcall(function() ads:ShowAd('unknown') end)");

        Assert.Equal(false, result[0]);
        Assert.Contains("'unknown'", (string)result[1]!);
        Assert.Null(GameObject.Find("AdNetwork"));
    }

    [Theory]
    [InlineData(true, "id true")]
    [InlineData(false, "id false")]
    public void A_reward_counts_as_earned_only_when_the_verification_before_the_close_says_so(bool verified, string outcome)
    {
        var listener = new RewardAdInteractionListener("id");
        listener.OnRewardVerify(verified, 1, "id");
        listener.OnAdClose();
        scope.Step();

        Assert.Equal([outcome], Outcomes);
    }

    [Fact]
    public void Outcomes_queued_from_another_thread_arrive_in_order_at_the_next_frame_and_a_failing_callback_holds_back_none()
    {
        // Records before it raises, so outcome 3 still lands in the list, which stays complete at
        // 100.
        env.DoString("""
            local record = Global.GameManager.AdTriggerEvent
            Global.GameManager.AdTriggerEvent = function(id, earned)
                record(id, earned)
                if id == "3" then error("callback failed") end
            end
            """);
        var writer = new Thread(() =>
        {
            for (int i = 0; i < 100; i++)
                ads.AddData(i.ToString(), i % 2 == 0);
        });
        writer.Start();
        // Joined before the frame is stepped, so that single frame has the full hundred to
        // deliver.
        writer.Join();

        scope.Step();

        Assert.Equal(Enumerable.Range(0, 100).Select(i => i + " " + (i % 2 == 0 ? "true" : "false")), Outcomes.Cast<string>());
        Assert.Single(scope.Lines(LogType.Exception), l => l.Contains("callback failed"));
    }

    [Fact]
    public void Loads_beyond_those_under_way_fail_at_once_instead_of_piling_up()
    {
        // Long loads keep the permitted number under way, so the five requests past it are the
        // ones that fail; their ids start at "r" followed by MaxLoadsInFlight.
        BuildSettings.AdLoadSeconds = 60;
        for (int i = 0; i < AdNative.MaxLoadsInFlight + 5; i++)
            ads.LoadExpressRewardAd("r" + i);

        scope.StepUntil(() => Outcomes.Count >= 5);
        scope.Step(3);

        Assert.Equal(Enumerable.Range(AdNative.MaxLoadsInFlight, 5).Select(i => "r" + i + " false"), Outcomes.Cast<string>());
        Assert.Contains(scope.Lines(LogType.Error), l => l.StartsWith("OnRewardError: too many ad loads at once"));
    }

    /// <summary>
    /// Log lines come first and error lines after them, whatever their order in time, so positions
    /// can be compared only within one severity. Lines with other prefixes are left out; a new ad
    /// message needs its prefix here to be seen.
    /// </summary>
    private List<string> AdLines() => scope.Lines(LogType.Log).Concat(scope.Lines(LogType.Error))
        .Where(l => l.StartsWith("sceneid") || l.StartsWith("On") || l.StartsWith("reward") || l.StartsWith("fullScreen") || l.StartsWith("verify"))
        .ToList();
}
