using Leverage.Engine.Diagnostics;
using Leverage.Engine.Hosting;
using Leverage.Engine.Input;
using Leverage.Engine.Platform;
using Leverage.Engine.Resources;
using Leverage.Engine.Scenes;
using Leverage.Engine.Storage;
using Leverage.Game.Boot;

namespace Leverage.App;

/// <summary>Opens the store, builds the scene and runs it in the chosen host.</summary>
public static class GameLauncher
{
    /// <summary>The engine's warnings, in the state directory (or the --data-dir).</summary>
    public const string EngineLogFile = "engine.log";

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

        var language = options.Lang is null ? Locales.FromEnvironment() : Locales.Parse(options.Lang);
        IAddressOpener opener = options.Headless ? new RecordingOpener() : new DesktopOpener();
        if (!SceneCatalog.Has(options.Scene))
        {
            using var probe = new Scene();
            error.WriteLine(UnknownScene(probe, options.Scene));
            return 2;
        }
        phases?.Mark("command line");
        string stateDir = options.DataDir ?? StateDirectory.Default();
        // The engine's warnings (a missing or broken shader) reach standard error and a file whatever the log does.
        var diagnostics = new EngineDiagnostics();
        diagnostics.WriteTo(error);
        diagnostics.AppendTo(Path.Combine(stateDir, EngineLogFile));

        // The comfort settings live beside the progress when a data folder is given, else in the config folder.
        string comfortDir = options.DataDir ?? ComfortSettings.DefaultDirectory();
        var comfortWarnings = new List<string>();
        var comfort = ComfortSettings.Load(comfortDir, comfortWarnings);
        if (options.ReducedMotion is { } reduced && reduced != comfort.ReducedMotion)
        {
            comfort.ReducedMotion = reduced;
            if (comfort.Save(comfortDir) is { } failure) comfortWarnings.Add(failure);
        }
        var sceneOptions = new GameSceneOptions
        {
            Name = options.Scene,
            Warnings = comfortWarnings,
            ReducedMotion = comfort.ReducedMotion,
            Platform = options.Platform,
            Language = language,
            Opener = opener,
            AdFill = options.AdFill,
            AdLatency = options.AdLatency,
            AnalyticsDirectory = stateDir,
            Diagnostics = diagnostics,
            Test = options.Test,
            Effects = options.Effects,
            ForceLog = options.Log,
            LogWriter = options.Log ? error : null,
            WarningWriter = error,
        };

        var windowSize = options.Size ?? comfort.WindowSize ?? RunOptions.DefaultSize;
        // With a window to wait for, the store opens and the scene's first-call work is done beside it.
        using var warmup = options.Headless ? null
            : StartupWarmup.Start(() => OpenStore(options), copy => StartupWarmup.CopyOf(sceneOptions, copy), windowSize);
        IKeyValueStore? store = null;
        string? storeWarning = null;
        if (warmup is null)
        {
            (store, storeWarning) = OpenStore(options);
            phases?.Mark("store");
        }

        GameWindow? window = null;
        try
        {
            // The window comes first: the scene's GPU resources load into its GL context.
            if (!options.Headless)
            {
                window = new GameWindow(new WindowOptions
                {
                    Width = windowSize.Width,
                    Height = windowSize.Height,
                    Diagnostics = diagnostics,
                    Position = comfort.WindowPosition,
                    // A remembered size may no longer fit (another monitor); one asked for on the command line is kept.
                    KeepOnMonitor = options.Size is null,
                });
                phases?.Mark("window");
            }
            if (warmup is not null)
            {
                // The copy of the scene may still be warming up: the real one is built beside it, not after it.
                (store, storeWarning) = warmup.TakeStore();
                phases?.Mark("store");
            }
            using var scene = GameScene.Build(sceneOptions with
            {
                Store = store,
                StoreWarning = storeWarning,
                Graphics = window?.Graphics,
            });
            phases?.Mark("scene build");
            // Every "tap @PATH" is checked against the built scene now, rather than when its frame comes.
            try
            {
                script?.CheckTargets(scene);
            }
            catch (InputScriptException e)
            {
                error.WriteLine($"leverage: {e.Message}");
                return 2;
            }
            var host = new GameHost(scene, new HostOptions
            {
                Window = window,
                Input = input,
                FixedDelta = options.FixedDelta,
                FrameShown = phases is null && warmup is null ? null : frame =>
                {
                    if (frame != 0) return;
                    phases?.Mark("first frame");
                    warmup?.FirstFrameShown();
                },
            });
            host.Run(options.Frames ?? long.MaxValue, options.Screenshot);
            phases?.Mark("play");
            // A player's window is remembered as it was left; a scripted run's is not a player's choice.
            if (window is not null && input is null) RememberWindow(window, comfort, comfortDir, scene);
            // The window closes next and its GL context with it: the scene's GPU objects need no frees one by one.
            using (window?.Graphics.LetGoWithWindow()) scene.Dispose();
            return 0;
        }
        catch (ResourceException e)
        {
            // One line: the first problem, which names the file (and the line, for YAML).
            string more = e.Problems.Count > 1 ? $" (and {e.Problems.Count - 1} more problem(s) in the file)" : "";
            error.WriteLine($"leverage: {e.Problems[0]}{more}");
            return 1;
        }
        catch (Exception e) when (e is ArgumentException or InputScriptException or InvalidOperationException or InvalidDataException)
        {
            error.WriteLine($"leverage: {e.Message}");
            return 1;
        }
        finally
        {
            window?.Dispose();
            // After the scene, whose settings may wipe the store as they go; this also lets the directory go.
            (store as IDisposable)?.Dispose();
            if (phases is not null)
            {
                phases.Mark("close");
                phases.WriteTo(error);
            }
        }
    }

    static void RememberWindow(GameWindow window, ComfortSettings comfort, string directory, Scene scene)
    {
        var placement = window.Placement;
        comfort.WindowSize = (Math.Clamp(placement.Width, ComfortSettings.MinSide, ComfortSettings.MaxSide),
            Math.Clamp(placement.Height, ComfortSettings.MinSide, ComfortSettings.MaxSide));
        comfort.WindowPosition = (placement.X, placement.Y);
        if (comfort.Save(directory) is { } failure) scene.Log.Warn(failure);
    }

    /// <summary>The usage error for a scene that is not there, naming the scenes that are.</summary>
    public static string UnknownScene(Scene scene, string name) =>
        $"leverage: --scene: there is no scene '{Printable.Excerpt(name)}'; the scenes are: {string.Join(", ", SceneCatalog.Known(scene))}.";

    /// <summary>How long a starting game waits for a store command that holds the data directory for a moment.</summary>
    static readonly TimeSpan StoreWait = TimeSpan.FromSeconds(1.5);

    /// <summary>
    /// The saved progress, held for this game alone; or, when it cannot be opened (the file stays untouched) or another
    /// game holds it, an in-memory store and one warning.
    /// </summary>
    static (IKeyValueStore Store, string? Warning) OpenStore(RunOptions options)
    {
        // A run started at a chosen level (replays of the autoplayer's solutions) leaves the real progress alone.
        if (options.Level is { } level) return (Autoplay.ProgressPreset.ForLevel(level), null);
        string dir = options.DataDir ?? SqliteStore.DefaultDirectory();
        try
        {
            return (SqliteStore.OpenExclusive(dir, StoreWait), null);
        }
        catch (StoreBusyException e)
        {
            // The other game owns the file: this one starts from what it last saved and never writes beside it.
            const string After = "; this game starts from its last save and keeps its own progress in memory only.";
            try
            {
                return (SqliteStore.ReadSnapshot(dir), e.Message + After);
            }
            catch (StoreException unreadable)
            {
                return (new MemoryStore(), $"{e.Message} ({unreadable.Message.TrimEnd('.')}){After}");
            }
        }
        catch (StoreException e)
        {
            return (new MemoryStore(), $"{e.Message.TrimEnd('.')}; this run keeps progress in memory only and leaves the file as it is.");
        }
    }
}
