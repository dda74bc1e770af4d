using System.CommandLine;
using System.Globalization;
using System.Numerics;
using Leverage.Engine.Diagnostics;
using Leverage.Engine.Hosting;
using Leverage.Engine.Input;
using Leverage.Engine.Platform;
using Leverage.Engine.Platform.Ads;
using Leverage.Engine.Scenes;
using Leverage.Engine.UI;
using Leverage.Game.Boot;
using Leverage.Game.Flow;

namespace Leverage.App.Commands;

/// <summary>
/// <c>leverage soak [--levels N]</c>: clears N levels in a row in one process, headless, from a new installation
/// (in memory; the saved progress is not touched): each play is started with a tap on empty space and cleared with
/// a tap on "Skip" once it shows, through the real pointer path. At every start screen it prints the scene's
/// counts and managed memory, and at the end a verdict. Exit status 0 when steady, 1 on a leak or a stuck run.
/// </summary>
public static class SoakCommand
{
    /// <summary>Managed memory may rise this much after warm-up (the analytics history fills up to its bound).</summary>
    public const long MemoryTolerance = 512 * 1024;

    public static Command Build(TextWriter output, TextWriter error)
    {
        var levels = new Option<int>("--levels") { Description = "How many levels to clear (default 300).", DefaultValueFactory = _ => 300 };
        levels.CustomParser = r =>
        {
            string text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
            if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n is >= 1 and <= 100_000) return n;
            r.AddError($"--levels takes a whole number from 1 to 100000, not '{text}'.");
            return 0;
        };
        var command = new Command("soak", "Clear many levels in a row headless and check that nothing leaks.") { levels };
        command.SetAction(parse => Run(parse.GetValue(levels), output, error));
        return command;
    }

    public static int Run(int levels, TextWriter output, TextWriter error)
    {
        using var soak = new SoakRun();
        var ledger = new SoakLedger(MemoryTolerance);
        output.WriteLine($"soak: {levels} levels, {soak.StageCount} stages (random stages after {soak.StageCount})");
        for (int i = 0; i < levels; i++)
        {
            if (!soak.ReachStartScreen(out string? stuck))
            {
                error.WriteLine($"leverage: soak: {stuck}");
                return 1;
            }
            int level = MasterData.PlayerClass.level;
            var census = soak.Census();
            long memory = GC.GetTotalMemory(forceFullCollection: true);
            // The first clear loads the clear phase's templates; every stage's first build fills renderer caches.
            ledger.Checkpoint($"level {level}", census, sceneWarm: i >= 1, cachesWarm: level > soak.StageCount, memory);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"level {level,4} {soak.StageName,-8} {census}, memory {memory / 1024.0:F1} KB"));
            if (!soak.PlayAndSkip(out stuck))
            {
                error.WriteLine($"leverage: soak: level {level}: {stuck}");
                return 1;
            }
        }
        if (!soak.ReachStartScreen(out string? last))
        {
            error.WriteLine($"leverage: soak: {last}");
            return 1;
        }
        foreach (var fault in ledger.Faults) output.WriteLine($"differs: {fault}");
        output.WriteLine($"soak: {levels} levels cleared; {ledger.Verdict()}");
        return ledger.Steady ? 0 : 1;
    }

    /// <summary>The main scene headless with a pointer, an in-memory store and the SDK stand-ins.</summary>
    sealed class SoakRun : IDisposable
    {
        // Far more than any phase lasts at 60 frames a second.
        const int PhaseFrames = 60 * 60;

        readonly string _stateDir = Directory.CreateTempSubdirectory("leverage-soak-").FullName;
        readonly Scene _scene;
        readonly GameHost _host;
        readonly PointerDriver _pointer = new(new Vector2(270, 480));
        readonly AdService _ads;
        readonly SceneObject _canvas;
        readonly PlayManager _playManager;

        public SoakRun()
        {
            _scene = GameScene.Build(new GameSceneOptions { Language = SystemLanguage.English, AnalyticsDirectory = _stateDir });
            _ads = _scene.GetSystem<AdService>();
            _host = new GameHost(_scene, _pointer);
            _canvas = _scene.FindWithTag("GameController") ?? throw new InvalidOperationException("The main scene has no object tagged \"GameController\".");
            _playManager = _canvas.GetComponent<PlayManager>()!;
        }

        public int StageCount => _playManager.Status.stages.Count;

        public string StageName => _playManager.Status.currentStage?.Name ?? "-";

        bool Shown(string layer) => _canvas.Find(layer)!.ActiveSelf;

        public SceneCensus Census() => SceneCensus.Take(_scene, _playManager.Status.currentStage);

        public bool ReachStartScreen(out string? stuck)
        {
            stuck = _host.RunUntil(() => Shown("Start"), PhaseFrames) ? null : "the start screen never came";
            return stuck is null;
        }

        /// <summary>Starts play with a tap on empty space and taps "Skip" once it shows; returns at the clear phase.</summary>
        public bool PlayAndSkip(out string? stuck)
        {
            stuck = null;
            // A full-screen ad takes the pointer until it closes.
            if (!_host.RunUntil(() => _ads.ShowingFormat is null, PhaseFrames))
            {
                stuck = "the ad never closed";
                return false;
            }
            Tap(new Vector2(_scene.Screen.Width * 0.5f, _scene.Screen.Height * 0.55f));
            if (!Shown("Play"))
            {
                stuck = "a tap on empty space did not start play";
                return false;
            }
            var skip = _canvas.Find("Play/Skip")!;
            if (!_host.RunUntil(() => skip.ActiveSelf || Shown("Clear"), PhaseFrames))
            {
                stuck = "\"Skip\" never showed";
                return false;
            }
            if (!Shown("Clear")) Tap(skip.GetComponent<RectTransform>()!.ScreenCentre);
            if (!_host.RunUntil(() => Shown("Clear"), PhaseFrames))
            {
                stuck = "the clear phase never began";
                return false;
            }
            return true;
        }

        void Tap(Vector2 point)
        {
            _pointer.Press(point);
            _host.RunFrame();
            _pointer.Release();
            _host.RunFrame();
        }

        public void Dispose()
        {
            _scene.Dispose();
            try
            {
                Directory.Delete(_stateDir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
