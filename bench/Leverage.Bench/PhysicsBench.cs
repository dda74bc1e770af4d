using System.Numerics;
using BenchmarkDotNet.Attributes;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Leverage.Engine.Physics;
using Leverage.Engine.Scenes;
using EngineBody = Leverage.Engine.Physics.RigidBody;

namespace Leverage.Bench;

/// <summary>
/// One fixed step of a 30-body stage (boxes and balls on a ground, some touching, all awake) through our engine
/// (transform sync, pending additions, contact reports to a listener on each body) against the same bodies in
/// bare Jitter2 with the same settings. Allocated bytes per step come from the memory diagnoser.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBench
{
    const float Dt = 1f / 60f;
    const int Count = 30;

    Scene _scene = null!;
    PhysicsWorld _engine = null!;
    readonly List<EngineBody> _engineBodies = new();
    World _bare = null!;

    sealed class Listener : Component
    {
        public int Contacts;

        protected override void ContactBegin(ContactReport contact) => Contacts++;

        protected override void ContactContinue(ContactReport contact) => Contacts += contact.ContactCount;
    }

    static Vector3 Place(int i) => new((i % 6) * 1.6f - 4f, 0.5f + (i / 6) * 1.05f, (i % 3) * 0.2f);

    [GlobalSetup]
    public void Setup()
    {
        _scene = new Scene();
        var ground = new SceneObject("Ground", _scene);
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);
        for (int i = 0; i < Count; i++)
        {
            var obj = new SceneObject($"Body{i}", _scene);
            obj.Transform.Position = Place(i);
            if (i % 5 == 4) obj.AddComponent<SphereCollider>().Radius = 0.5f;
            else obj.AddComponent<BoxCollider>();
            obj.AddComponent<Listener>();
            _engineBodies.Add(obj.AddComponent<EngineBody>());
        }
        _engine = _scene.GetSystem<PhysicsWorld>();
        _engine.AllowSleep = false; // keep every body in the solve for a steady measure

        _bare = new World
        {
            SubstepCount = _engine.Substeps,
            SolveMode = SolveMode.Deterministic,
            AllowDeactivation = false,
            Gravity = new JVector(0f, -9.81f, 0f),
        };
        var floor = _bare.CreateRigidBody();
        floor.AddShape(new BoxShape(40f, 1f, 40f));
        floor.Position = new JVector(0f, -0.5f, 0f);
        floor.MotionType = MotionType.Static;
        for (int i = 0; i < Count; i++)
        {
            var body = _bare.CreateRigidBody();
            body.AddShape(i % 5 == 4 ? new SphereShape(0.5f) : new BoxShape(1f));
            Vector3 p = Place(i);
            body.Position = new JVector(p.X, p.Y, p.Z);
        }

        // Let both settle into resting contact before measuring.
        for (int i = 0; i < 120; i++)
        {
            _scene.RunFrame(Dt, default);
            _bare.Step(Dt, false);
        }
    }

    [Benchmark(Baseline = true, Description = "bare Jitter2 step, 30 bodies")]
    public void BareStep() => _bare.Step(Dt, false);

    [Benchmark(Description = "engine step, 30 bodies (sync, contacts, reports)")]
    public void EngineStep() => _engine.RunStep(Dt);

    [Benchmark(Description = "engine frame with one step and a velocity change per body")]
    public void EngineFrame()
    {
        for (int i = 0; i < _engineBodies.Count; i++) _engineBodies[i].AddForce(new Vector3(0f, 0.01f, 0f), ForceMode.VelocityChange);
        _scene.RunFrame(Dt, default);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _scene.Dispose();
        _bare.Dispose();
    }
}
