using System.Numerics;
using Leverage.Engine.Diagnostics;
using Leverage.Engine.Hosting;
using Leverage.Engine.Input;
using Leverage.Engine.Physics;
using Leverage.Engine.Platform;
using Leverage.Engine.Rendering;
using Leverage.Engine.Scenes;
using Leverage.Game.Boot;
using Leverage.Game.Flow;

namespace Leverage.App.Autoplay;

/// <summary>What one run of a plan did.</summary>
public readonly record struct RunResult(bool Cleared, int ClearFrame, float Distance, float[] HopDistances, int FramesRun, string? Failure = null)
{
    /// <summary>Play seconds from the start tap to the clear.</summary>
    public double ClearSeconds => Cleared ? (ClearFrame - Plan.StartFrame) / 60.0 : double.NaN;
}

/// <summary>
/// Plays one plan on the real main scene, headless at fixed 1/60 s frames, with the level preset: the pointer goes
/// through <see cref="PointerDriver"/> exactly as a finger's would, and the run stops at the clear.
/// </summary>
public static class StageRun
{
    public const double FrameSeconds = 1.0 / 60.0;

    /// <summary>Frames a plan gets after its last hop for the character to settle into the goal.</summary>
    public const int SettleFrames = 90;

    // One channel for every run of the process: a broken shader is said once, not once per run and worker.
    static readonly EngineDiagnostics Diagnostics = EngineDiagnostics.ToStandardError();

    /// <summary>
    /// The main scene as the headless game builds it, with progress preset to <paramref name="level"/>; with a
    /// window's <paramref name="graphics"/> it can be drawn.
    /// </summary>
    public static Scene BuildScene(int level, RenderContext? graphics = null) =>
        GameScene.Build(new GameSceneOptions { Store = ProgressPreset.ForLevel(level), Language = SystemLanguage.English, Graphics = graphics, Diagnostics = Diagnostics });

    /// <summary>
    /// Builds the scene preset to <paramref name="level"/> and runs its first frame. Each run's saved values are
    /// its own scene's, so runs on parallel workers never see each other's.
    /// </summary>
    public static (Scene Scene, GameHost Host) Begin(int level, Func<Scene, IInputSource> input)
    {
        var scene = BuildScene(level);
        try
        {
            var host = new GameHost(scene, new HostOptions { Input = input(scene), FixedDelta = FrameSeconds });
            host.RunFrame();
            return (scene, host);
        }
        catch
        {
            scene.Dispose();
            throw;
        }
    }

    /// <summary>Where the start tap lands: empty space above the start screen's buttons.</summary>
    public static Vector2 StartTap(Scene scene) => new(scene.Screen.Width * 0.5f, scene.Screen.Height * 0.55f);

    /// <summary>
    /// Where each hop presses: up in the middle of the sky, so the pad never hides the character, and clear of the
    /// "Skip" button at the top right.
    /// </summary>
    public static Vector2 PressPoint(Scene scene) => new(scene.Screen.Width * 0.5f, scene.Screen.Height * 0.7f);

    /// <summary>Plays <paramref name="plan"/>; a run the game fails on (an exception) comes back as not cleared with the failure.</summary>
    public static RunResult Play(int level, Plan plan, int settleFrames = SettleFrames)
    {
        try
        {
            return PlayOrThrow(level, plan, settleFrames);
        }
        catch (Exception e) when (e is ArithmeticException or InvalidOperationException or ArgumentException or NullReferenceException or IndexOutOfRangeException)
        {
            return new RunResult(false, -1, float.PositiveInfinity, new float[plan.Hops.Count], 0, $"{e.GetType().Name}: {e.Message}");
        }
    }

    public static RunResult PlayOrThrow(int level, Plan plan, int settleFrames = SettleFrames)
    {
        var (scene, host) = Begin(level, s => new PlanInput(plan, StartTap(s), PressPoint(s)));
        using var _ = scene;
        var hopEnds = HopEnds(plan);
        var hopDistances = new float[plan.Hops.Count];
        int hop = 0;
        int end = plan.EndFrame + settleFrames;
        PlayManager? manager = null;
        float distance = float.PositiveInfinity;

        for (int frame = 0; frame < end; frame++)
        {
            if (frame > 0) host.RunFrame();
            manager ??= scene.FindWithTag("GameController")?.GetComponent<PlayManager>();
            if (manager is null || frame <= Plan.StartFrame) continue;
            distance = DistanceToGoal(manager);
            if (!manager.Status.playing)
            {
                for (; hop < hopDistances.Length; hop++) hopDistances[hop] = 0f;
                return new RunResult(true, frame, 0f, hopDistances, frame + 1);
            }
            while (hop < hopEnds.Length && frame + 1 >= hopEnds[hop]) hopDistances[hop++] = distance;
        }
        return new RunResult(false, -1, distance, hopDistances, end);
    }

    /// <summary>
    /// Plays an input script (a saved solution) as <c>leverage --headless --level N --input FILE</c> would, for up to
    /// <paramref name="maxFrames"/> frames; the frame of the clear, or −1 when the stage was not cleared.
    /// </summary>
    public static int Replay(int level, InputScript script, int maxFrames)
    {
        var (scene, host) = Begin(level, _ => new ScriptedInput(script));
        using var __ = scene;
        PlayManager? manager = null;
        bool started = false;
        for (int frame = 0; frame < maxFrames; frame++)
        {
            if (frame > 0) host.RunFrame();
            manager ??= scene.FindWithTag("GameController")?.GetComponent<PlayManager>();
            if (manager is null) continue;
            if (manager.Status.playing) started = true;
            else if (started) return frame;
        }
        return -1;
    }

    static int[] HopEnds(Plan plan)
    {
        var ends = new int[plan.Hops.Count];
        int f = Plan.FirstHopFrame;
        for (int i = 0; i < ends.Length; i++)
        {
            f += plan.Hops[i].Frames;
            ends[i] = f;
        }
        return ends;
    }

    /// <summary>How far the character is from standing in the goal: from its position to the goal's floor, one body height up.</summary>
    public static float DistanceToGoal(PlayManager manager)
    {
        var player = manager.Status.player;
        var goal = manager.Status.goal;
        if (player is null || goal is null || !player.IsAlive || !goal.IsAlive) return float.PositiveInfinity;
        Vector3 target = goal.Transform.Position;
        if (goal.GetComponent<BoxCollider>() is { } box) target.Y += -box.Size.Y * 0.5f + 0.65f;
        Vector3 d = player.Transform.Position - target;
        return MathF.Sqrt(d.X * d.X + d.Y * d.Y);
    }
}
