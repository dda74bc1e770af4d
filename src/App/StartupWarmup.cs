using System.Runtime.CompilerServices;
using Leverage.Engine.Diagnostics;
using Leverage.Engine.Hosting;
using Leverage.Engine.Storage;
using Leverage.Engine.UI;
using Leverage.Game.Boot;

namespace Leverage.App;

/// <summary>
/// Work done on a second core while the window opens. raylib's InitWindow (the X connection, the GL driver's
/// libraries and its start) keeps the main thread for about 100 ms, during which the game could do nothing else:
/// the worker opens the saved progress, then builds a copy of the scene without GL, on a copy of the progress,
/// and runs one frame of it. The copy is thrown away; what it leaves behind is the runtime's first-call work
/// (types loaded, precompiled code bound, what is not precompiled compiled, the scene's and stages' files read,
/// the culture's data), so that the real scene, built on the main thread once the window is there, builds
/// in a fraction of the time. Laid out at the size the window is asked for, the copy's texts also tell the fonts
/// which glyph atlases the first frame will draw with, and those are rasterised on the thread pool, so that the
/// real first frame only uploads them. Last it runs a save on a database in memory, for the start screen's first
/// save. Where code is compiled at run time (not in the package, which is native code), a second worker meanwhile
/// compiles the engine's drawing code (<see cref="DrawingCode"/>), which the copy, drawing nothing, never runs, and
/// stops when the first frame comes.
/// </summary>
/// <remarks>
/// The copy touches nothing outside itself: its store is in memory, its analytics stay in memory, its engine
/// warnings go to a channel nobody reads and its log nowhere. What it shares are the process-wide fonts, to which
/// it only hands glyph images (an atlas takes one only when it holds every character the atlas needs). A copy
/// that fails is dropped without a word: the real build meets the same problem and reports it, and an atlas
/// whose image failed rasterises itself.
/// </remarks>
sealed class StartupWarmup : IDisposable
{
    readonly Thread _thread, _code;
    readonly TaskCompletionSource<(IKeyValueStore Store, string? Warning)> _store = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly ManualResetEventSlim _done = new();
    // The faces asked to prepare glyph images for the real first frame; also the lock over the two fields.
    readonly HashSet<Font> _prepared = new();
    bool _storeTaken, _firstFrameShown;

    StartupWarmup(Func<(IKeyValueStore Store, string? Warning)> openStore, Func<IKeyValueStore, GameSceneOptions> sceneOptions, (int Width, int Height)? screen)
    {
        _thread = new Thread(() => Run(openStore, sceneOptions, screen))
        {
            Name = "start-up warm-up",
            // A warm-up still running when the game ends must not keep the process alive.
            IsBackground = true,
        };
        _code = new Thread(() => DrawingCode.Prepare(stop: () => Volatile.Read(ref _firstFrameShown)))
        {
            Name = "start-up drawing code",
            IsBackground = true,
        };
    }

    /// <summary>
    /// Starts opening the store with <paramref name="openStore"/> and then warming up a copy of the scene that
    /// <paramref name="sceneOptions"/> describes (given the copy's store), on a worker; null on a machine with one
    /// core, where nothing would run beside the window. With <paramref name="screen"/>, the size the window is asked
    /// for, the copy is laid out at that size and the glyph atlases its texts draw with are rasterised ahead
    /// (<see cref="UiSystem.PrepareTextAtlases"/>), for the real first frame to upload.
    /// </summary>
    public static StartupWarmup? Start(Func<(IKeyValueStore Store, string? Warning)> openStore, Func<IKeyValueStore, GameSceneOptions> sceneOptions,
        (int Width, int Height)? screen = null)
    {
        if (Environment.ProcessorCount < 2) return null;
        var warmup = new StartupWarmup(openStore, sceneOptions, screen);
        warmup._thread.Start();
        // Code compiled ahead of time to native code has nothing left to compile.
        if (RuntimeFeature.IsDynamicCodeCompiled) warmup._code.Start();
        return warmup;
    }

    /// <summary>The store and its warning, once the worker has opened it (it is the caller's to dispose from then on).</summary>
    public (IKeyValueStore Store, string? Warning) TakeStore()
    {
        var opened = _store.Task.GetAwaiter().GetResult();
        _storeTaken = true;
        return opened;
    }

    /// <summary>
    /// The real game has drawn its first frame: the glyph images prepared for it that no atlas took (a window that
    /// opened at another size than asked) are freed, and none are prepared from now on.
    /// </summary>
    public void FirstFrameShown()
    {
        lock (_prepared)
        {
            Volatile.Write(ref _firstFrameShown, true);
            foreach (var face in _prepared) face.DropPrepared();
            _prepared.Clear();
        }
    }

    /// <summary>Waits until the copy of the scene has run its frame (or failed), at most <paramref name="timeout"/>.</summary>
    public bool WaitForScene(TimeSpan timeout) => _done.Wait(timeout);

    void Run(Func<(IKeyValueStore Store, string? Warning)> openStore, Func<IKeyValueStore, GameSceneOptions> sceneOptions, (int Width, int Height)? screen)
    {
        try
        {
            (IKeyValueStore Store, string? Warning) opened;
            try
            {
                opened = openStore();
            }
            catch (Exception e)
            {
                // Opening the store has its own errors for the game to report, on the main thread as before.
                _store.SetException(e);
                return;
            }
            // The game's from here on, whatever the copy meets.
            _store.SetResult(opened);
            var copy = new MemoryStore();
            try
            {
                foreach (var value in opened.Store.List()) copy.Put(value);
            }
            catch (Exception)
            {
                // Without a copy of the progress there is nothing to warm up on; the real build reads it itself.
                return;
            }
            WarmUp(sceneOptions(copy), screen);
            // The start screen saves the progress it has read: its first save need not be the provider's first.
            if (opened is { Store: SqliteStore }) WarmUpSaving();
        }
        finally
        {
            _done.Set();
        }
    }

    void WarmUp(GameSceneOptions options, (int Width, int Height)? screen)
    {
        try
        {
            using var scene = GameScene.Build(options);
            if (screen is { } size) scene.Screen.Resize(size.Width, size.Height);
            new GameHost(scene).RunFrame();
            if (screen is null || scene.FindSystem<UiSystem>() is not { } ui) return;
            lock (_prepared)
            {
                // Once the real first frame is drawn, its atlases are made: nothing is worth preparing any more.
                if (!_firstFrameShown) _prepared.UnionWith(ui.PrepareTextAtlases());
            }
        }
        catch (Exception)
        {
            // Whatever the copy meets, the real build meets too, and reports.
        }
    }

    static void WarmUpSaving()
    {
        try
        {
            SqliteStore.WarmUp();
        }
        catch (Exception)
        {
            // Only time is lost: the first real save does this work itself.
        }
    }

    /// <summary>A copy's options: no writer, no file, no opener, engine warnings kept to itself.</summary>
    public static GameSceneOptions CopyOf(GameSceneOptions options, IKeyValueStore store) => options with
    {
        Store = store,
        StoreWarning = null,
        Warnings = [],
        Opener = null,
        AnalyticsDirectory = null,
        Diagnostics = new EngineDiagnostics(),
        ForceLog = false,
        LogWriter = null,
        WarningWriter = null,
        Graphics = null,
        Prepare = null,
    };

    /// <summary>
    /// Stops what is still being prepared for a first frame (a start that failed before it drew one), then waits for
    /// the store and closes it when the game never took it (the window failed to open).
    /// </summary>
    public void Dispose()
    {
        FirstFrameShown();
        if (_storeTaken) return;
        _storeTaken = true;
        try
        {
            _store.Task.Wait();
        }
        catch (AggregateException)
        {
            // It never opened: nothing to close (and the game is already on its way out with its own error).
            return;
        }
        (_store.Task.Result.Store as IDisposable)?.Dispose();
    }
}
