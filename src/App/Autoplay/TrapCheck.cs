using System.Diagnostics;
using System.Numerics;
using Leverage.Engine.Input;
using Leverage.Game.Flow;

namespace Leverage.App.Autoplay;

/// <summary>One resting state the check tried, and whether a way to the goal was found from it.</summary>
public sealed record TrapState(int Stage, Plan RandomPlay, Vector2 Rest, bool Escaped, int Hops, TimeSpan SearchTime);

/// <summary>What the check found on one stage.</summary>
public sealed record StageTraps(int Stage, IReadOnlyList<TrapState> States)
{
    public IEnumerable<TrapState> Traps => States.Where(s => !s.Escaped);
}

/// <summary>
/// Looks for stages that can trap the player: a state from which the goal cannot be reached any more, so that only
/// "Skip" ends the level. Random play (a few hops of any kind) brings the character to a resting state; from there
/// the autoplayer's search looks for a way to the goal within its budget. A state with no way found is a trap.
/// </summary>
/// <remarks>
/// Random play runs through the real pointer path like every other run, so each state is an input script that any
/// run of the game reproduces bit for bit, and a trap found can be replayed and looked at.
/// </remarks>
public sealed class TrapCheck(Autoplayer player)
{
    /// <summary>Hops of random play before a state is taken.</summary>
    public const int MaxRandomHops = 5;

    /// <summary>Frames the character may take to come to rest after random play.</summary>
    public const int MaxSettleFrames = 600;

    /// <summary>Speed below which the character counts as still, world units per second.</summary>
    public const float StillSpeed = 0.05f;

    public StageTraps Check(int stage, int states, TimeSpan budgetPerState, int seed = 1, Action<TrapState>? progress = null)
    {
        var random = new Random(seed * 104729 + stage);
        var tried = new List<TrapState>();
        // Random play that happens to clear the stage gives no state to escape from: draw again, within reason.
        Vector2 start = StartPosition(stage);
        for (int draws = 0; tried.Count < states && draws < states * 10; draws++)
        {
            var play = RandomPlay(random);
            if (Settle(stage, play) is not { } rested) continue;
            // Random play that left the character where it started gives the start again, which the saved
            // solution already shows is no trap.
            if (Vector2.Distance(rested.Position, start) < MovedAtLeast) continue;
            var clock = Stopwatch.StartNew();
            var outcome = player.Solve(stage, budgetPerState, seed + draws, rested.Plan);
            var state = new TrapState(stage, rested.Plan, rested.Position, outcome.Cleared, outcome.Plan.Hops.Count - rested.Plan.Hops.Count, clock.Elapsed);
            tried.Add(state);
            progress?.Invoke(state);
        }
        return new StageTraps(stage, tried);
    }

    /// <summary>How far from its start random play must have moved the character for its state to count, world units.</summary>
    public const float MovedAtLeast = 0.1f;

    static Vector2 StartPosition(int stage)
    {
        var (scene, _) = StageRun.Begin(stage, _ => new NoInput());
        using var __ = scene;
        var p = scene.FindWithTag("GameController")!.GetComponent<PlayManager>()!.Status.player!.Transform.Position;
        return new Vector2(p.X, p.Y);
    }

    /// <summary>One to <see cref="MaxRandomHops"/> hops drawn from the whole range of the lever and of timing.</summary>
    static Plan RandomPlay(Random random)
    {
        int count = random.Next(1, MaxRandomHops + 1);
        var hops = new List<Hop>(count);
        for (int i = 0; i < count; i++)
            hops.Add(new Hop(random.Next(-60, 61), random.Next(-60, 61), random.Next(2, 61), random.Next(2, 81)));
        return new Plan(hops);
    }

    /// <summary>
    /// Plays <paramref name="play"/> and waits until the character is still; the play with its last rest lengthened
    /// to that moment, or null when the play cleared the stage or never came to rest.
    /// </summary>
    static (Plan Plan, Vector2 Position)? Settle(int stage, Plan play)
    {
        var (scene, host) = StageRun.Begin(stage, s => new PlanInput(play, StageRun.StartTap(s), StageRun.PressPoint(s)));
        using var __ = scene;
        var manager = (PlayManager?)null;
        int end = play.EndFrame;
        int still = 0;
        for (int frame = 0; frame < end + MaxSettleFrames; frame++)
        {
            if (frame > 0) host.RunFrame();
            manager ??= scene.FindWithTag("GameController")?.GetComponent<PlayManager>();
            if (manager is null || frame <= Plan.StartFrame + 1) continue;
            if (!manager.Status.playing) return null;
            if (frame < end) continue;
            var body = manager.Status.player!.GetComponent<Engine.Physics.RigidBody>()!;
            still = body.Velocity.Length() < StillSpeed ? still + 1 : 0;
            if (still < 20) continue;
            var last = play.Hops[^1];
            var hops = play.Hops.Take(play.Hops.Count - 1).Append(last with { Rest = last.Rest + frame + 1 - end }).ToList();
            var p = manager.Status.player.Transform.Position;
            return (new Plan(hops), new Vector2(p.X, p.Y));
        }
        return null;
    }
}
