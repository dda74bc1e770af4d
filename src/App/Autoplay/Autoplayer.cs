using System.Diagnostics;

namespace Leverage.App.Autoplay;

/// <summary>What the search found for one stage.</summary>
public sealed record StageOutcome(int Stage, bool Cleared, Plan Plan, RunResult Result, int Attempts, TimeSpan SearchTime);

/// <summary>
/// Searches for an input that clears a stage: a greedy beam over hops. Each round extends the best few plans by
/// one hop each, drawn around the vault gesture (lever back and down, so the bar plants behind the character and
/// throws it towards the goal) and at random, and keeps the plans that end nearest the goal. Every candidate is a
/// full run from the scene's first frame; a clear is kept only when re-runs of it clear too.
/// </summary>
/// <remarks>
/// Candidates run in parallel, one scene per thread; each scene keeps its own saved progress, managers and render
/// context, so the runs never see each other.
/// </remarks>
public sealed class Autoplayer(int workers)
{
    public const int BeamWidth = 4;
    public const int CandidatesPerPlan = 14;
    public const int MaxHops = 24;

    public int Workers { get; } = Math.Max(1, workers);

    /// <summary>Runs the game failed on (an exception), with the plan that made it fail.</summary>
    public System.Collections.Concurrent.ConcurrentBag<(int Stage, Plan Plan, string Failure)> Failures { get; } = new();

    /// <summary>
    /// Searches until a clear is found or <paramref name="budget"/> has passed. With a <paramref name="prefix"/> the
    /// search goes on from where that input leaves the character: every candidate begins with it, and backing off
    /// never cuts into it.
    /// </summary>
    public StageOutcome Solve(int stage, TimeSpan budget, int seed = 1, Plan? prefix = null)
    {
        var clock = Stopwatch.StartNew();
        var random = new Random(seed * 7919 + stage);
        int attempts = 0;
        var empty = prefix ?? new Plan([]);
        int fixedHops = empty.Hops.Count;
        var first = StageRun.Play(stage, empty, settleFrames: 1);
        attempts++;
        float direction = GoalDirection(stage);

        var beam = new List<(Plan Plan, RunResult Result)> { (empty, first) };
        (Plan Plan, RunResult Result) best = (empty, first);
        int stale = 0;
        while (clock.Elapsed < budget)
        {
            var candidates = new List<Plan>();
            foreach (var (plan, _) in beam)
            {
                if (plan.Hops.Count - fixedHops >= MaxHops) continue;
                for (int i = 0; i < CandidatesPerPlan; i++) candidates.Add(plan.With(DrawHop(random, direction, plan)));
            }
            if (candidates.Count == 0)
            {
                // Every plan has used its hops: start again from nothing with other draws.
                beam = [(empty, first)];
                continue;
            }
            var results = Evaluate(stage, candidates);
            attempts += candidates.Count;
            for (int i = 0; i < results.Length; i++)
                if (results[i].Failure is { } failure) Failures.Add((stage, candidates[i], failure));

            var cleared = Enumerable.Range(0, candidates.Count).Where(i => results[i].Cleared)
                .OrderBy(i => results[i].ClearFrame).ToList();
            foreach (int i in cleared.Take(3))
            {
                // Physics steps are not bit-for-bit repeatable across processes (a near tie now and then goes the
                // other way), so a clear counts only when it comes again in every re-run.
                var again = Evaluate(stage, [candidates[i], candidates[i], candidates[i]], settleFrames: StageRun.SettleFrames * 3);
                attempts += again.Length;
                if (again.All(r => r.Cleared))
                {
                    var latest = again.Append(results[i]).MaxBy(r => r.ClearFrame);
                    return new StageOutcome(stage, true, candidates[i], latest, attempts, clock.Elapsed);
                }
            }

            var ranked = Enumerable.Range(0, candidates.Count).OrderBy(i => results[i].Distance).ToList();
            var next = new List<(Plan, RunResult)>();
            foreach (int i in ranked)
            {
                if (next.Count == BeamWidth) break;
                // Keep the beam diverse: plans that end in nearly the same place are one plan.
                if (next.Any(n => MathF.Abs(n.Item2.Distance - results[i].Distance) < 0.02f)) continue;
                next.Add((candidates[i], results[i]));
            }
            if (results[ranked[0]].Distance < best.Result.Distance - 0.05f)
            {
                best = (candidates[ranked[0]], results[ranked[0]]);
                stale = 0;
            }
            else if (++stale >= 4)
            {
                // No progress for a while: back off to a shorter prefix of the best plan.
                int keep = Math.Max(fixedHops, best.Plan.Hops.Count - 1 - random.Next(3));
                var restart = new Plan(best.Plan.Hops.Take(keep).ToList());
                next = [(restart, StageRun.Play(stage, restart, settleFrames: 1))];
                attempts++;
                stale = 0;
            }
            beam = next;
        }
        return new StageOutcome(stage, false, best.Plan, best.Result, attempts, clock.Elapsed);
    }

    /// <summary>+1 when the goal lies to the right of the character's start, −1 when to the left.</summary>
    static float GoalDirection(int stage)
    {
        using var scene = StageRun.BuildScene(stage);
        var host = new Engine.Hosting.GameHost(scene, new Engine.Hosting.HostOptions { FixedDelta = StageRun.FrameSeconds });
        host.Run(1);
        var manager = scene.FindWithTag("GameController")!.GetComponent<Game.Flow.PlayManager>()!;
        float dx = manager.Status.goal!.Transform.Position.X - manager.Status.player!.Transform.Position.X;
        return dx >= 0 ? 1f : -1f;
    }

    /// <summary>
    /// A hop: mostly the vault (lever back and down, of random strength and timing), sometimes a small variation of
    /// the plan's last hop, sometimes anything at all.
    /// </summary>
    static Hop DrawHop(Random random, float direction, Plan plan)
    {
        double kind = random.NextDouble();
        if (kind < 0.2 && plan.Hops.Count > 0)
        {
            var last = plan.Hops[^1];
            return Clamp(new Hop(last.DragX + random.Next(-10, 11), last.DragY + random.Next(-10, 11),
                last.Hold + random.Next(-5, 6), last.Rest + random.Next(-8, 9)));
        }
        if (kind < 0.85)
        {
            int back = random.Next(5, 61);
            int down = random.Next(10, 61);
            return Clamp(new Hop((int)(-direction * back), -down, random.Next(8, 36), random.Next(8, 46)));
        }
        return Clamp(new Hop(random.Next(-60, 61), random.Next(-60, 61), random.Next(4, 45), random.Next(4, 50)));
    }

    static Hop Clamp(Hop h) => new(Math.Clamp(h.DragX, -60, 60), Math.Clamp(h.DragY, -60, 60), Math.Clamp(h.Hold, 2, 60), Math.Clamp(h.Rest, 2, 80));

    RunResult[] Evaluate(int stage, List<Plan> plans, int settleFrames = 30)
    {
        var results = new RunResult[plans.Count];
        Parallel.For(0, plans.Count, new ParallelOptions { MaxDegreeOfParallelism = Workers },
            i => results[i] = StageRun.Play(stage, plans[i], settleFrames));
        return results;
    }
}
