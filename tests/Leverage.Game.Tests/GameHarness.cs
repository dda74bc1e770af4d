using System.Numerics;
using Leverage.Engine.Hosting;
using Leverage.Engine.Input;
using Leverage.Engine.Platform;
using Leverage.Engine.Platform.Ads;
using Leverage.Engine.Platform.Vibration;
using Leverage.Engine.Scenes;
using Leverage.Engine.Storage;
using Leverage.Engine.UI;
using Leverage.Game.Boot;
using Leverage.Game.Flow;
using Leverage.Game.Gameplay;

namespace Leverage.Game.Tests;

/// <summary>
/// The real main scene, run at 1/60 s frames (headless, or drawn into the tests' window) with a pointer driven by
/// the test, an in-memory store and recorded platform services. MasterData is static: tests using this go in the MasterData collection.
/// </summary>
public sealed class GameHarness : IDisposable
{
    readonly string _stateDir = Directory.CreateTempSubdirectory("leverage-game-").FullName;

    /// <param name="platform">The platform the game runs as.</param>
    /// <param name="store">The saved progress; a new empty one when null.</param>
    /// <param name="log">Keep the log on whatever the scene's settings say.</param>
    /// <param name="window">Draw every frame into this window (the tests' GL fixture); headless when null.</param>
    /// <param name="language">The system language.</param>
    /// <param name="reducedMotion">The player's reduced-motion comfort setting.</param>
    public GameHarness(AppPlatform platform = AppPlatform.Desktop, MemoryStore? store = null, bool log = true, GameWindow? window = null,
        SystemLanguage language = SystemLanguage.English, bool reducedMotion = false)
    {
        Store = store ?? new MemoryStore();
        List<string>? lines = null;
        Scene = GameScene.Build(new GameSceneOptions
        {
            Store = Store,
            Platform = platform,
            Language = language,
            ReducedMotion = reducedMotion,
            Opener = Opener,
            Ads = new AdSettings { RecordCalls = true, LatencySeconds = 0.2, FillRate = 1 },
            AnalyticsDirectory = _stateDir,
            ForceLog = log,
            Prepare = s => lines = s.Log.Capture(),
            Graphics = window?.Graphics,
        });
        Lines = lines!;
        Ads = Scene.GetSystem<AdService>();
        Host = new GameHost(Scene, new HostOptions { Input = Pointer, Window = window, FixedDelta = 1.0 / 60.0 });
    }

    public Scene Scene { get; }
    public GameHost Host { get; }
    public PointerDriver Pointer { get; } = new(new Vector2(270, 480));
    public MemoryStore Store { get; }
    public AppIdentity App => Scene.App;
    public RecordingOpener Opener { get; } = new();
    public AdService Ads { get; }
    public List<string> Lines { get; }

    public SceneObject Canvas => Scene.FindWithTag("GameController")!;
    public SceneKeeper Keeper => Canvas.GetComponent<SceneKeeper>()!;
    public PlayManager PlayManager => Canvas.GetComponent<PlayManager>()!;
    public VibrationService Vibrator => Scene.GetSystem<VibrationService>();

    public void Frames(int n = 1) => Host.Run(n);

    public bool RunUntil(Func<bool> condition, int maxFrames = 3000) => Host.RunUntil(condition, maxFrames);

    /// <summary>Where the element at <paramref name="path"/> under the controller canvas sits on screen.</summary>
    public Vector2 CentreOf(string path) => Canvas.Find(path)!.GetComponent<RectTransform>()!.ScreenCentre;

    /// <summary>A one-frame tap: down in the next frame, up in the one after.</summary>
    public void TapAt(Vector2 point)
    {
        Pointer.Press(point);
        Frames();
        Pointer.Release();
        Frames();
    }

    public void Tap(string path) => TapAt(CentreOf(path));

    /// <summary>A tap on empty space above the start screen's buttons (starts play).</summary>
    public void TapEmpty() => TapAt(new Vector2(Scene.Screen.Width * 0.5f, Scene.Screen.Height * 0.55f));

    public bool Shown(string layer) => Canvas.Find(layer)!.ActiveSelf;

    /// <summary>From the start screen: starts play, clears at once as a skip would, and waits for the next start screen.</summary>
    public void PlayAndClear()
    {
        Assert.True(RunUntil(() => Shown("Start")), "the start screen never came");
        // A full-screen ad takes the pointer until it closes (by itself in headless runs).
        Assert.True(RunUntil(() => Ads.ShowingFormat is null), "the ad never closed");
        TapEmpty();
        Assert.True(Shown("Play"));
        PlayManager.Status.player!.GetComponent<PlayerController>()!.HitGoal(null);
        Assert.True(RunUntil(() => Shown("Clear"), 10), "the clear phase did not begin");
        Assert.True(RunUntil(() => Shown("Start"), 400), "the start screen did not come back");
    }

    public int Count(string line) => Lines.Count(l => l == line);

    public void Dispose()
    {
        Scene.Dispose();
        try
        {
            Directory.Delete(_stateDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
