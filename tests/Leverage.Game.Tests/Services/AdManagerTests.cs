/*
 * Checks AdManager against a simulated ad SDK, by the lines it logs, the calls the SDK records and
 * the frames in which both happen. Each test creates a ServiceScene for a platform, makes a
 * manager whose ids are filled by Ids, and runs frames so that loads, displays and retries come
 * due. Start-up requests go out while the manager is made, before any frame, and are logged at
 * frame -1. At the default frame rate 60 frames are one second, and a load is answered after 30.
 */
using System.Numerics;
using Leverage.Engine.Mathematics;
using Leverage.Engine.Platform;
using Leverage.Engine.Platform.Ads;
using Leverage.Game.Services;

namespace Leverage.Game.Tests.Services;

public sealed class AdManagerTests
{
    /// <summary>
    /// Each platform and format has a different id, so a recorded call shows which set was used.
    /// Make must apply this before the manager starts, because its first requests already carry the
    /// ids.
    /// </summary>
    static void Ids(AdManager m)
    {
        m.maxSdkKey = "max-key-0123456789";
        m.AndroidId.interstitialAd = "and-int";
        m.AndroidId.rewardedAd = "and-rew";
        m.AndroidId.bannerAd = "and-ban";
        m.IphoneId.interstitialAd = "ios-int";
        m.IphoneId.rewardedAd = "ios-rew";
        m.IphoneId.bannerAd = "ios-ban";
    }

    [Fact]
    public void On_the_desktop_every_operation_logs_and_no_ad_request_is_made()
    {
        using var s = new ServiceScene(AppPlatform.Desktop);
        var ads = s.Make<AdManager>(Ids);
        s.Host.Run(120);
        ads.ShowInterstitial();
        ads.ShowRewarded();
        ads.ShowBanner();
        ads.HideBanner();
        s.Host.Run(300);
        // The load lines are logged although no request follows, and each comes once in 420
        // frames: with no request nothing fails, so nothing is retried.
        Assert.Equal(
            ["InitializeInterstitialAds", "LoadInterstitial", "InitializeRewardedAds", "LoadRewardedAd", "InitializeBannerAds",
             "ShowInterstitial", "ShowRewarded", "ShowBanner", "HideBanner"],
            s.Log.Lines);
        // Only the SDK start.
        Assert.Equal(["SetSdkKey", "InitializeSdk"], s.Ads.Calls.Select(c => c.Operation));
        Assert.Null(s.Ads.ShowingFormat);
    }

    [Theory]
    [InlineData(AppPlatform.Android, "and")]
    [InlineData(AppPlatform.IOS, "ios")]
    public void A_handheld_uses_its_own_ids_loads_both_full_screen_ads_and_creates_a_black_banner_at_the_bottom(AppPlatform platform, string prefix)
    {
        using var s = new ServiceScene(platform);
        var ads = s.Make<AdManager>(Ids);
        // No frame has run yet, so all of this happens during creation and in this order. The two
        // SDK calls carry no ad unit id, hence the trailing space.
        Assert.Equal(
            ["SetSdkKey ", "InitializeSdk ", $"LoadInterstitial {prefix}-int", $"LoadRewarded {prefix}-rew",
             $"CreateBanner {prefix}-ban", $"SetBannerBackgroundColor {prefix}-ban"],
            s.Ads.Calls.Select(c => $"{c.Operation} {c.AdUnitId}"));
        Assert.Equal(BannerPosition.BottomCenter, s.Ads.BannerPositionOf($"{prefix}-ban"));
        Assert.Equal(new Color(0, 0, 0, 1), s.Ads.BannerBackground($"{prefix}-ban"));
        // Creating the banner does not show it; that waits for ShowBanner.
        Assert.False(s.Ads.IsBannerVisible($"{prefix}-ban"));

        ads.ShowBanner();
        Assert.True(s.Ads.IsBannerVisible($"{prefix}-ban"));
        ads.HideBanner();
        Assert.False(s.Ads.IsBannerVisible($"{prefix}-ban"));
        Assert.DoesNotContain(s.Ads.Calls, c => c.AdUnitId.StartsWith(prefix == "and" ? "ios" : "and", StringComparison.Ordinal));
    }

    [Fact]
    public void An_empty_banner_id_creates_no_banner_and_showing_it_only_logs()
    {
        using var s = new ServiceScene(AppPlatform.Android);
        // Ids runs first and the one id is emptied after it; the other way round it would be
        // filled again.
        var ads = s.Make<AdManager>(m =>
        {
            Ids(m);
            m.AndroidId.bannerAd = "";
        });
        ads.ShowBanner();
        ads.HideBanner();
        Assert.DoesNotContain(s.Ads.Calls, c => c.Operation.Contains("Banner", StringComparison.Ordinal));
        Assert.Equal(["InitializeBannerAds", "ShowBanner", "HideBanner"], s.Log.Lines.Where(l => l.Contains("Banner", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("interstitialAd", "Interstitial", "InitializeInterstitialAds", "LoadInterstitial")]
    [InlineData("rewardedAd", "Rewarded", "InitializeRewardedAds", "LoadRewardedAd")]
    public void An_empty_full_screen_id_switches_that_placement_off(string field, string format, string init, string load)
    {
        // With no latency the load made below is answered within the three frames run.
        using var s = new ServiceScene(AppPlatform.Android, a => a.LatencySeconds = 0);
        var ads = s.Make<AdManager>(m =>
        {
            Ids(m);
            // The field is set by reflection because its name comes from the test data.
            typeof(AdManager.IdClass).GetField(field)!.SetValue(m.AndroidId, "");
        });
        // The initialising step is still logged; only the load after it is left out.
        Assert.Contains(init, s.Log.Lines);
        Assert.DoesNotContain(load, s.Log.Lines);
        Assert.DoesNotContain(s.Ads.Calls, c => c.Operation == "Load" + format);

        // Its handlers were never subscribed: a load made by someone else is not seen.
        IFullscreenAds placement = format == "Interstitial" ? s.Ads.Interstitial : s.Ads.Rewarded;
        // A subscribed handler would log this id in brackets, as in
        // OnInterstitialLoadedEvent(other).
        placement.Load("other");
        s.Host.Run(3);
        Assert.DoesNotContain(s.Log.Lines, l => l.Contains("(other)", StringComparison.Ordinal));

        if (format == "Interstitial") ads.ShowInterstitial();
        else ads.ShowRewarded();
        Assert.DoesNotContain(s.Ads.Calls, c => c.Operation == "Show" + format);
    }

    [Fact]
    public void Failed_loads_are_retried_3_seconds_later_for_ever_without_back_off()
    {
        // A fill rate of zero makes every load fail.
        using var s = new ServiceScene(AppPlatform.Android, a => a.FillRate = 0);
        s.Make<AdManager>(Ids);
        s.Host.Run(60 * 30);

        foreach (var (load, failed) in new[]
        {
            ("LoadInterstitial", "OnInterstitialFailedEvent(and-int, 204)"),
            ("LoadRewardedAd", "OnRewardedAdFailedEvent(and-rew, 204)"),
        })
        {
            // The first load has frame -1, since it precedes the first frame. One round takes 30 +
            // 180 = 210 frames: a failure at 29 gives a load at 209, which fails at 239.
            var loads = s.Log.FramesOf(load);
            var failures = s.Log.FramesOf(failed);
            // Created before the first frame; each load fails 0.5 s (30 frames) later, the next comes 180 frames after the failure.
            Assert.Equal([-1L, 209, 419, 629, 839, 1049, 1259, 1469, 1679], loads);
            Assert.Equal([29L, 239, 449, 659, 869, 1079, 1289, 1499, 1709], failures);
        }
        // The log line and the real SDK request must fall in the same frames, so a line without a
        // request would fail here.
        Assert.Equal(s.Log.FramesOf("LoadInterstitial"), s.Ads.Calls.Where(c => c.Operation == "LoadInterstitial").Select(c => c.Frame));
    }

    /// <summary>
    /// 192 × 1/64 and 12 × 0.25 are both exactly 3, and such steps add up in binary without
    /// rounding. The retry must therefore fire when the elapsed time equals 3 seconds, not one
    /// frame later.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 64.0, 192)]
    [InlineData(0.25, 12)]
    public void On_frames_that_add_up_to_exactly_3_seconds_the_retry_comes_in_that_frame(double frameSeconds, int threeSeconds)
    {
        using var s = new ServiceScene(AppPlatform.Android, a => a.FillRate = 0, frameSeconds);
        s.Make<AdManager>(Ids);
        s.Host.Run(4 * threeSeconds);

        var loads = s.Log.FramesOf("LoadInterstitial");
        var failures = s.Log.FramesOf("OnInterstitialFailedEvent(and-int, 204)");
        Assert.True(failures.Count >= 2, $"only {failures.Count} failures");
        // loads[0] is the request made at creation, so loads[i + 1] answers failures[i]. The last
        // failure is left out because its retry may come after the run ends.
        for (int i = 0; i < failures.Count - 1; i++) Assert.Equal(failures[i] + threeSeconds, loads[i + 1]);
    }

    [Fact]
    public void The_retry_delay_is_game_time()
    {
        using var s = new ServiceScene(AppPlatform.Android, a => a.FillRate = 0);
        s.Make<AdManager>(Ids);
        s.Host.Run(30); // the first failure, in frame 29
        // Changed only after the first failure, so the load's own latency has passed and just the
        // retry delay is affected: 29 + 90 = 119.
        s.Scene.Time.TimeScale = 2;
        s.Host.Run(200);
        // 3 s of game time at double speed: 90 frames after the failure.
        Assert.Equal([-1L, 119], s.Log.FramesOf("LoadInterstitial").Take(2));
    }

    [Fact]
    public void The_interstitial_shows_only_once_it_has_loaded_and_a_new_one_is_requested_when_it_closes()
    {
        using var s = new ServiceScene(AppPlatform.Android);
        var ads = s.Make<AdManager>(Ids);
        ads.ShowInterstitial();
        // Nothing has loaded yet, so the manager does not pass the request on to the SDK.
        Assert.DoesNotContain(s.Ads.Calls, c => c.Operation == "ShowInterstitial");
        s.Host.Run(30);
        Assert.Equal([29L], s.Log.FramesOf("OnInterstitialLoadedEvent(and-int)"));

        ads.ShowInterstitial();
        Assert.Equal(AdFormat.Interstitial, s.Ads.ShowingFormat);
        long shown = s.Scene.Time.FrameCount;
        // Headless, it closes itself 3.5 s later; the reload comes at once, in the same frame.
        s.Host.Run(240);
        // 3.5 seconds are 210 frames. The run of 240 leaves 30 more, just enough for the
        // replacement to load at hidden + 30.
        long hidden = shown + 210;
        Assert.Equal([hidden], s.Log.FramesOf("OnInterstitialDismissedEvent(and-int)"));
        Assert.Equal([-1L, hidden], s.Log.FramesOf("LoadInterstitial"));
        Assert.Equal([29L, hidden + 30], s.Log.FramesOf("OnInterstitialLoadedEvent(and-int)"));

        // The replacement can be shown without any further request from the test.
        ads.ShowInterstitial();
        Assert.Equal(AdFormat.Interstitial, s.Ads.ShowingFormat);
    }

    [Fact]
    public void A_display_failure_reloads_at_once()
    {
        using var s = new ServiceScene(AppPlatform.Android, a => a.DisplayFailRate = 1);
        var ads = s.Make<AdManager>(Ids);
        s.Host.Run(30);
        ads.ShowInterstitial();
        ads.ShowRewarded();
        long asked = s.Scene.Time.FrameCount;
        s.Host.Run(1);
        // Both failures are reported one frame after the request, and each reload is logged in
        // that same frame, without the 3 second wait that follows a failed load.
        var after = s.Log.Entries.Where(e => e.Frame == asked + 1).Select(e => e.Line);
        Assert.Equal(
            ["OnInterstitialFailedToDisplayEvent(and-int, -4205)", "LoadInterstitial",
             "OnRewardedAdFailedToDisplayEvent(and-rew, -4205)", "LoadRewardedAd"],
            after);
        Assert.Null(s.Ads.ShowingFormat);
    }

    [Fact]
    public void A_rewarded_ad_logs_its_display_reward_and_dismissal_and_is_replaced()
    {
        using var s = new ServiceScene(AppPlatform.Android);
        var ads = s.Make<AdManager>(Ids);
        ads.ShowRewarded(); // not loaded yet: nothing
        s.Host.Run(30);
        // Start-up and the first, ignored ShowRewarded have already logged lines; this count lets
        // them be skipped.
        int before = s.Log.Entries.Count;
        ads.ShowRewarded();
        // Long enough for the ad to finish, pay its reward, close and have its replacement loaded.
        // Nobody presses the screen, so no click is logged.
        s.Host.Run(400);
        Assert.Equal(
            ["ShowRewarded", "OnRewardedAdDisplayedEvent(and-rew)",
             "OnRewardedAdReceivedRewardEvent(and-rew, AdReward { Label = reward, Amount = 1 })",
             "OnRewardedAdDismissedEvent(and-rew)", "LoadRewardedAd", "OnRewardedAdLoadedEvent(and-rew)"],
            s.Log.Lines.Skip(before));
    }

    [Fact]
    public void The_sdk_key_is_passed_on_and_never_logged()
    {
        // The loads fail so that failure and retry lines are also searched for the key.
        using var s = new ServiceScene(AppPlatform.Android, a => a.FillRate = 0);
        var ads = s.Make<AdManager>(Ids);
        s.Host.Run(400);
        ads.ShowBanner();
        // Shows that the key did arrive; without this, its absence from the log would prove
        // nothing.
        Assert.True(s.Ads.HasSdkKey);
        Assert.DoesNotContain(s.Log.Lines, l => l.Contains("max-key", StringComparison.Ordinal));
        Assert.DoesNotContain(s.Ads.Calls, c => c.AdUnitId.Contains("max-key", StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_manager_removes_itself_and_makes_no_requests()
    {
        using var s = new ServiceScene(AppPlatform.Android);
        var first = s.Make<AdManager>(Ids);
        var second = s.Make<AdManager>(Ids, "Other");
        s.Host.Run(1);
        Assert.False(second.IsAlive);
        Assert.Same(first, AdManager.Instance);
        // One load in total: the second manager has the same ids, so a request from it would show
        // up as a second entry.
        Assert.Single(s.Ads.Calls, c => c.Operation == "LoadInterstitial");
        Assert.True(first.Object.SurvivesSceneChange);
    }

    [Fact]
    public void A_destroyed_manager_hears_no_more_ad_events()
    {
        using var s = new ServiceScene(AppPlatform.Android);
        var manager = s.Make<AdManager>(Ids);
        s.Host.Run(40); // both full-screen ads loaded
        manager.Object.DestroyImmediate();
        // Taken after the destruction, so any line logged from here on would come from a handler
        // still attached.
        int before = s.Log.Entries.Count;

        // Every event the manager listens to, raised by the SDK on its own.
        var interstitial = s.Ads.Interstitial;
        var rewarded = s.Ads.Rewarded;
        // The set drops repeats and sorts ordinally, so the expected list is in that order too; a
        // space sorts before a letter, which puts "display failed" ahead of "displayed".
        var raised = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var (name, placement) in new (string, IFullscreenAds)[] { ("interstitial", interstitial), ("rewarded", rewarded) })
        {
            // These listeners belong to the test and prove that each event was really raised;
            // otherwise an empty log could just mean that nothing happened.
            placement.Loaded += _ => raised.Add(name + " loaded");
            placement.LoadFailed += (_, _) => raised.Add(name + " load failed");
            placement.Displayed += _ => raised.Add(name + " displayed");
            placement.DisplayFailed += (_, _) => raised.Add(name + " display failed");
            placement.Clicked += _ => raised.Add(name + " clicked");
            placement.Hidden += _ => raised.Add(name + " hidden");
        }
        rewarded.RewardReceived += (_, _) => raised.Add("rewarded reward");
        // This shows the ad the manager loaded before it was destroyed.
        interstitial.Show("and-int"); // displayed, then hidden by itself after its countdown
        s.Host.Run(240);
        interstitial.Show("and-int"); // nothing loaded: a display failure
        interstitial.Load("and-int"); // loaded
        interstitial.Load(""); // a load failure
        s.Host.Run(40);
        rewarded.Show("and-rew"); // displayed, clicked, rewarded, hidden
        s.Host.Run(10);
        // A press in the middle of the 540 × 960 screen while the rewarded ad is up, which raises
        // its click.
        s.Pointer.Press(new Vector2(270, 480));
        s.Host.Run(1);
        s.Pointer.Release();
        s.Host.Run(400);
        // The loaded ad was used up above, so this gives the display failure; the two loads after
        // it give a success and a failure.
        rewarded.Show("and-rew");
        rewarded.Load("and-rew");
        rewarded.Load("");
        s.Host.Run(40);

        Assert.Equal(
            ["interstitial display failed", "interstitial displayed", "interstitial hidden", "interstitial load failed", "interstitial loaded",
             "rewarded clicked", "rewarded display failed", "rewarded displayed", "rewarded hidden", "rewarded load failed", "rewarded loaded",
             "rewarded reward"],
            raised);
        Assert.Empty(s.Log.Entries.Skip(before));
        Assert.Null(AdManager.Instance);
    }
}
