/*
 * Drives an AdService through a headless GameHost and checks which events it raises, in which
 * frame, and what input still reaches the game. The constructor puts the service into a scene and
 * subscribes handlers that log events with their frame number, so a test acts, runs some frames
 * and compares the log. Calls that must not raise events before they return go through a wrapper
 * that fails the test if they do. Input comes from a table keyed by frame number, and a watcher
 * component counts what gets past the ads. Frame counts stand for time at 60 frames a second.
 */
using System.Numerics;
using Leverage.Engine.Hosting;
using Leverage.Engine.Input;
using Leverage.Engine.Mathematics;
using Leverage.Engine.Platform.Ads;
using Leverage.Engine.Scenes;

namespace Leverage.Engine.Tests.Platform;

/// <summary>Input handed to the host frame by frame from a table the test fills.</summary>
sealed class TableInput : IInputSource
{
    /// <summary>
    /// Keyed by the host's frame number. Tests take GameHost.Frames as the number of the next frame
    /// to run, and an entry must be in place before its frame comes up.
    /// </summary>
    public Dictionary<long, InputSample> Frames { get; } = new();

    /// <summary>
    /// An entry replaces the idle sample as a whole, so a sample that only presses a key still has
    /// to set its own pointer position.
    /// </summary>
    public InputSample Sample(long frame, Scene scene) => Frames.TryGetValue(frame, out var s) ? s : InputSample.Idle(new Vector2(5, 5));

    /// <summary>A tap at <paramref name="at"/>: pressed in frame <paramref name="frame"/>, released in the next.</summary>
    public void Tap(long frame, Vector2 at)
    {
        // Overwrites whatever the table held for these two frames, so two taps must start at least
        // two frames apart.
        Frames[frame] = new InputSample { PointerPosition = at, PointerPressed = true, PointerHeld = true };
        Frames[frame + 1] = new InputSample { PointerPosition = at, PointerReleased = true };
    }
}

/// <summary>Counts what the game side sees of the pointer, as a component reading the input would.</summary>
sealed class PointerWatcher : Component
{
    public int Presses;
    public int Escapes;

    protected override void Frame()
    {
        // Reads the scene's input rather than the table, so input that an ad has withheld is not
        // counted.
        if (Scene.Input.PointerPressed) Presses++;
        if (Scene.Input.KeyWentDown(Key.Escape)) Escapes++;
    }
}

public sealed class AdServiceTests : IDisposable
{
    const string Unit = "unit-1";
    readonly Scene _scene = new();
    readonly TableInput _input = new();
    readonly GameHost _host;
    readonly AdService _ads;
    readonly List<string> _events = new();
    /// <summary>
    /// Set while Call runs its action; Note fails the test when an event arrives during that time.
    /// </summary>
    bool _inCall;

    public AdServiceTests()
    {
        _host = new GameHost(_scene, _input);
        // Half a second of latency is 30 frames, which the expected frame numbers in the tests
        // build on. RecordCalls fills the list that the SDK key test searches.
        _ads = new AdService(new AdSettings { LatencySeconds = 0.5, RecordCalls = true, Catalogue = TestCatalogue });
        _scene.AddSystem(_ads);
        Watch(_ads.Interstitial, "i");
        Watch(_ads.Rewarded, "r");
        _ads.Rewarded.RewardReceived += (id, reward) => Note($"r.reward {id} {reward.Label} {reward.Amount}");
        _ads.Banner.Loaded += id => Note($"b.loaded {id}");
        _ads.Banner.Clicked += id => Note($"b.clicked {id}");
        _ads.SdkInitialized += _ => Note("sdk");
    }

    static HouseAdCatalogue TestCatalogue { get; } = HouseAdCatalogue.Parse("""
        ads:
          - { name: One, tagline: First, motif: blocks, background: "#102030", accent: "#FF0000", secondary: "#00FF00", text: "#FFFFFF" }
          - { name: Two, tagline: Second, motif: rings, background: "#304050", accent: "#FF0000", secondary: "#00FF00", text: "#FFFFFF" }
        """);

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Subscribes the events that both full-screen formats share; the tag, i or r, tells their log
    /// lines apart.
    /// </summary>
    void Watch(IFullscreenAds p, string tag)
    {
        p.Loaded += id => Note($"{tag}.loaded {id}");
        p.LoadFailed += (id, e) => Note($"{tag}.loadFailed {id} {e.Code}");
        p.Displayed += id => Note($"{tag}.displayed {id}");
        p.DisplayFailed += (id, e) => Note($"{tag}.displayFailed {id} {e.Code}");
        p.Hidden += id => Note($"{tag}.hidden {id}");
        p.Clicked += id => Note($"{tag}.clicked {id}");
    }

    void Note(string e)
    {
        // An event raised inside the call that caused it would break a caller that is still mid-update.
        Assert.False(_inCall, $"'{e}' was raised inside the call that caused it.");
        // FrameCount is the frame being run, counted from 0. Between runs it keeps the number of
        // the last one, so an event caused by a call between runs is expected at FrameCount + 1.
        _events.Add($"{_scene.Time.FrameCount}: {e}");
    }

    void Call(Action a)
    {
        _inCall = true;
        try
        {
            a();
        }
        finally
        {
            // Cleared even when the action throws, or events of later frames would be taken for
            // ones raised inside a call.
            _inCall = false;
        }
    }

    /// <summary>Runs frames until a loaded interstitial is ready.</summary>
    void LoadInterstitial()
    {
        Call(() => _ads.Interstitial.Load(Unit));
        // The limit leaves ample room over the 30 frames a load takes. The loaded event stays in
        // the log, so a test that compares the whole log has to clear it first.
        Assert.True(_host.RunUntil(() => _ads.Interstitial.IsReady(Unit), 120));
    }

    [Fact]
    public void A_load_reports_after_its_latency_in_a_later_frame()
    {
        Call(() => _ads.Interstitial.Load(Unit));
        Assert.Empty(_events);
        // Runs frames 0 to 28, one short of the latency.
        _host.Run(29);
        Assert.Empty(_events);
        Assert.False(_ads.Interstitial.IsReady(Unit));
        _host.Run(1);
        // Frame 29 ends 30/60 = 0.5 s after the request.
        Assert.Equal(["29: i.loaded unit-1"], _events);
        Assert.True(_ads.Interstitial.IsReady(Unit));
    }

    [Theory]
    [InlineData(0.0, 0)]
    [InlineData(1.0, 400)]
    public void Fill_rate_zero_and_one_are_exact(double fill, int expectedLoaded)
    {
        _ads.Settings.FillRate = fill;
        _ads.Settings.LatencySeconds = 0;
        int loaded = 0, failed = 0;
        _ads.Interstitial.Loaded += _ => loaded++;
        _ads.Interstitial.LoadFailed += (_, e) =>
        {
            Assert.Equal(AdErrorCode.NoFill, e.Code);
            failed++;
        };
        // Each load has its own unit id, so there are 400 separate requests: rate 0 gives 400
        // NoFill failures, rate 1 gives 400 loads and no failure.
        for (int i = 0; i < 400; i++)
        {
            _ads.Interstitial.Load("u" + i);
        }
        _host.Run(2);
        Assert.Equal(expectedLoaded, loaded);
        Assert.Equal(400 - expectedLoaded, failed);
    }

    [Fact]
    public void A_fill_rate_between_gives_about_that_share_and_the_same_seed_the_same_outcomes()
    {
        static List<bool> Outcomes(int seed)
        {
            // Each call builds a fresh scene and service, so nothing but the seed can make two
            // runs differ.
            using var scene = new Scene();
            var ads = new AdService(new AdSettings { FillRate = 0.7, LatencySeconds = 0, Seed = seed, Catalogue = TestCatalogue });
            scene.AddSystem(ads);
            var outcomes = new List<bool>();
            ads.Interstitial.Loaded += _ => outcomes.Add(true);
            ads.Interstitial.LoadFailed += (_, _) => outcomes.Add(false);
            for (int i = 0; i < 2000; i++) ads.Interstitial.Load("u" + i);
            new GameHost(scene).Run(1);
            return outcomes;
        }
        var a = Outcomes(7);
        Assert.Equal(2000, a.Count);
        double share = a.Count(x => x) / 2000.0;
        // Allows 1320 to 1480 loads out of 2000, about four standard deviations (0.0102 each)
        // either side of 0.7. The fixed seed keeps the result the same on every run.
        Assert.InRange(share, 0.66, 0.74);
        Assert.Equal(a, Outcomes(7));
        Assert.NotEqual(a, Outcomes(8));
    }

    [Fact]
    public void Showing_without_a_loaded_ad_fails_to_display_in_the_next_frame()
    {
        _host.Run(1);
        Call(() => _ads.Interstitial.Show(Unit));
        Assert.Empty(_events);
        _host.Run(1);
        Assert.Equal([$"1: i.displayFailed unit-1 {AdErrorCode.FullscreenAdNotReady}"], _events);
        Assert.Null(_ads.ShowingFormat);
    }

    [Fact]
    public void An_interstitial_takes_all_input_and_closes_only_on_its_close_button_after_the_countdown()
    {
        var watcher = new SceneObject("Game", _scene).AddComponent<PointerWatcher>();
        LoadInterstitial();
        long shownAt = _scene.Time.FrameCount;
        Call(() => _ads.Interstitial.Show(Unit));
        // The ad takes the screen and stops being ready at once; only the displayed event waits
        // for the next frame.
        Assert.Equal(AdFormat.Interstitial, _ads.ShowingFormat);
        Assert.False(_ads.Interstitial.IsReady(Unit));
        _ads.Settings.ClosesItself = false; // a person has to close it
        var close = AdService.FullscreenLayoutFor(_scene.Screen.Width, _scene.Screen.Height).ClosePointer;

        // The countdown lasts 3 s, or 180 frames, so the offsets 5, 20 and 30 all fall inside it,
        // and the run of 200 frames ends after it.
        long f = _host.Frames;
        _input.Tap(f + 5, close); // during the countdown: does nothing
        _input.Tap(f + 20, new Vector2(200, 300)); // on the ad: a click
        var esc = new InputSample { PointerPosition = new Vector2(5, 5) };
        esc.KeysDown.Add(Key.Escape);
        _input.Frames[f + 30] = esc; // back key during the countdown: nothing
        _host.Run(200);
        Assert.Equal(AdFormat.Interstitial, _ads.ShowingFormat);
        Assert.True(_ads.CloseButtonActive);
        Assert.Equal(0, watcher.Presses);
        Assert.Equal(0, watcher.Escapes);
        Assert.Contains(_events, e => e.EndsWith("i.clicked unit-1", StringComparison.Ordinal));

        // The press comes in this frame and the release in the next, so the tap needs two frames,
        // and the hidden event carries the number of the release's frame.
        long tap = _host.Frames;
        _input.Tap(tap, close);
        _host.Run(2);
        Assert.Null(_ads.ShowingFormat);
        Assert.Equal($"{tap + 1}: i.hidden unit-1", _events[^1]);
        Assert.Equal(0, watcher.Presses); // neither the press nor the release of the close tap reached the game

        _input.Tap(_host.Frames, new Vector2(100, 100));
        _host.Run(1);
        Assert.Equal(1, watcher.Presses);
        Assert.Equal($"{shownAt + 1}: i.displayed unit-1", _events.First(e => e.Contains("displayed", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_back_key_closes_an_interstitial_once_its_countdown_is_over()
    {
        LoadInterstitial();
        _ads.Settings.ClosesItself = false;
        Call(() => _ads.Interstitial.Show(Unit));
        // One frame more than the 180 of the countdown, so the key arrives when the ad may be
        // closed.
        _host.Run(181);
        var esc = new InputSample { PointerPosition = new Vector2(5, 5) };
        esc.KeysDown.Add(Key.Escape);
        _input.Frames[_host.Frames] = esc;
        _host.Run(1);
        Assert.Null(_ads.ShowingFormat);
    }

    [Fact]
    public void Without_rendering_an_interstitial_closes_itself_after_its_countdown_and_a_moment()
    {
        LoadInterstitial();
        Call(() => _ads.Interstitial.Show(Unit));
        long shown = _scene.Time.FrameCount;
        // 3 s of countdown and 0.5 s more: 210 frames after the frame it was shown in.
        _host.Run(209);
        Assert.NotNull(_ads.ShowingFormat);
        _host.Run(1);
        Assert.Null(_ads.ShowingFormat);
        Assert.Equal($"{shown + 210}: i.hidden unit-1", _events[^1]);
    }

    [Fact]
    public void A_rewarded_ad_plays_its_countdown_then_grants_the_reward_then_closes()
    {
        _ads.Rewarded.RevenuePaid += (id, r) => Note($"r.revenue {id} {r.NetworkName}");
        Call(() => _ads.Rewarded.Load(Unit));
        Assert.True(_host.RunUntil(() => _ads.Rewarded.IsReady(Unit), 60));
        _events.Clear();
        long shown = _scene.Time.FrameCount;
        Call(() => _ads.Rewarded.Show(Unit));
        // The reward comes after 300 frames, or 5 s of play, and the ad closes 30 frames later.
        // Revenue is reported together with the display, not with the reward.
        _host.Run(400);
        Assert.Equal(
        [
            $"{shown + 1}: r.displayed unit-1",
            $"{shown + 1}: r.revenue unit-1 House",
            $"{shown + 300}: r.reward unit-1 reward 1",
            $"{shown + 330}: r.hidden unit-1",
        ], _events);
    }

    [Fact]
    public void Events_raised_by_a_handler_wait_for_the_next_frame()
    {
        LoadInterstitial();
        // Added after the first load, so only the repeated load below triggers it. Its Show runs
        // while events are being delivered, and the resulting failure must not join that same
        // delivery.
        _ads.Interstitial.Loaded += id => _ads.Interstitial.Show("never-loaded");
        _events.Clear();
        _ads.Interstitial.Load(Unit); // already ready: says so again
        _host.Run(1);
        long f = _scene.Time.FrameCount;
        Assert.Equal([$"{f}: i.loaded unit-1"], _events);
        _host.Run(1);
        Assert.Equal($"{f + 1}: i.displayFailed never-loaded {AdErrorCode.FullscreenAdNotReady}", _events[^1]);
    }

    [Fact]
    public void A_display_failure_uses_up_the_ad_and_a_second_full_screen_ad_cannot_show_over_the_first()
    {
        LoadInterstitial();
        Call(() => _ads.Rewarded.Load(Unit));
        _host.RunUntil(() => _ads.Rewarded.IsReady(Unit), 60);
        Call(() => _ads.Interstitial.Show(Unit));
        // Refused because the interstitial holds the screen. This refusal leaves the rewarded ad
        // loaded, unlike the forced display failure further down, which uses it up.
        Call(() => _ads.Rewarded.Show(Unit));
        _host.Run(1);
        Assert.Contains(_events, e => e.EndsWith($"r.displayFailed unit-1 {AdErrorCode.FullscreenAdAlreadyShowing}", StringComparison.Ordinal));
        Assert.True(_ads.Rewarded.IsReady(Unit));
        // The interstitial closes itself after 210 frames, so 300 are enough to free the screen.
        _host.RunUntil(() => _ads.ShowingFormat is null, 300);

        _ads.Settings.DisplayFailRate = 1;
        Call(() => _ads.Rewarded.Show(Unit));
        Assert.Null(_ads.ShowingFormat);
        _host.Run(1);
        Assert.Contains(_events, e => e.EndsWith($"r.displayFailed unit-1 {AdErrorCode.DisplayFailed}", StringComparison.Ordinal));
        Assert.False(_ads.Rewarded.IsReady(Unit));
    }

    [Fact]
    public void The_banner_loads_after_creation_shows_on_request_and_keeps_presses_on_it_from_the_game()
    {
        var watcher = new SceneObject("Game", _scene).AddComponent<PointerWatcher>();
        Call(() =>
        {
            _ads.Banner.Create("b", BannerPosition.BottomCenter);
            _ads.Banner.SetBackgroundColor("b", Color.Black);
        });
        _host.Run(31);
        Assert.Contains("29: b.loaded b", _events);
        Assert.False(_ads.IsBannerVisible("b"));

        // Not shown yet: a press at the bottom reaches the game.
        _input.Tap(_host.Frames, new Vector2(270, 10));
        _host.Run(2);
        Assert.Equal(1, watcher.Presses);

        _ads.Banner.Show("b");
        Assert.True(_ads.IsBannerVisible("b"));
        Assert.Equal(Color.Black, _ads.BannerBackground("b"));
        _input.Tap(_host.Frames, new Vector2(270, 10));
        // Two frames for the tap and one more that leaves room for the click event; the watcher's
        // count must stay at 1.
        _host.Run(3);
        Assert.Equal(1, watcher.Presses);
        Assert.Contains(_events, e => e.EndsWith("b.clicked b", StringComparison.Ordinal));

        _input.Tap(_host.Frames, new Vector2(270, 500)); // above the strip
        _host.Run(2);
        Assert.Equal(2, watcher.Presses);

        _ads.Banner.Hide("b");
        // Hiding the banner gives its strip back to the game, so the same tap counts again.
        _input.Tap(_host.Frames, new Vector2(270, 10));
        _host.Run(2);
        Assert.Equal(3, watcher.Presses);
    }

    [Fact]
    public void The_sdk_start_completes_later_and_the_key_is_never_recorded()
    {
        Call(() =>
        {
            _ads.SetSdkKey("s3cret-KEY");
            _ads.InitializeSdk();
        });
        var log = _scene.Log.Capture();
        _scene.Log.Enabled = true;
        Assert.False(_ads.IsSdkInitialized);
        // The SDK start takes the same 0.5 s as a load, so it completes in frame 29.
        _host.Run(30);
        Assert.True(_ads.IsSdkInitialized);
        Assert.True(_ads.HasSdkKey);
        Assert.Equal(["29: sdk"], _events);
        Assert.DoesNotContain(_ads.Calls, c => c.AdUnitId.Contains("s3cret", StringComparison.Ordinal) || c.Operation.Contains("s3cret", StringComparison.Ordinal));
        Assert.DoesNotContain(log, l => l.Contains("s3cret", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(360, 640)]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(720, 1600)]
    [InlineData(800, 800)]
    [InlineData(1200, 1000)]
    [InlineData(1024, 768)]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    public void A_full_screen_ad_keeps_its_artwork_words_button_and_close_apart_at_any_window_shape(int width, int height)
    {
        var l = AdService.FullscreenLayoutFor(width, height);
        float u = l.Unit;
        // Layout Y grows downwards from the top edge. A line of text is taken to reach 0.6 of its
        // size either side of its middle, so a title of size 50 with its middle at 400 starts at
        // 370.
        float titleTop = l.TitleMiddle - l.TitleSize * 0.6f;
        var cta = l.CallToAction;
        if (l.Landscape)
            Assert.True(l.ArtCentre.X + l.ArtBandRadius < l.TextCentreX - l.TextWidth * 0.5f, "the words reach into the artwork");
        else
            Assert.True(l.ArtCentre.Y + l.ArtBandRadius < titleTop, "the title runs into the artwork");
        // Either separation is enough: the artwork lies wholly below the close button or wholly to
        // the left of it.
        Assert.True(l.ArtCentre.Y - l.ArtBandRadius > l.CloseCentre.Y + l.CloseRadius || l.ArtCentre.X + l.ArtBandRadius < l.CloseCentre.X - l.CloseRadius,
            "the artwork runs under the close button");
        Assert.True(l.TaglineMiddle + l.TaglineSize * 0.6f < cta.Y, "the tagline runs into the button");
        // The rewarded ad's bar (its text and margins) takes the bottom 40 units.
        Assert.True(cta.Y + cta.Height < height - 40 * u, "the button runs into the reward bar");
        Assert.True(cta.X >= 0 && cta.X + cta.Width <= width && l.TextCentreX - l.TextWidth * 0.5f >= 0 && l.TextCentreX + l.TextWidth * 0.5f <= width,
            "the words or the button leave the window");
    }

    [Fact]
    public void An_empty_ad_unit_id_fails_its_load()
    {
        Call(() => _ads.Interstitial.Load(""));
        // An invalid id does not wait out the 0.5 s latency: the failure is reported in the first
        // frame run, number 0.
        _host.Run(1);
        Assert.Equal([$"0: i.loadFailed  {AdErrorCode.InvalidAdUnitId}"], _events);
    }
}
