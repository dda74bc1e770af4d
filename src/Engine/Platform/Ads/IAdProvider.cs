using Leverage.Engine.Mathematics;

namespace Leverage.Engine.Platform.Ads;

/// <summary>
/// An ad mediation SDK as the game sees it: the SDK start, two full-screen placements and a banner. Every event
/// is raised on the main thread in a later frame than the call that caused it, never inside that call.
/// Every event carries the ad-unit id it concerns.
/// </summary>
public interface IAdProvider
{
    /// <summary>The SDK has finished starting.</summary>
    event Action<AdSdkConfiguration>? SdkInitialized;

    /// <summary>The key that identifies the publisher to the SDK. Treated as a secret: never logged or shown.</summary>
    void SetSdkKey(string sdkKey);

    /// <summary>Starts the SDK; completion is reported through <see cref="SdkInitialized"/>.</summary>
    void InitializeSdk();

    IFullscreenAds Interstitial { get; }

    IRewardedAds Rewarded { get; }

    IBannerAds Banner { get; }
}

/// <summary>A full-screen placement (interstitial or rewarded): load, ask whether it is ready, show.</summary>
public interface IFullscreenAds
{
    event Action<string>? Loaded;
    event Action<string, AdError>? LoadFailed;
    event Action<string>? Displayed;
    event Action<string, AdError>? DisplayFailed;
    event Action<string>? Clicked;

    /// <summary>The ad was closed and the game is visible again.</summary>
    event Action<string>? Hidden;

    event Action<string, AdRevenue>? RevenuePaid;

    /// <summary>Starts loading an ad for the unit; the outcome comes as <see cref="Loaded"/> or <see cref="LoadFailed"/>.</summary>
    void Load(string adUnitId);

    bool IsReady(string adUnitId);

    /// <summary>Shows the loaded ad; without one, <see cref="DisplayFailed"/> follows.</summary>
    void Show(string adUnitId);
}

/// <summary>A rewarded placement: a full-screen ad that grants a reward when it has played.</summary>
public interface IRewardedAds : IFullscreenAds
{
    event Action<string, AdReward>? RewardReceived;
}

/// <summary>A banner: created once at a position, then shown and hidden; it loads and refreshes by itself.</summary>
public interface IBannerAds
{
    event Action<string>? Loaded;
    event Action<string, AdError>? LoadFailed;
    event Action<string>? Clicked;

    void Create(string adUnitId, BannerPosition position);

    /// <summary>The colour of the strip around the ad (the whole width of the screen).</summary>
    void SetBackgroundColor(string adUnitId, Color color);

    void Show(string adUnitId);

    void Hide(string adUnitId);
}

public enum BannerPosition
{
    BottomCenter,
    TopCenter,
}

/// <summary>What the SDK reports once it has started.</summary>
public readonly record struct AdSdkConfiguration(bool Initialized, string CountryCode);

/// <summary>Why a load or a display failed: a numeric code and a message for people.</summary>
public readonly record struct AdError(int Code, string Message)
{
    public override string ToString() => $"{Code}: {Message}";
}

/// <summary>The error codes of the ad stand-in.</summary>
public static class AdErrorCode
{
    /// <summary>No ad was available for the request.</summary>
    public const int NoFill = 204;

    /// <summary>Another full-screen ad is on screen.</summary>
    public const int FullscreenAdAlreadyShowing = -23;

    /// <summary>Show was asked for a unit with no loaded ad.</summary>
    public const int FullscreenAdNotReady = -24;

    /// <summary>The ad had loaded but could not be displayed.</summary>
    public const int DisplayFailed = -4205;

    /// <summary>The ad-unit id is empty or was never created (banners).</summary>
    public const int InvalidAdUnitId = -5603;
}

/// <summary>What a rewarded ad grants: a label and an amount.</summary>
public readonly record struct AdReward(string Label, int Amount);

/// <summary>The estimated revenue of one ad display, in US dollars.</summary>
public readonly record struct AdRevenue(double Revenue, string NetworkName);
