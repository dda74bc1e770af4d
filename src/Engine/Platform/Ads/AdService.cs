using Leverage.Engine.Input;
using Leverage.Engine.Mathematics;
using Leverage.Engine.Scenes;

namespace Leverage.Engine.Platform.Ads;

/// <summary>One request made to the ad stand-in, kept when <see cref="AdSettings.RecordCalls"/> is on.</summary>
public readonly record struct AdCall(string Operation, string AdUnitId, long Frame);

/// <summary>
/// The scene's ad SDK: a stand-in for a mediation SDK that serves the publisher's own house ads. Loads take
/// <see cref="AdSettings.LatencySeconds"/> and find an ad at <see cref="AdSettings.FillRate"/>; a shown
/// interstitial or rewarded ad covers the window and takes all input until it closes; the banner is a strip
/// drawn over the game and takes the presses that land on it.
/// </summary>
/// <remarks>
/// Events are queued and delivered on the main thread in <see cref="AfterInput"/> of a later frame, so no
/// handler ever runs inside the call that caused it. Times are unscaled seconds. Drawing happens in
/// <see cref="Render"/> (order 300, over the game and its UI) when the scene renders; without rendering an
/// interstitial closes itself <see cref="AdSettings.AutoCloseDelaySeconds"/> after its countdown so that
/// scripted runs go on.
/// </remarks>
public sealed partial class AdService : SceneSystem, IAdProvider, IInputBlocker
{
    const double Epsilon = 1e-9;
    const double BannerRefreshSeconds = 30;
    const double BannerRetrySeconds = 10;

    readonly FullscreenPlacement _interstitial;
    readonly FullscreenPlacement _rewarded;
    readonly BannerPlacement _banner;
    readonly Queue<PendingEvent> _queue = new();
    readonly List<AdCall> _calls = new();
    readonly Dictionary<string, BannerUnit> _banners = new(StringComparer.Ordinal);
    double? _fillFromHost;
    double? _latencyFromHost;
    Random _random = new(1);
    HouseAdCatalogue? _catalogue;
    double _firstAdDraw;
    int _nextAd;
    string _sdkKey = "";
    double _sdkDue = double.NaN;

    // The full-screen ad on screen, if any.
    FullscreenPlacement? _showingPlacement;
    FullscreenUnit? _showingUnit;
    double _shownAt;
    bool _rewardGranted;
    bool _pressOnClose;
    bool _pressOnAd;

    // A press that began on the banner belongs to the banner until it is released.
    bool _bannerGesture;
    bool _bannerClickPending;
    string? _bannerGestureId;

    public AdService() : this(new AdSettings()) { }

    public AdService(AdSettings settings)
    {
        Settings = settings;
        _interstitial = new FullscreenPlacement(this, AdFormat.Interstitial);
        _rewarded = new FullscreenPlacement(this, AdFormat.Rewarded);
        _banner = new BannerPlacement(this);
    }

    public override int Order => 300;

    public AdSettings Settings { get; }

    public event Action<AdSdkConfiguration>? SdkInitialized;

    public IFullscreenAds Interstitial => _interstitial;

    public IRewardedAds Rewarded => _rewarded;

    public IBannerAds Banner => _banner;

    /// <summary>True once the SDK start has completed.</summary>
    public bool IsSdkInitialized { get; private set; }

    /// <summary>True when <see cref="SetSdkKey"/> was given a non-empty key (the key itself is never exposed).</summary>
    public bool HasSdkKey => _sdkKey.Length > 0;

    /// <summary>Requests so far, oldest first, when <see cref="AdSettings.RecordCalls"/> is on.</summary>
    public IReadOnlyList<AdCall> Calls => _calls;

    /// <summary>The full-screen ad on screen: its format, or null when none shows.</summary>
    public AdFormat? ShowingFormat => _showingPlacement?.Format;

    /// <summary>The house ad on screen (full-screen), or null.</summary>
    public HouseAd? ShowingAd => _showingUnit?.Ad;

    /// <summary>True when the interstitial's countdown is over and its close button works.</summary>
    public bool CloseButtonActive => _showingPlacement?.Format == AdFormat.Interstitial && Now - _shownAt >= Settings.InterstitialCountdownSeconds - Epsilon;

    /// <summary>Events waiting for the next delivery.</summary>
    public int PendingEvents => _queue.Count;

    /// <summary>
    /// The ads the stand-in rotates through, read when an ad is first needed: a desktop run asks for none and
    /// never reads (or warns about) the catalogue.
    /// </summary>
    public HouseAdCatalogue Catalogue => _catalogue ??= LoadCatalogue();

    double Now => Scene.Time.UnscaledTime;

    /// <summary>Command-line values win over the scene's: pin them here, before the scene is built.</summary>
    public void OverrideFromHost(double? fillRate, double? latencySeconds)
    {
        if (fillRate is { } f)
        {
            Settings.FillRate = f;
            _fillFromHost = f;
        }
        if (latencySeconds is { } l)
        {
            Settings.LatencySeconds = l;
            _latencyFromHost = l;
        }
    }

    /// <summary>The scene's own values (from <see cref="AdProviderSetting"/>); ignored where the host pinned one.</summary>
    public void ApplySceneSetting(double fillRate, double latencySeconds)
    {
        if (_fillFromHost is null) Settings.FillRate = fillRate;
        if (_latencyFromHost is null) Settings.LatencySeconds = latencySeconds;
    }

    protected override void Attached()
    {
        _random = new Random(Settings.Seed);
        // The first ad is drawn now, as when the catalogue was read here, so that a seed gives the same ads.
        _firstAdDraw = _random.NextDouble();
        Scene.Input.Blocker ??= this;
    }

    HouseAdCatalogue LoadCatalogue()
    {
        var catalogue = Settings.Catalogue;
        if (catalogue is null)
        {
            catalogue = HouseAdCatalogue.LoadDefaultOrBuiltIn(out string? problem);
            if (problem is not null) Scene.Log.Warn($"House ads: {problem}; showing the built-in ad instead.");
        }
        _nextAd = Math.Min((int)(_firstAdDraw * catalogue.Ads.Count), catalogue.Ads.Count - 1);
        return catalogue;
    }

    protected override void Shutdown()
    {
        if (Scene.Input.Blocker == this) Scene.Input.Blocker = null;
    }

    // SDK start ----------------------------------------------------------------------------------

    public void SetSdkKey(string sdkKey)
    {
        ArgumentNullException.ThrowIfNull(sdkKey);
        // The key is kept, not recorded: the call list shows only that a key was set.
        _sdkKey = sdkKey;
        Record("SetSdkKey", "");
    }

    public void InitializeSdk()
    {
        Record("InitializeSdk", "");
        if (IsSdkInitialized || !double.IsNaN(_sdkDue)) return;
        _sdkDue = Now + Settings.LatencySeconds;
    }

    // Frame --------------------------------------------------------------------------------------

    /// <summary>Advances the ad on screen and the loads in flight, then delivers the events queued before.</summary>
    protected override void AfterInput()
    {
        double now = Now;
        if (!double.IsNaN(_sdkDue) && now >= _sdkDue - Epsilon)
        {
            _sdkDue = double.NaN;
            IsSdkInitialized = true;
            Enqueue(new PendingEvent(EventKind.SdkInitialized, null, ""));
        }
        AdvanceShowing(now);
        _interstitial.CompleteLoads(now);
        _rewarded.CompleteLoads(now);
        AdvanceBanners(now);
        if (_bannerClickPending)
        {
            _bannerClickPending = false;
            if (_bannerGestureId is not null) Enqueue(new PendingEvent(EventKind.BannerClicked, null, _bannerGestureId));
        }

        // Only what was queued before this point: events raised by the handlers wait for the next frame.
        for (int n = _queue.Count; n > 0; n--) Deliver(_queue.Dequeue());
    }

    void AdvanceShowing(double now)
    {
        if (_showingUnit is not { } unit || _showingPlacement is not { } placement) return;
        double t = now - _shownAt;
        ref readonly var raw = ref Scene.Input.Raw;
        if (placement.Format == AdFormat.Rewarded)
        {
            if (!_rewardGranted && t >= Settings.RewardedSeconds - Epsilon)
            {
                _rewardGranted = true;
                Enqueue(new PendingEvent(EventKind.RewardReceived, placement, unit.Id) { Reward = new AdReward("reward", 1) });
            }
            TrackAdClicks(raw, placement, unit, closeActive: false);
            if (_rewardGranted && t >= Settings.RewardedSeconds + Settings.AutoCloseDelaySeconds - Epsilon) Close();
            return;
        }

        bool closeActive = t >= Settings.InterstitialCountdownSeconds - Epsilon;
        if (TrackAdClicks(raw, placement, unit, closeActive)) return;
        if (closeActive && raw.KeysDown.Contains(Key.Escape))
        {
            // The handheld back key leaves an ad once it may be closed.
            Close();
            return;
        }
        if ((Settings.ClosesItself ?? !Scene.RenderingEnabled) && t >= Settings.InterstitialCountdownSeconds + Settings.AutoCloseDelaySeconds - Epsilon) Close();
    }

    /// <summary>Presses on the ad: a release on the close button closes it (true), a tap elsewhere is a click.</summary>
    bool TrackAdClicks(in InputSample raw, FullscreenPlacement placement, FullscreenUnit unit, bool closeActive)
    {
        var layout = FullscreenLayoutFor(Scene.Screen.Width, Scene.Screen.Height);
        bool onClose = closeActive && layout.CloseHit(raw.PointerPosition, Scene.Screen.Height);
        if (raw.PointerPressed)
        {
            _pressOnClose = onClose;
            _pressOnAd = !onClose;
        }
        if (!raw.PointerReleased) return false;
        bool closes = _pressOnClose && onClose;
        bool clicked = _pressOnAd && !onClose;
        _pressOnClose = _pressOnAd = false;
        if (closes)
        {
            Close();
            return true;
        }
        if (clicked) Enqueue(new PendingEvent(EventKind.Clicked, placement, unit.Id));
        return false;
    }

    void Close()
    {
        if (_showingUnit is not { } unit || _showingPlacement is not { } placement) return;
        unit.State = UnitState.Idle;
        unit.Ad = null;
        _showingUnit = null;
        _showingPlacement = null;
        _pressOnClose = _pressOnAd = false;
        Enqueue(new PendingEvent(EventKind.Hidden, placement, unit.Id));
    }

    void AdvanceBanners(double now)
    {
        foreach (var banner in _banners.Values)
        {
            if (banner.State == BannerState.Loading && now >= banner.Due - Epsilon)
            {
                if (_random.NextDouble() < Settings.FillRate)
                {
                    banner.State = BannerState.Loaded;
                    banner.Ad = NextHouseAd();
                    banner.Due = now + BannerRefreshSeconds;
                    Enqueue(new PendingEvent(EventKind.BannerLoaded, null, banner.Id));
                }
                else
                {
                    // Banners retry by themselves, as mediation SDKs do; the game never reloads them.
                    banner.State = BannerState.Waiting;
                    banner.Due = now + BannerRetrySeconds;
                    Enqueue(new PendingEvent(EventKind.BannerLoadFailed, null, banner.Id) { Error = new AdError(AdErrorCode.NoFill, "No fill") });
                }
            }
            else if (banner.State == BannerState.Waiting && now >= banner.Due - Epsilon)
            {
                banner.State = BannerState.Loading;
                banner.Due = now + Settings.LatencySeconds;
            }
            else if (banner.State == BannerState.Loaded && banner.Visible && now >= banner.Due - Epsilon)
            {
                banner.Ad = NextHouseAd();
                banner.Due = now + BannerRefreshSeconds;
            }
        }
    }

    protected override void FrameEnded()
    {
        if (_bannerGesture && !Scene.Input.Raw.PointerHeld) _bannerGesture = false;
    }

    // Input --------------------------------------------------------------------------------------

    /// <summary>A full-screen ad takes everything; a press that starts on a visible banner belongs to the banner.</summary>
    public InputTake Take(in InputSample sample)
    {
        if (_showingUnit is not null) return InputTake.All;
        if (!_bannerGesture && sample.PointerPressed && VisibleBanner() is { } banner
            && BannerLayoutFor(Scene.Screen.Width, Scene.Screen.Height, banner.Position).Contains(sample.PointerPosition, Scene.Screen.Height))
        {
            _bannerGesture = true;
            _bannerGestureId = banner.Id;
        }
        if (!_bannerGesture) return InputTake.None;
        if (sample.PointerReleased && VisibleBanner() is { } shown && shown.Id == _bannerGestureId
            && BannerLayoutFor(Scene.Screen.Width, Scene.Screen.Height, shown.Position).Contains(sample.PointerPosition, Scene.Screen.Height))
            _bannerClickPending = true;
        return InputTake.Pointer;
    }

    // Helpers ------------------------------------------------------------------------------------

    HouseAd NextHouseAd()
    {
        var ads = Catalogue.Ads;
        var ad = ads[_nextAd % ads.Count];
        _nextAd = (_nextAd + 1) % ads.Count;
        return ad;
    }

    BannerUnit? VisibleBanner()
    {
        foreach (var banner in _banners.Values)
            if (banner.Visible) return banner;
        return null;
    }

    void Record(string operation, string adUnitId)
    {
        if (Settings.RecordCalls) _calls.Add(new AdCall(operation, adUnitId, Scene.Time.FrameCount));
    }

    void Enqueue(in PendingEvent e) => _queue.Enqueue(e);

    void Deliver(in PendingEvent e)
    {
        switch (e.Kind)
        {
            case EventKind.SdkInitialized:
                SdkInitialized?.Invoke(new AdSdkConfiguration(true, "ZZ"));
                break;
            case EventKind.BannerLoaded:
            case EventKind.BannerLoadFailed:
            case EventKind.BannerClicked:
                _banner.Raise(e);
                break;
            default:
                e.Placement!.Raise(e);
                break;
        }
    }

    enum EventKind
    {
        SdkInitialized,
        Loaded,
        LoadFailed,
        Displayed,
        DisplayFailed,
        Clicked,
        Hidden,
        RevenuePaid,
        RewardReceived,
        BannerLoaded,
        BannerLoadFailed,
        BannerClicked,
    }

    readonly record struct PendingEvent(EventKind Kind, FullscreenPlacement? Placement, string AdUnitId)
    {
        public AdError Error { get; init; }
        public AdReward Reward { get; init; }
        public AdRevenue Revenue { get; init; }
    }

    enum UnitState
    {
        Idle,
        Loading,
        Ready,
        Showing,
    }

    sealed class FullscreenUnit(string id)
    {
        public string Id { get; } = id;
        public UnitState State { get; set; }
        public double Due { get; set; }
        public HouseAd? Ad { get; set; }
    }

    enum BannerState
    {
        Loading,
        Waiting,
        Loaded,
    }

    sealed class BannerUnit(string id, BannerPosition position)
    {
        public string Id { get; } = id;
        public BannerPosition Position { get; } = position;
        public BannerState State { get; set; }
        public double Due { get; set; }
        public HouseAd? Ad { get; set; }
        public bool Visible { get; set; }
        public Color Background { get; set; } = Color.Clear;
    }

    /// <summary>The interstitial or the rewarded placement: per ad-unit state and the format's events.</summary>
    sealed class FullscreenPlacement(AdService owner, AdFormat format) : IRewardedAds
    {
        readonly Dictionary<string, FullscreenUnit> _units = new(StringComparer.Ordinal);
        readonly string _loadName = "Load" + format;
        readonly string _showName = "Show" + format;

        public AdFormat Format { get; } = format;

        public event Action<string>? Loaded;
        public event Action<string, AdError>? LoadFailed;
        public event Action<string>? Displayed;
        public event Action<string, AdError>? DisplayFailed;
        public event Action<string>? Clicked;
        public event Action<string>? Hidden;
        public event Action<string, AdRevenue>? RevenuePaid;
        public event Action<string, AdReward>? RewardReceived;

        public void Load(string adUnitId)
        {
            ArgumentNullException.ThrowIfNull(adUnitId);
            owner.Record(_loadName, adUnitId);
            if (adUnitId.Length == 0)
            {
                owner.Enqueue(new PendingEvent(EventKind.LoadFailed, this, adUnitId) { Error = new AdError(AdErrorCode.InvalidAdUnitId, "Empty ad-unit id") });
                return;
            }
            var unit = UnitFor(adUnitId);
            switch (unit.State)
            {
                case UnitState.Idle:
                    unit.State = UnitState.Loading;
                    unit.Due = owner.Now + owner.Settings.LatencySeconds;
                    break;
                case UnitState.Ready:
                    // Already holding an ad: keep it and say so again.
                    owner.Enqueue(new PendingEvent(EventKind.Loaded, this, adUnitId));
                    break;
                default:
                    // A load in flight reports once; an ad on screen is replaced after it is hidden.
                    break;
            }
        }

        public bool IsReady(string adUnitId) => _units.TryGetValue(adUnitId, out var unit) && unit.State == UnitState.Ready;

        public void Show(string adUnitId)
        {
            ArgumentNullException.ThrowIfNull(adUnitId);
            owner.Record(_showName, adUnitId);
            _units.TryGetValue(adUnitId, out var unit);
            if (owner._showingUnit is not null)
            {
                owner.Enqueue(new PendingEvent(EventKind.DisplayFailed, this, adUnitId) { Error = new AdError(AdErrorCode.FullscreenAdAlreadyShowing, "Another full-screen ad is showing") });
                return;
            }
            if (unit is null || unit.State != UnitState.Ready)
            {
                owner.Enqueue(new PendingEvent(EventKind.DisplayFailed, this, adUnitId) { Error = new AdError(AdErrorCode.FullscreenAdNotReady, "No ad is loaded") });
                return;
            }
            if (owner.Settings.DisplayFailRate > 0 && owner._random.NextDouble() < owner.Settings.DisplayFailRate)
            {
                unit.State = UnitState.Idle;
                unit.Ad = null;
                owner.Enqueue(new PendingEvent(EventKind.DisplayFailed, this, adUnitId) { Error = new AdError(AdErrorCode.DisplayFailed, "The ad could not be displayed") });
                return;
            }
            unit.State = UnitState.Showing;
            owner._showingUnit = unit;
            owner._showingPlacement = this;
            owner._shownAt = owner.Now;
            owner._rewardGranted = false;
            owner._pressOnClose = owner._pressOnAd = false;
            owner.Enqueue(new PendingEvent(EventKind.Displayed, this, adUnitId));
            owner.Enqueue(new PendingEvent(EventKind.RevenuePaid, this, adUnitId) { Revenue = new AdRevenue(Format == AdFormat.Rewarded ? 0.012 : 0.006, "House") });
        }

        public void CompleteLoads(double now)
        {
            foreach (var unit in _units.Values)
            {
                if (unit.State != UnitState.Loading || now < unit.Due - Epsilon) continue;
                if (owner._random.NextDouble() < owner.Settings.FillRate)
                {
                    unit.State = UnitState.Ready;
                    unit.Ad = owner.NextHouseAd();
                    owner.Enqueue(new PendingEvent(EventKind.Loaded, this, unit.Id));
                }
                else
                {
                    unit.State = UnitState.Idle;
                    owner.Enqueue(new PendingEvent(EventKind.LoadFailed, this, unit.Id) { Error = new AdError(AdErrorCode.NoFill, "No fill") });
                }
            }
        }

        public void Raise(in PendingEvent e)
        {
            switch (e.Kind)
            {
                case EventKind.Loaded: Loaded?.Invoke(e.AdUnitId); break;
                case EventKind.LoadFailed: LoadFailed?.Invoke(e.AdUnitId, e.Error); break;
                case EventKind.Displayed: Displayed?.Invoke(e.AdUnitId); break;
                case EventKind.DisplayFailed: DisplayFailed?.Invoke(e.AdUnitId, e.Error); break;
                case EventKind.Clicked: Clicked?.Invoke(e.AdUnitId); break;
                case EventKind.Hidden: Hidden?.Invoke(e.AdUnitId); break;
                case EventKind.RevenuePaid: RevenuePaid?.Invoke(e.AdUnitId, e.Revenue); break;
                case EventKind.RewardReceived: RewardReceived?.Invoke(e.AdUnitId, e.Reward); break;
            }
        }

        FullscreenUnit UnitFor(string adUnitId)
        {
            if (!_units.TryGetValue(adUnitId, out var unit)) _units[adUnitId] = unit = new FullscreenUnit(adUnitId);
            return unit;
        }
    }

    sealed class BannerPlacement(AdService owner) : IBannerAds
    {
        public event Action<string>? Loaded;
        public event Action<string, AdError>? LoadFailed;
        public event Action<string>? Clicked;

        public void Create(string adUnitId, BannerPosition position)
        {
            ArgumentNullException.ThrowIfNull(adUnitId);
            owner.Record("CreateBanner", adUnitId);
            if (adUnitId.Length == 0)
            {
                owner.Enqueue(new PendingEvent(EventKind.BannerLoadFailed, null, adUnitId) { Error = new AdError(AdErrorCode.InvalidAdUnitId, "Empty ad-unit id") });
                return;
            }
            if (owner._banners.ContainsKey(adUnitId)) return;
            owner._banners[adUnitId] = new BannerUnit(adUnitId, position) { State = BannerState.Loading, Due = owner.Now + owner.Settings.LatencySeconds };
        }

        public void SetBackgroundColor(string adUnitId, Color color)
        {
            ArgumentNullException.ThrowIfNull(adUnitId);
            owner.Record("SetBannerBackgroundColor", adUnitId);
            if (owner._banners.TryGetValue(adUnitId, out var banner)) banner.Background = color;
        }

        public void Show(string adUnitId)
        {
            ArgumentNullException.ThrowIfNull(adUnitId);
            owner.Record("ShowBanner", adUnitId);
            if (!owner._banners.TryGetValue(adUnitId, out var banner)) return;
            // One banner on screen at a time.
            foreach (var other in owner._banners.Values) other.Visible = false;
            banner.Visible = true;
        }

        public void Hide(string adUnitId)
        {
            ArgumentNullException.ThrowIfNull(adUnitId);
            owner.Record("HideBanner", adUnitId);
            if (owner._banners.TryGetValue(adUnitId, out var banner)) banner.Visible = false;
        }

        public void Raise(in PendingEvent e)
        {
            switch (e.Kind)
            {
                case EventKind.BannerLoaded: Loaded?.Invoke(e.AdUnitId); break;
                case EventKind.BannerLoadFailed: LoadFailed?.Invoke(e.AdUnitId, e.Error); break;
                case EventKind.BannerClicked: Clicked?.Invoke(e.AdUnitId); break;
            }
        }
    }
}

public enum AdFormat
{
    Interstitial,
    Rewarded,
}
