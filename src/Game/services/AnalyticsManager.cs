using System.Globalization;
using Leverage.Engine.Platform.Analytics;
using Leverage.Engine.Scenes;

namespace Leverage.Game.Services;

/// <summary>
/// The scene's analytics: starts the attribution SDK before the first frame and reports cleared levels as the
/// rich event "clear". The developer key and the app ids are per-build settings of the scene, never logged.
/// </summary>
public sealed class AnalyticsManager : Component
{
    /// <summary>The name of the scene object that receives the SDK's callbacks.</summary>
    public const string CallbackObjectName = "AppsFlyerTrackerCallbacks";

    /// <summary>The SDK's developer key (a secret).</summary>
    public string appsFlyerKey = "";

    /// <summary>The iOS app id; kept in the scene, not read here.</summary>
    public string iphoneID = "";

    /// <summary>The app id handed to the SDK.</summary>
    public string androidID = "";

    bool _registered;
    IAnalyticsSink? _sdk;

    /// <summary>The registered instance, or the first active one in the scene (then registered), or null.</summary>
    public static AnalyticsManager? Instance => Singleton<AnalyticsManager>.Get();

    protected override void Created() => _registered = Singleton<AnalyticsManager>.Register(this);

    protected override void BeforeFirstFrame()
    {
        if (_registered) InitializeAppsFlyer();
    }

    protected override void Destroyed()
    {
        if (_registered) Singleton<AnalyticsManager>.Unregister(this);
    }

    internal void InitializeAppsFlyer()
    {
        Log.Write("InitializeAppsFlyer");
        Sdk.SetDeveloperKey(appsFlyerKey ?? "");
        Sdk.SetAppId(androidID ?? "");
        Sdk.Initialize(appsFlyerKey ?? "", CallbackObjectName);
    }

    /// <summary>Reports a cleared level. The play time is written in the device's number format, as the SDK's dashboards expect.</summary>
    public void SendClearEvent(int level, int score, float playTime)
    {
        Log.Write($"SendClearEvent({level}, {score}, {playTime})");
        var values = new OrderedDictionary<string, string>
        {
            ["level"] = level.ToString(CultureInfo.InvariantCulture),
            ["score"] = score.ToString(CultureInfo.InvariantCulture),
            ["play_time"] = playTime.ToString(CultureInfo.CurrentCulture),
        };
        Sdk.TrackRichEvent("clear", values);
    }

    IAnalyticsSink Sdk => _sdk ??= Scene.GetSystem<AnalyticsService>();
}
