using Leverage.Engine.Hosting;
using Leverage.Engine.Input;
using Leverage.Engine.Platform;
using Leverage.Engine.Platform.Analytics;
using Leverage.Engine.Resources;
using Leverage.Engine.Storage;
using Leverage.Game.Boot;

namespace Leverage.App;

/// <summary>Opens the store, builds the scene and runs it in the chosen host.</summary>
public static class GameLauncher
{
    public static int Run(RunOptions options, TextWriter error, StartupPhases? phases = null)
    {
        // Nothing is worth starting without the assets: one line that names where they were looked for.
        try
        {
            _ = AssetRoot.Path;
        }
        catch (DirectoryNotFoundException e)
        {
            error.WriteLine($"leverage: {e.Message}");
            return 1;
        }
        IInputSource? input = null;
        InputScript? script = null;
        if (options.InputFile is not null)
        {
            try
            {
                script = InputScript.Load(options.InputFile);
            }
            catch (InputScriptException e)
            {
                error.WriteLine($"leverage: {e.Message}");
                return 2;
            }
            input = new ScriptedInput(script);
        }

        phases?.Mark("command line");
        var (store, storeWarning) = OpenStore(options);
        phases?.Mark("store");
        var language = options.Lang is null ? Locales.FromEnvironment() : Locales.Parse(options.Lang);
        IAddressOpener opener = options.Headless ? new RecordingOpener() : new DesktopOpener();

        GameWindow? window = null;
        try
        {
            // The window comes first: the scene's GPU resources load into its GL context.
            if (!options.Headless)
            {
                window = new GameWindow(new WindowOptions { Width = options.Width, Height = options.Height });
                phases?.Mark("window");
            }
            using var scene = GameScene.Build(new GameSceneOptions
            {
                Name = options.Scene,
                Store = store,
                StoreWarning = storeWarning,
                Platform = options.Platform,
                Language = language,
                Opener = opener,
                AdFill = options.AdFill,
                AdLatency = options.AdLatency,
                AnalyticsDirectory = options.DataDir ?? AnalyticsService.DefaultDirectory(),
                Test = options.Test,
                ForceLog = options.Log,
                LogWriter = options.Log ? error : null,
                WarningWriter = error,
            });
            phases?.Mark("scene build");
            var host = new GameHost(scene, new HostOptions
            {
                Window = window,
                Input = input,
                FixedDelta = options.FixedDelta,
                FrameShown = phases is null ? null : frame => { if (frame == 0) phases.Mark("first frame"); },
            });
            host.Run(options.Frames ?? long.MaxValue, options.Screenshot);
            phases?.Mark("play");
            return 0;
        }
        catch (Exception e) when (e is ArgumentException or InputScriptException or InvalidOperationException)
        {
            error.WriteLine($"leverage: {e.Message}");
            return 1;
        }
        finally
        {
            window?.Dispose();
            if (phases is not null)
            {
                phases.Mark("close");
                phases.WriteTo(error);
            }
        }
    }

    /// <summary>The saved progress, or an in-memory store and a warning when it cannot be opened (the file stays untouched).</summary>
    static (IKeyValueStore Store, string? Warning) OpenStore(RunOptions options)
    {
        // A run started at a chosen level (replays of the autoplayer's solutions) leaves the real progress alone.
        if (options.Level is { } level) return (Autoplay.ProgressPreset.ForLevel(level), null);
        string dir = options.DataDir ?? SqliteStore.DefaultDirectory();
        try
        {
            return (SqliteStore.Open(dir), null);
        }
        catch (StoreException e)
        {
            return (new MemoryStore(), $"{e.Message.TrimEnd('.')}; this run keeps progress in memory only and leaves the file as it is.");
        }
    }
}
