namespace Leverage.Engine.Platform.Ads;

/// <summary>
/// How the ad stand-in behaves. Times are unscaled seconds (wall time in a window, fixed frames headless):
/// a network and an ad's countdown do not speed up with the game.
/// </summary>
public sealed class AdSettings
{
    double _fillRate = 1;
    double _latency = 1;
    double _displayFailRate;
    double _interstitialCountdown = 3;
    double _rewardedSeconds = 5;
    double _autoClose = 0.5;

    /// <summary>Share of loads that find an ad, 0..1; the rest fail with <see cref="AdErrorCode.NoFill"/>.</summary>
    public double FillRate { get => _fillRate; set => _fillRate = Check(value, 0, 1, nameof(FillRate)); }

    /// <summary>Unscaled seconds from a load request to its outcome (also the SDK start and banner loads).</summary>
    public double LatencySeconds { get => _latency; set => _latency = Check(value, 0, 600, nameof(LatencySeconds)); }

    /// <summary>Share of shows of a ready ad that fail to display, 0..1.</summary>
    public double DisplayFailRate { get => _displayFailRate; set => _displayFailRate = Check(value, 0, 1, nameof(DisplayFailRate)); }

    /// <summary>Unscaled seconds before an interstitial's close button can be used.</summary>
    public double InterstitialCountdownSeconds { get => _interstitialCountdown; set => _interstitialCountdown = Check(value, 0, 60, nameof(InterstitialCountdownSeconds)); }

    /// <summary>Unscaled seconds a rewarded ad plays before it grants its reward and closes.</summary>
    public double RewardedSeconds { get => _rewardedSeconds; set => _rewardedSeconds = Check(value, 0, 60, nameof(RewardedSeconds)); }

    /// <summary>Without rendering nobody can press the close button: the interstitial closes itself this long after its countdown.</summary>
    public double AutoCloseDelaySeconds { get => _autoClose; set => _autoClose = Check(value, 0, 60, nameof(AutoCloseDelaySeconds)); }

    /// <summary>
    /// Whether an interstitial closes itself after its countdown and <see cref="AutoCloseDelaySeconds"/>; null
    /// means only when the scene does not render (nobody could see or press its close button).
    /// </summary>
    public bool? ClosesItself { get; set; }

    /// <summary>Seed of the fill and display decisions and of the first house ad: the same seed gives the same run.</summary>
    public int Seed { get; set; } = 1;

    /// <summary>Keep every request in <see cref="AdService.Calls"/> (tests and diagnostics).</summary>
    public bool RecordCalls { get; set; }

    /// <summary>The house-ad catalogue; null reads the one in the assets folder.</summary>
    public HouseAdCatalogue? Catalogue { get; set; }

    static double Check(double value, double min, double max, string name)
    {
        if (!(value >= min && value <= max))
            throw new ArgumentOutOfRangeException(name, value, $"{name} must be between {min} and {max}.");
        return value;
    }
}
