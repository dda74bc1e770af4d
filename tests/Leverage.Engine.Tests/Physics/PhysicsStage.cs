/*
 * Gives the physics tests a ready scene and a component that writes down what a body is told.
 * PhysicsStage wraps a TestScene, and its builders make an object, place it, then add the collider
 * and, for boxes and spheres, a RigidBody. ContactRecorder is added to the object under test; its
 * lists fill while frames run and are read afterwards.
 */
using System.Numerics;
using Leverage.Engine.Physics;
using Leverage.Engine.Scenes;

namespace Leverage.Engine.Tests.Physics;

/// <summary>A headless scene with physics and tiny builders: ground, boxes, spheres; one fixed step per frame.</summary>
public sealed class PhysicsStage : IDisposable
{
    public PhysicsStage() => Test = new TestScene();

    public TestScene Test { get; }

    public Scene Scene => Test.Scene;

    public PhysicsWorld World => Scene.GetSystem<PhysicsWorld>();

    /// <summary>A static 20 × 1 × 20 slab whose top face is at y = 0.</summary>
    public BoxCollider Ground(string name = "Ground")
    {
        var obj = Test.Make(name);
        // Half the height below zero: -0.5 + 1 / 2 puts the top face at y = 0.
        obj.Transform.Position = new Vector3(0f, -0.5f, 0f);
        var box = obj.AddComponent<BoxCollider>();
        box.Size = new Vector3(20f, 1f, 20f);
        return box;
    }

    /// <summary>
    /// The position is the box's centre and size its full edge, so a box of size 1 rests on Ground
    /// at y = 0.5. Position is set in world space after parenting, so a parent's pose does not
    /// shift it.
    /// </summary>
    public RigidBody Box(string name, Vector3 position, float mass = 1f, float size = 1f, SceneObject? parent = null)
    {
        var obj = Test.Make(name, parent);
        obj.Transform.Position = position;
        obj.AddComponent<BoxCollider>().Size = new Vector3(size);
        var rb = obj.AddComponent<RigidBody>();
        rb.Mass = mass;
        return rb;
    }

    public RigidBody Sphere(string name, Vector3 position, float radius = 0.5f, float mass = 1f)
    {
        var obj = Test.Make(name);
        obj.Transform.Position = position;
        obj.AddComponent<SphereCollider>().Radius = radius;
        var rb = obj.AddComponent<RigidBody>();
        rb.Mass = mass;
        return rb;
    }

    /// <summary>Runs frames of 1/60 s: one fixed step each at time scale 1.</summary>
    public void Frames(int n = 1) => Test.Frames(n);

    /// <summary>
    /// Ends the scene with the stage, so tests hold the stage in a using declaration.
    /// </summary>
    public void Dispose() => Test.Dispose();
}

/// <summary>Writes each contact and trigger moment it receives, with the step it came in.</summary>
public sealed class ContactRecorder : Component
{
    public readonly List<string> Events = new();
    public readonly List<float> BeginImpulses = new();
    public readonly List<Vector3> BeginNormals = new();
    public readonly List<Collider> TriggerOthers = new();
    /// <summary>
    /// Runs parallel to TriggerOthers: the same index gives the step in which that collider was
    /// reported.
    /// </summary>
    public readonly List<long> TriggerSteps = new();

    PhysicsWorld World => Scene.GetSystem<PhysicsWorld>();

    protected override void ContactBegin(ContactReport contact)
    {
        Events.Add($"begin {contact.Other.Name} @{contact.Step}");
        BeginImpulses.Add(contact.Impulse.Length());
        // A report without contact points adds a zero normal, which keeps BeginNormals and
        // BeginImpulses aligned by index.
        BeginNormals.Add(contact.ContactCount > 0 ? contact.GetContact(0).Normal : Vector3.Zero);
    }

    protected override void ContactContinue(ContactReport contact) => Events.Add($"continue {contact.Other.Name} @{contact.Step}");

    protected override void ContactEnd(ContactReport contact) => Events.Add($"end {contact.Other.Name} @{contact.Step}");

    protected override void TriggerContinue(Collider other)
    {
        TriggerOthers.Add(other);
        TriggerSteps.Add(World.StepCount);
    }
}
