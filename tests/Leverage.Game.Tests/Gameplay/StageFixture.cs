using System.Numerics;
using Leverage.Engine.Hosting;
using Leverage.Engine.Input;
using Leverage.Engine.Physics;
using Leverage.Engine.Rendering;
using Leverage.Engine.Scenes;
using Leverage.Engine.UI;
using Leverage.Game.Flow;
using Leverage.Game.Gameplay;

namespace Leverage.Game.Tests.Gameplay;

/// <summary>
/// A bare stage to play in: the main camera of the game (at (0, −2, −20), 50° field of view, 540×960 screen), a
/// controller canvas with its play layer, pad and lever and the stage play controller, and characters, goals and
/// obstacles built the way a stage file builds them (held, filled, then released). Frames last 1/60 s unless told.
/// </summary>
sealed class StageFixture : IDisposable
{
    public StageFixture(double frameSeconds = 1.0 / 60.0)
    {
        Scene = new Scene();
        Lines = Scene.Log.Capture();
        Scene.Log.Enabled = true;
        Host = new GameHost(Scene, new HostOptions { Input = Pointer, FixedDelta = frameSeconds });

        var camera = new SceneObject("Main Camera", Scene, held: true);
        camera.Transform.Position = new Vector3(0, -2, -20);
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = 50;
        cam.IsMain = true;
        camera.ReleaseHold();

        var canvas = new SceneObject("Canvas", Scene, held: true) { Tag = "GameController" };
        canvas.AddComponent<Canvas>();
        var play = Child(canvas, "Play");
        var pad = Child(play, "Pad");
        pad.AddComponent<RectTransform>();
        pad.SetActive(false);
        Child(pad, "Lever").AddComponent<RectTransform>();
        Child(play, "Skip");
        Child(Child(canvas, "Basis"), "Money");
        PlayManager = canvas.AddComponent<PlayManager>();
        canvas.ReleaseHold();
        Canvas = canvas;
    }

    public Scene Scene { get; }
    public GameHost Host { get; }
    public PointerDriver Pointer { get; } = new(new Vector2(270, 480));
    public List<string> Lines { get; }
    public SceneObject Canvas { get; }
    public PlayManager PlayManager { get; }
    public SceneObject Pad => Canvas.Find("Play/Pad")!;
    public SceneObject Lever => Canvas.Find("Play/Pad/Lever")!;
    public PhysicsWorld Physics => Scene.GetSystem<PhysicsWorld>();

    public void Frames(int n = 1) => Host.Run(n);

    public static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name, parent.Scene);
        child.SetParent(parent, keepWorld: false);
        return child;
    }

    /// <summary>
    /// A character as the stages have it: a capsule body kept in the x-y plane, a weightless bar beside the hands
    /// that ignores its holder, and the visible body with its arms. No gravity unless asked for, no drag.
    /// </summary>
    public PlayerController Player(Vector3 position, Action<PlayerController.SettingClass>? setting = null, bool gravity = false)
    {
        var player = new SceneObject("Player", Scene, held: true) { Tag = "Player" };
        player.Transform.Position = position;
        var body = player.AddComponent<RigidBody>();
        body.UseGravity = gravity;
        body.AngularDrag = 0f;
        body.Constraints = RigidbodyConstraints.PlaneXY;
        var capsule = player.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.35f;
        capsule.Height = 1.3f;
        var controller = player.AddComponent<PlayerController>();
        controller.Setting.center = new Vector3(0, 0.25f, 0);
        setting?.Invoke(controller.Setting);

        var bar = Child(player, "Bar");
        bar.Transform.LocalPosition = controller.Setting.center;
        var barBody = bar.AddComponent<RigidBody>();
        barBody.UseGravity = false;
        barBody.Constraints = RigidbodyConstraints.PlaneXY;
        var barShape = bar.AddComponent<CapsuleCollider>();
        barShape.Radius = 0.09f;
        barShape.Height = 1.3f;
        barShape.Direction = CapsuleDirection.Z;
        bar.AddComponent<BarController>();
        bar.AddComponent<IgnoreParentCollision>();
        Child(Child(player, "Body"), "Arms");
        player.ReleaseHold();
        return controller;
    }

    /// <summary>A static box (ground, wall) or a trigger box.</summary>
    public SceneObject Box(string name, Vector3 position, Vector3 size, bool trigger = false, string tag = "Untagged")
    {
        var box = new SceneObject(name, Scene, held: true) { Tag = tag };
        box.Transform.Position = position;
        var collider = box.AddComponent<BoxCollider>();
        collider.Size = size;
        collider.IsTrigger = trigger;
        box.ReleaseHold();
        return box;
    }

    /// <summary>Starts the swing routine the way the stage play routine does: on the stage play controller, during play.</summary>
    public Engine.Routines.Routine StartSwing(PlayerController player)
    {
        PlayManager.Status.playing = true;
        PlayManager.Status.player = player.Object;
        return PlayManager.StartRoutine(player.PlayerMove());
    }

    public void Dispose() => Scene.Dispose();
}

/// <summary>Reads a rigid body's velocity after the frame's physics and before any routine has touched it again.</summary>
sealed class VelocityProbe : Component
{
    public RigidBody? Body;
    public Vector3 AfterPhysics;
    public Vector3 PositionBefore;
    public float DeltaBefore;

    protected override void Frame()
    {
        if (Body is not null) AfterPhysics = Body.Velocity;
    }

    protected override void LateFrame()
    {
        if (Body is null) return;
        PositionBefore = Body.Transform.Position;
        DeltaBefore = Time.DeltaTime;
    }

    public static VelocityProbe On(RigidBody body)
    {
        var probe = new SceneObject("Probe", body.Scene).AddComponent<VelocityProbe>();
        probe.Body = body;
        return probe;
    }
}
