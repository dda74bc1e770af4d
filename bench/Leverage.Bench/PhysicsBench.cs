using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Leverage.Engine.Physics;
using Leverage.Engine.Scenes;
using EngineBody = Leverage.Engine.Physics.RigidBody;

namespace Leverage.Bench;

/// <summary>
/// One fixed step of a stage through our engine against our own Jitter2 world stepped directly: two scenes built
/// alike (30 boxes and balls resting on a ground, the boxes stacked four high, a character's capsule with its bar inside it,
/// the two told to ignore each other, and a trigger with bodies inside, every body awake and reporting to a
/// listener), one stepped by the engine (poses in and out, contact sums, reports), the other's Jitter2 world
/// stepped by hand once the bridge is unhooked, so both do the solver's same work with the same masses, inertia,
/// materials, damping and filters. A third world shows where the ignored pair's cost hid: the ignore rule in the
/// narrow phase only, after the shapes were tested.
/// <para>
/// <c>physics [--rounds R] [--steps N]</c> measures the same four steps by hand in alternating rounds (each round
/// times a block of N steps of each, in a turning order), so all four meet the same load moments apart; each ratio is
/// the median of the rounds' ratios to the direct step, with the interval the middle half of them spans. On a
/// shared machine a BenchmarkDotNet job, which runs one benchmark's iterations after the other's, puts the load's
/// drift between them into the ratio.
/// </para>
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 3, warmupCount: 10, iterationCount: 40)]
public class PhysicsBench
{
    const float Dt = 1f / 60f;
    const int Count = 30;

    Scene _engineScene = null!;
    PhysicsWorld _engine = null!;
    readonly List<EngineBody> _engineBodies = new();
    Scene _directScene = null!;
    World _direct = null!;
    Scene _narrowScene = null!;
    World _narrow = null!;

    sealed class Listener : Component
    {
        public int Contacts;

        protected override void ContactBegin(ContactReport contact) => Contacts++;

        protected override void ContactContinue(ContactReport contact) => Contacts += contact.ContactCount;

        protected override void TriggerContinue(Collider other) => Contacts++;
    }

    // Six columns of four boxes, and a row of balls apart from them: every body rests for as long as the job runs
    // (a box on a ball, or a ball pushed by a toppling column, would roll off the ground and fall for ever).
    static Vector3 Place(int i) => i < 24
        ? new Vector3((i % 6) * 1.6f - 4f, 0.5f + (i / 6) * 1.0f, 0f)
        : new Vector3((i - 24) * 1.6f - 4f, 0.5f, 3f);

    static (Scene Scene, PhysicsWorld World) Build(List<EngineBody>? bodies)
    {
        var scene = new Scene();
        var ground = new SceneObject("Ground", scene);
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);
        for (int i = 0; i < Count; i++)
        {
            var obj = new SceneObject($"Body{i}", scene);
            obj.Transform.Position = Place(i);
            if (i >= 24) obj.AddComponent<SphereCollider>().Radius = 0.5f;
            else obj.AddComponent<BoxCollider>();
            obj.AddComponent<Listener>();
            var rb = obj.AddComponent<EngineBody>();
            bodies?.Add(rb);
        }

        // The character and its bar, as the game's stages hold them: the bar's capsule crosses the character's,
        // the two ignoring each other.
        var character = new SceneObject("Character", scene);
        character.Transform.Position = new Vector3(10f, 0.65f, 0f);
        var capsule = character.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.35f;
        capsule.Height = 1.3f;
        character.AddComponent<EngineBody>().Constraints = RigidbodyConstraints.PlaneXY;
        character.AddComponent<Listener>();
        var bar = new SceneObject("Bar", scene);
        bar.SetParent(character, false);
        bar.Transform.LocalPosition = new Vector3(0f, 0.25f, 0f);
        var barCapsule = bar.AddComponent<CapsuleCollider>();
        barCapsule.Radius = 0.09f;
        barCapsule.Height = 1.3f;
        barCapsule.Direction = CapsuleDirection.Z;
        var barBody = bar.AddComponent<EngineBody>();
        barBody.Mass = 0.4f;
        barBody.UseGravity = false;
        bar.AddComponent<Listener>();

        // A goal-like trigger around the foot of the first two columns.
        var goal = new SceneObject("Goal", scene);
        goal.Transform.Position = new Vector3(-3.2f, 0.8f, 0f);
        var zone = goal.AddComponent<BoxCollider>();
        zone.Size = new Vector3(3.5f, 1.8f, 1.5f);
        zone.IsTrigger = true;
        goal.AddComponent<Listener>();

        var world = scene.GetSystem<PhysicsWorld>();
        world.IgnoreCollision(capsule, barCapsule);
        world.AllowSleep = false; // keep every body in the solve for a steady measure
        // Let the stack settle into resting contact before measuring.
        for (int i = 0; i < 120; i++) scene.RunFrame(Dt, default);
        return (scene, world);
    }

    /// <summary>The ignore rule as it was: tested only once the narrow phase has tested the shapes.</summary>
    sealed class IgnoreAfterContactTest(PhysicsWorld owner, INarrowPhaseFilter inner) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (shapeA is ColliderShape a && shapeB is ColliderShape b && owner.GetIgnoreCollision(a.Collider, b.Collider)) return false;
            return inner.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        (_engineScene, _engine) = Build(_engineBodies);
        var (directScene, direct) = Build(null);
        _directScene = directScene;
        _direct = direct.DetachBridge();
        var (narrowScene, narrow) = Build(null);
        _narrowScene = narrowScene;
        _narrow = narrow.DetachBridge();
        _narrow.NarrowPhaseFilter = new IgnoreAfterContactTest(narrow, _narrow.NarrowPhaseFilter!);
        _narrow.BroadPhaseFilter = null;
    }

    [Benchmark(Baseline = true, Description = "our Jitter2 world stepped directly")]
    public void DirectStep() => _direct.Step(Dt, false);

    [Benchmark(Description = "engine step (sync, contacts, reports)")]
    public void EngineStep() => _engine.RunStep(Dt);

    [Benchmark(Description = "engine frame with one step and a velocity change per body")]
    public void EngineFrame()
    {
        for (int i = 0; i < _engineBodies.Count; i++) _engineBodies[i].AddForce(new Vector3(0f, 0.01f, 0f), ForceMode.VelocityChange);
        _engineScene.RunFrame(Dt, default);
    }

    [Benchmark(Description = "our world stepped directly, the ignored pair tested before it is dropped")]
    public void DirectStepIgnoringLate() => _narrow.Step(Dt, false);

    [GlobalCleanup]
    public void Cleanup()
    {
        _engineScene.Dispose();
        _directScene.Dispose();
        _narrowScene.Dispose();
    }

    public static int Run(string[] args)
    {
        int rounds = BenchArgs.Option(args, "--rounds", 200), steps = BenchArgs.Option(args, "--steps", 200);
        var bench = new PhysicsBench();
        bench.Setup();
        var kinds = new (string Name, Action Step)[]
        {
            ("our Jitter2 world stepped directly", bench.DirectStep),
            ("engine step (sync, contacts, reports)", bench.EngineStep),
            ("engine frame with one step and a velocity change per body", bench.EngineFrame),
            ("our world stepped directly, the ignored pair tested before it is dropped", bench.DirectStepIgnoringLate),
        };
        foreach (var (_, step) in kinds)
            for (int i = 0; i < 2000; i++) step(); // past the JIT's tiers
        var micros = new double[kinds.Length][];
        for (int k = 0; k < kinds.Length; k++) micros[k] = new double[rounds];
        long bytes = 0;
        var watch = new Stopwatch();
        for (int r = 0; r < rounds; r++)
        {
            for (int j = 0; j < kinds.Length; j++)
            {
                int k = (j + r) % kinds.Length;
                var step = kinds[k].Step;
                long before = GC.GetAllocatedBytesForCurrentThread();
                watch.Restart();
                for (int i = 0; i < steps; i++) step();
                micros[k][r] = watch.Elapsed.TotalMicroseconds / steps;
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            }
        }
        bench.Cleanup();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{rounds} alternating rounds of {steps} steps each; ratio: the median of the rounds' ratios to the direct step, (the middle half of them)"));
        Console.WriteLine("| | median µs | ratio | middle half of the ratios |");
        Console.WriteLine("|---|---|---|---|");
        for (int k = 0; k < kinds.Length; k++)
        {
            var ratios = new double[rounds];
            for (int r = 0; r < rounds; r++) ratios[r] = micros[k][r] / micros[0][r];
            Array.Sort(ratios);
            var sorted = (double[])micros[k].Clone();
            Array.Sort(sorted);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {kinds[k].Name} | {sorted[rounds / 2]:0.0} | {ratios[rounds / 2]:0.000} | {ratios[rounds / 4]:0.000} to {ratios[rounds * 3 / 4]:0.000} |"));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"allocated in the measured steps: {bytes} bytes"));
        return 0;
    }
}
