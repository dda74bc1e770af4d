using Leverage.Engine.Hosting;
using Leverage.Engine.Input;
using Leverage.Engine.Platform;
using Leverage.Engine.Platform.Ads;
using Leverage.Engine.Platform.Analytics;
using Leverage.Engine.Scenes;
using Leverage.Engine.Storage;
using Leverage.Engine.UI;
using Leverage.Game.Boot;
using Leverage.Game.Flow;

namespace Leverage.App;

/// <summary>Opens the store, builds the scene and runs it in the chosen host.</summary>
public static class GameLauncher
{
    public static int Run(RunOptions options, TextWriter error)
    {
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

        var (store, storeWarning) = OpenStore(options);
        var language = options.Lang is null ? Locales.FromEnvironment() : Locales.Parse(options.Lang);
        IAddressOpener opener = options.Headless ? new RecordingOpener() : new DesktopOpener();
        var app = new AppIdentity(options.Platform, language, opener);

        WindowHost? window = null;
        try
        {
            if (!options.Headless)
            {
                window = new WindowHost(new WindowOptions
                {
                    Width = options.Width,
                    Height = options.Height,
                    FixedDelta = options.FixedDelta,
                    Input = input,
                });
            }
            using var scene = new Scene(new SceneServices { Store = store, App = app });
            // Warnings (progress that cannot be saved, damaged saved values) go on screen and to standard error.
            scene.AddSystem(new NoticeSystem());
            if (options.Log)
            {
                scene.Log.Forced = true;
                scene.Log.WriteTo(error);
            }
            else
            {
                scene.Log.Warned += warning => error.WriteLine($"leverage: warning: {warning}");
            }
            if (storeWarning is not null)
            {
                if (options.Log) error.WriteLine($"leverage: warning: {storeWarning}");
                scene.Log.Warn(storeWarning);
            }
            AddPlatformServices(scene, options);
            // Each launch starts from a new installation's values until the scene loads the saved ones.
            MasterData.ResetToDefaults();
            SceneCatalog.Build(scene, options.Scene);
            ApplyTestSwitches(scene, options, error);
            if (window is not null)
            {
                window.Run(scene, options.Frames ?? long.MaxValue, options.Screenshot);
            }
            else
            {
                var host = new HeadlessHost(scene, input, options.FixedDelta ?? 1.0 / 60.0);
                host.Run(options.Frames ?? long.MaxValue);
            }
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
        }
    }

    /// <summary>The command line's test switches override the scene's GameSetting; a scene without one ignores them, with a warning.</summary>
    static void ApplyTestSwitches(Scene scene, RunOptions options, TextWriter error)
    {
        if (!options.Test.Any) return;
        var setting = scene.FindFirst<GameSetting>();
        if (setting is null)
        {
            error.WriteLine($"leverage: warning: the scene '{options.Scene}' has no GameSetting; the test switches are ignored.");
            return;
        }
        setting.Override(options.Test);
    }

    /// <summary>The SDK stand-ins, set up before the scene's managers look for them.</summary>
    static void AddPlatformServices(Scene scene, RunOptions options)
    {
        var ads = new AdService();
        ads.OverrideFromHost(options.AdFill, options.AdLatency);
        scene.AddSystem(ads);
        scene.AddSystem(new AnalyticsService(options.DataDir ?? AnalyticsService.DefaultDirectory()));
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
