using Leverage.Engine.Scenes;

namespace Leverage.Engine.Platform.Ads;

/// <summary>
/// The scene's settings of the ad stand-in: how long loads take and how often they find an ad. The command
/// line's <c>--ad-fill</c> and <c>--ad-latency</c> win over these.
/// </summary>
public sealed class AdProviderSetting : Component
{
    /// <summary>Share of loads that find an ad, 0..1.</summary>
    public double FillRate = 1;

    /// <summary>Unscaled seconds a load takes.</summary>
    public double Latency = 1;

    protected override void Created() => Scene.GetSystem<AdService>().ApplySceneSetting(FillRate, Latency);
}
