using Leverage.Engine.Diagnostics;
using Leverage.Engine.Platform;
using Leverage.Engine.Platform.Ads;
using Leverage.Engine.Platform.Analytics;
using Leverage.Engine.Rendering;
using Leverage.Engine.Scenes;
using Leverage.Engine.Storage;
using Leverage.Engine.UI;
using Leverage.Game.Effects;
using Leverage.Game.Flow;

namespace Leverage.Game.Boot;

/// <summary>What differs between the ways the game is started: everything else is as the game plays it.</summary>
public sealed record GameSceneOptions
{
    /// <summary>The scene to open (<see cref="SceneCatalog"/>); the game's own is "main".</summary>
    public string Name { get; init; } = "main";

    /// <summary>The saved progress; an empty in-memory store when null.</summary>
    public IKeyValueStore? Store { get; init; }

    /// <summary>Why the saved progress could not be opened, warned about once the scene exists (it is shown on screen too).</summary>
    public string? StoreWarning { get; init; }

    /// <summary>Other problems of the start (a damaged comfort settings file), warned about like the store's.</summary>
    public IReadOnlyList<string> Warnings { get; init; } = [];

    /// <summary>The player's reduced-motion comfort setting, read by game code as <c>Scene.App.ReducedMotion</c>.</summary>
    public bool ReducedMotion { get; init; }

    public AppPlatform Platform { get; init; } = AppPlatform.Desktop;

    /// <summary>The system language; the locale's (LC_ALL, LC_MESSAGES, LANG) when null.</summary>
    public SystemLanguage? Language { get; init; }

    /// <summary>Opens the store page; addresses are only recorded when null (headless runs, tests).</summary>
    public IAddressOpener? Opener { get; init; }

    /// <summary>The ad stand-in's behaviour; its defaults when null.</summary>
    public AdSettings? Ads { get; init; }

    /// <summary>Share of ad loads that find an ad, pinned over the scene's value (--ad-fill); null keeps the scene's.</summary>
    public double? AdFill { get; init; }

    /// <summary>Unscaled seconds an ad load takes, pinned over the scene's value (--ad-latency); null keeps the scene's.</summary>
    public double? AdLatency { get; init; }

    /// <summary>The folder of the analytics file; events are kept in memory only when null.</summary>
    public string? AnalyticsDirectory { get; init; }

    /// <summary>Test switches applied over the scene's <see cref="GameSetting"/>.</summary>
    public TestOverrides Test { get; init; } = new();

    /// <summary>Keep the log on whatever <see cref="GameSetting"/> says (--log; tests that read the log).</summary>
    public bool ForceLog { get; init; }

    /// <summary>Where log lines go while the log is on, or null.</summary>
    public TextWriter? LogWriter { get; init; }

    /// <summary>
    /// Where warnings go as "leverage: warning: ..." lines (standard error in the app); not used when
    /// <see cref="LogWriter"/> is set, which receives them as log lines.
    /// </summary>
    public TextWriter? WarningWriter { get; init; }

    /// <summary>The window host's render context, for a scene that is drawn; a context of the scene's own without GL when null.</summary>
    public RenderContext? Graphics { get; init; }

    /// <summary>
    /// Where the engine's own warnings go (missing or broken shaders) when the scene has no window's context (whose
    /// own channel is used); standard error when null. With the debug
    /// overlay on (the scene's GameSetting draws it, or --overlay), they are also shown on screen in drawn frames.
    /// </summary>
    public EngineDiagnostics? Diagnostics { get; init; }

    /// <summary>Screen effects (names of <see cref="Effects.EffectCatalog"/>) put on the main camera, in this order (--effect).</summary>
    public IReadOnlyList<string> Effects { get; init; } = [];

    /// <summary>Runs on the new scene after its services and before its objects are built (tests capture the log here).</summary>
    public Action<Scene>? Prepare { get; init; }
}

/// <summary>
/// Builds the game's scene the one way it is played: the services attached (the ad and analytics stand-ins, the
/// on-screen notices), the saved values reset to a new installation's before the scene loads the stored ones,
/// the scene built, the test switches applied. The app, the autoplayer, the soak runs, the text tools, the
/// benchmarks and the tests all start the game here.
/// </summary>
public static class GameScene
{
    public static Scene Build(GameSceneOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var app = new AppIdentity(options.Platform, options.Language, options.Opener ?? new RecordingOpener()) { ReducedMotion = options.ReducedMotion };
        var scene = new Scene(new SceneServices
        {
            Store = options.Store ?? new MemoryStore(),
            App = app,
            Graphics = options.Graphics,
            Diagnostics = options.Diagnostics,
        });
        try
        {
            // Warnings (progress that cannot be saved, damaged saved values) go on screen as well as to the log.
            scene.AddSystem(new NoticeSystem());
            if (options.ForceLog) scene.Log.Forced = true;
            if (options.LogWriter is { } logWriter) scene.Log.WriteTo(logWriter);
            else if (options.WarningWriter is { } warnings) scene.Log.Warned += warning => WriteWarning(warnings, warning);
            foreach (var warning in options.StoreWarning is { } storeWarning ? options.Warnings.Prepend(storeWarning) : options.Warnings)
            {
                // With the log going to the same writer, the app's own form of the line goes there as well.
                if (options.LogWriter is not null && options.WarningWriter is { } writer) WriteWarning(writer, warning);
                scene.Log.Warn(warning);
            }
            var ads = new AdService(options.Ads ?? new AdSettings());
            ads.OverrideFromHost(options.AdFill, options.AdLatency);
            scene.AddSystem(ads);
            scene.AddSystem(new AnalyticsService(options.AnalyticsDirectory));
            options.Prepare?.Invoke(scene);
            // Each start begins from a new installation's values until the scene loads the saved ones.
            MasterData.ResetToDefaults();
            SceneCatalog.Build(scene, options.Name);
            ApplyTestSwitches(scene, options);
            ShowEngineWarnings(scene);
            AddEffects(scene, options);
            return scene;
        }
        catch
        {
            scene.Dispose();
            throw;
        }
    }

    /// <summary>A warning line; a writer that fails (a full disk behind standard error) loses the line, never the game.</summary>
    static void WriteWarning(TextWriter writer, string warning)
    {
        try
        {
            writer.WriteLine($"leverage: warning: {warning}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
        }
    }

    /// <summary>Engine warnings go on screen while the debug overlay is on: whoever may see that is building the game.</summary>
    static void ShowEngineWarnings(Scene scene)
    {
        var setting = scene.FindFirst<GameSetting>();
        var strip = new DiagnosticsStrip();
        if (setting is not null) strip.Allowed = () => setting.IsAlive && setting.Test.logWindow;
        scene.AddSystem(strip);
    }

    /// <summary>The effects asked for, on the main camera; a scene without one ignores them, with a warning.</summary>
    static void AddEffects(Scene scene, GameSceneOptions options)
    {
        if (options.Effects.Count == 0) return;
        var camera = scene.FindSystem<RenderSystem>()?.MainCamera;
        if (camera is null)
        {
            if ((options.LogWriter ?? options.WarningWriter) is { } writer) WriteWarning(writer, $"the scene '{options.Name}' has no main camera; --effect is ignored.");
            return;
        }
        foreach (var name in options.Effects)
        {
            var entry = EffectCatalog.Find(name)
                ?? throw new ArgumentException($"There is no screen effect called '{name}'; known effects: {string.Join(", ", EffectCatalog.Names)}.", nameof(options));
            EffectCatalog.AddTo(camera, entry);
        }
    }

    /// <summary>The test switches override the scene's GameSetting; a scene without one ignores them, with a warning.</summary>
    static void ApplyTestSwitches(Scene scene, GameSceneOptions options)
    {
        if (!options.Test.Any) return;
        var setting = scene.FindFirst<GameSetting>();
        if (setting is null)
        {
            if ((options.LogWriter ?? options.WarningWriter) is { } writer) WriteWarning(writer, $"the scene '{options.Name}' has no GameSetting; the test switches are ignored.");
            return;
        }
        setting.Override(options.Test);
    }
}
