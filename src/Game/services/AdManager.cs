using Leverage.Engine.Mathematics;
using Leverage.Engine.Platform;
using Leverage.Engine.Platform.Ads;
using Leverage.Engine.Scenes;

namespace Leverage.Game.Services;

/// <summary>
/// The scene's advertising: starts the ad SDK, keeps an interstitial and a rewarded ad loaded at all times and
/// shows them, and the banner, when the flow asks. On Android and iOS it uses that platform's ad-unit ids; an
/// empty id switches its placement off. On any other platform it makes no ad request at all.
/// </summary>
/// <remarks>
/// Every SDK event arrives on the main thread in a later frame. A failed load is retried 3 seconds (game time)
/// later, for as long as loads fail; a shown or failed-to-show ad is replaced at once.
/// </remarks>
public sealed class AdManager : Component
{
    /// <summary>Seconds of game time between a failed load and the next attempt.</summary>
    public const float RetryDelay = 3f;

    /// <summary>The SDK key: a per-build setting of the scene, never logged.</summary>
    public string maxSdkKey = "";

    /// <summary>Ad-unit ids used when running on iOS.</summary>

    public IdClass IphoneId = new();

    /// <summary>Ad-unit ids used when running on Android.</summary>
    public IdClass AndroidId = new();

    IAdProvider? _sdk;
    bool _registered;
    double _interstitialRetryAt = double.NaN;
    double _rewardedRetryAt = double.NaN;

    // Handlers kept as delegates so that subscribing and unsubscribing use the same instances.
    Action<string, AdError>? _interstitialFailed;
    Action<string, AdError>? _interstitialDisplayFailed;
    Action<string, AdError>? _rewardedFailed;
    Action<string, AdError>? _rewardedDisplayFailed;

    /// <summary>Ad-unit ids of one platform; an empty id switches that placement off.</summary>
    public sealed class IdClass
    {
        public string interstitialAd = "";
        public string rewardedAd = "";
        public string bannerAd = "";
    }

    /// <summary>The registered instance, or the first active one in the scene (then registered), or null.</summary>
    public static AdManager? Instance => Singleton<AdManager>.Get();

    protected override void Created()
    {
        if (!Singleton<AdManager>.Register(this)) return;
        _registered = true;
        _sdk = Scene.GetSystem<AdService>();
        _sdk.SdkInitialized += OnSdkInitialized;
        _sdk.SetSdkKey(maxSdkKey ?? "");
        _sdk.InitializeSdk();
        InitializeInterstitialAds();
        InitializeRewardedAds();
        InitializeBannerAds();
    }

    protected override void Destroyed()
    {
        if (!_registered) return;
        Singleton<AdManager>.Unregister(this);
        if (_sdk is null) return;
        _sdk.SdkInitialized -= OnSdkInitialized;
        var i = _sdk.Interstitial;
        i.Loaded -= OnInterstitialLoadedEvent;
        i.LoadFailed -= _interstitialFailed;
        i.DisplayFailed -= _interstitialDisplayFailed;
        i.Hidden -= OnInterstitialDismissedEvent;
        var r = _sdk.Rewarded;
        r.Loaded -= OnRewardedAdLoadedEvent;
        r.LoadFailed -= _rewardedFailed;
        r.DisplayFailed -= _rewardedDisplayFailed;
        r.Displayed -= OnRewardedAdDisplayedEvent;
        r.Clicked -= OnRewardedAdClickedEvent;
        r.Hidden -= OnRewardedAdDismissedEvent;
        r.RewardReceived -= OnRewardedAdReceivedRewardEvent;
    }

    /// <summary>The one-shot retry timers, in game time.</summary>
    protected override void Frame()
    {
        double now = Time.TimeExact;
        if (!double.IsNaN(_interstitialRetryAt) && now >= _interstitialRetryAt - 1e-9)
        {
            _interstitialRetryAt = double.NaN;
            LoadInterstitial();
        }
        if (!double.IsNaN(_rewardedRetryAt) && now >= _rewardedRetryAt - 1e-9)
        {
            _rewardedRetryAt = double.NaN;
            LoadRewardedAd();
        }
    }

    // Showing ------------------------------------------------------------------------------------

    public void ShowInterstitial()
    {
        Log.Write("ShowInterstitial");
        if (PlatformIds() is not { } ids || string.IsNullOrEmpty(ids.interstitialAd)) return;
        if (Sdk.Interstitial.IsReady(ids.interstitialAd)) Sdk.Interstitial.Show(ids.interstitialAd);
    }

    public void ShowRewarded()
    {
        Log.Write("ShowRewarded");
        if (PlatformIds() is not { } ids || string.IsNullOrEmpty(ids.rewardedAd)) return;
        if (Sdk.Rewarded.IsReady(ids.rewardedAd)) Sdk.Rewarded.Show(ids.rewardedAd);
    }

    public void ShowBanner()
    {
        Log.Write("ShowBanner");
        if (PlatformIds() is not { } ids || string.IsNullOrEmpty(ids.bannerAd)) return;
        Sdk.Banner.Show(ids.bannerAd);
    }

    public void HideBanner()
    {
        Log.Write("HideBanner");
        if (PlatformIds() is not { } ids || string.IsNullOrEmpty(ids.bannerAd)) return;
        Sdk.Banner.Hide(ids.bannerAd);
    }

    // Set-up and loads ---------------------------------------------------------------------------

    internal void InitializeInterstitialAds()
    {
        Log.Write("InitializeInterstitialAds");
        if (PlatformIds() is { } ids && string.IsNullOrEmpty(ids.interstitialAd)) return;
        var placement = Sdk.Interstitial;
        _interstitialFailed ??= (id, error) => OnInterstitialFailedEvent(id, error.Code);
        _interstitialDisplayFailed ??= (id, error) => InterstitialFailedToDisplayEvent(id, error.Code);
        placement.Loaded += OnInterstitialLoadedEvent;
        placement.LoadFailed += _interstitialFailed;
        placement.DisplayFailed += _interstitialDisplayFailed;
        placement.Hidden += OnInterstitialDismissedEvent;
        LoadInterstitial();
    }

    internal void InitializeRewardedAds()
    {
        Log.Write("InitializeRewardedAds");
        if (PlatformIds() is { } ids && string.IsNullOrEmpty(ids.rewardedAd)) return;
        var placement = Sdk.Rewarded;
        _rewardedFailed ??= (id, error) => OnRewardedAdFailedEvent(id, error.Code);
        _rewardedDisplayFailed ??= (id, error) => OnRewardedAdFailedToDisplayEvent(id, error.Code);
        placement.Loaded += OnRewardedAdLoadedEvent;
        placement.LoadFailed += _rewardedFailed;
        placement.DisplayFailed += _rewardedDisplayFailed;
        placement.Displayed += OnRewardedAdDisplayedEvent;
        placement.Clicked += OnRewardedAdClickedEvent;
        placement.Hidden += OnRewardedAdDismissedEvent;
        placement.RewardReceived += OnRewardedAdReceivedRewardEvent;
        LoadRewardedAd();
    }

    internal void InitializeBannerAds()
    {
        Log.Write("InitializeBannerAds");
        if (PlatformIds() is not { } ids || string.IsNullOrEmpty(ids.bannerAd)) return;
        Sdk.Banner.Create(ids.bannerAd, BannerPosition.BottomCenter);
        Sdk.Banner.SetBackgroundColor(ids.bannerAd, new Color(0, 0, 0, 1));
    }

    internal void LoadInterstitial()
    {
        Log.Write("LoadInterstitial");
        if (PlatformIds() is { } ids) Sdk.Interstitial.Load(ids.interstitialAd ?? "");
    }

    internal void LoadRewardedAd()
    {
        Log.Write("LoadRewardedAd");
        if (PlatformIds() is { } ids) Sdk.Rewarded.Load(ids.rewardedAd ?? "");
    }

    // SDK events ---------------------------------------------------------------------------------

    void OnSdkInitialized(AdSdkConfiguration configuration)
    {
        // Nothing waits for the SDK start: the placements were set up without waiting.
    }

    internal void OnInterstitialLoadedEvent(string adUnitId) => Log.Write($"OnInterstitialLoadedEvent({adUnitId})");

    internal void OnInterstitialFailedEvent(string adUnitId, int errorCode)
    {
        Log.Write($"OnInterstitialFailedEvent({adUnitId}, {errorCode})");
        _interstitialRetryAt = Time.TimeExact + RetryDelay;
    }

    internal void InterstitialFailedToDisplayEvent(string adUnitId, int errorCode)
    {
        Log.Write($"OnInterstitialFailedToDisplayEvent({adUnitId}, {errorCode})");
        LoadInterstitial();
    }

    internal void OnInterstitialDismissedEvent(string adUnitId)
    {
        Log.Write($"OnInterstitialDismissedEvent({adUnitId})");
        LoadInterstitial();
    }

    internal void OnRewardedAdLoadedEvent(string adUnitId) => Log.Write($"OnRewardedAdLoadedEvent({adUnitId})");

    internal void OnRewardedAdFailedEvent(string adUnitId, int errorCode)
    {
        Log.Write($"OnRewardedAdFailedEvent({adUnitId}, {errorCode})");
        _rewardedRetryAt = Time.TimeExact + RetryDelay;
    }

    internal void OnRewardedAdFailedToDisplayEvent(string adUnitId, int errorCode)
    {
        Log.Write($"OnRewardedAdFailedToDisplayEvent({adUnitId}, {errorCode})");
        LoadRewardedAd();
    }

    internal void OnRewardedAdDisplayedEvent(string adUnitId) => Log.Write($"OnRewardedAdDisplayedEvent({adUnitId})");

    internal void OnRewardedAdClickedEvent(string adUnitId) => Log.Write($"OnRewardedAdClickedEvent({adUnitId})");

    internal void OnRewardedAdDismissedEvent(string adUnitId)
    {
        Log.Write($"OnRewardedAdDismissedEvent({adUnitId})");
        LoadRewardedAd();
    }

    internal void OnRewardedAdReceivedRewardEvent(string adUnitId, AdReward reward)
        => Log.Write($"OnRewardedAdReceivedRewardEvent({adUnitId}, {reward})");

    // Helpers ------------------------------------------------------------------------------------

    IAdProvider Sdk => _sdk ??= Scene.GetSystem<AdService>();

    /// <summary>The ids of the handheld platform the game runs on; null on any other platform.</summary>
    IdClass? PlatformIds() => Scene.App.Platform switch
    {
        AppPlatform.Android => AndroidId ?? NoIds,
        AppPlatform.IOS => IphoneId ?? NoIds,
        _ => null,
    };

    /// <summary>A platform whose ids are missing from the scene has every placement off.</summary>
    static readonly IdClass NoIds = new();
}
