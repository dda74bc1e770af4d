using Leverage.Engine.Platform;
using Leverage.Game.Flow;

namespace Leverage.App;

/// <summary>Everything the command line says about one run of the game.</summary>
public sealed record RunOptions
{
    public string? DataDir { get; init; }
    public bool Headless { get; init; }
    public long? Frames { get; init; }
    public double? FixedDelta { get; init; }
    public bool Log { get; init; }
    public AppPlatform Platform { get; init; } = AppPlatform.Desktop;
    public string? Lang { get; init; }
    public string? InputFile { get; init; }
    public string? Screenshot { get; init; }
    public string Scene { get; init; } = "main";
    /// <summary>Share of ad loads that find an ad (--ad-fill); null keeps the scene's value.</summary>
    public double? AdFill { get; init; }
    /// <summary>Unscaled seconds an ad load takes (--ad-latency); null keeps the scene's value.</summary>
    public double? AdLatency { get; init; }
    /// <summary>Start at this level with made-up progress in memory (--level); null uses the saved progress.</summary>
    public int? Level { get; init; }
    /// <summary>Test switches of the scene's GameSetting (--speed, --overlay, --outline-selection, --overload, --clean-data).</summary>
    public TestOverrides Test { get; init; } = new();
    /// <summary>Screen effects put on the main camera (--effect, repeatable).</summary>
    public IReadOnlyList<string> Effects { get; init; } = [];
    /// <summary>The window's size asked for on the command line (--size); null opens it at the remembered size.</summary>
    public (int Width, int Height)? Size { get; init; }
    /// <summary>The reduced-motion switch given on the command line (remembered from then on); null keeps the remembered one.</summary>
    public bool? ReducedMotion { get; init; }

    /// <summary>The window's size when neither the command line nor an earlier run gives one.</summary>
    public static readonly (int Width, int Height) DefaultSize = (540, 960);
}
