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
    /// <summary>Test switches of the scene's GameSetting (--speed, --overlay, --outline-selection, --overload, --clean-data).</summary>
    public TestOverrides Test { get; init; } = new();
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
}
