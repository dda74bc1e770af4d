using System.Collections;
using System.Numerics;
using Leverage.Engine.Mathematics;
using Leverage.Engine.Physics;
using Leverage.Engine.Rendering;
using Leverage.Engine.Scenes;
using Leverage.Game.Flow;
using Leverage.Game.Services;
using Leverage.Game.Toolkit;

namespace Leverage.Game.Gameplay;

/// <summary>
/// The control scheme: a press places the virtual pad, the lever drives the bar towards a target around the
/// character's hands, and a touching bar pushes the character the other way. Also handles the character's contacts
/// and the goal. Sits on the character (tagged "Player").
/// </summary>
public sealed class PlayerController : Component
{
    /// <summary>How far the lever can leave the pad's centre, in pixels.</summary>
    public const float LeverReach = 60f;

    public SceneObject canvas = null!;
    public SceneObject play = null!;
    public PlayManager playManager = null!;
    public RigidBody _rigidbody = null!;
    public SettingClass Setting = new();
    public bool hitting;

    public sealed class SettingClass
    {
        public Vector3 center = new(0, 1, 0);
        public float length = 1f;
        public float sensitivity = 1f;
        public float power = 1f;
        public float speedLimit = 5f;
        public float angleLimit = 15f;
        public Vector3 gravityCenter = new(0, -1, 0);
    }

    protected override void Created()
    {
        canvas = Scene.FindWithTag("GameController")!;
        play = canvas.Find("Play")!;
        playManager = canvas.GetComponent<PlayManager>()!;
        _rigidbody = GetComponent<RigidBody>()!;
    }

    protected override void BeforeFirstFrame() => _rigidbody.CenterOfMass = Setting.gravityCenter;

    /// <summary>The holding point H in world space.</summary>
    Vector3 HoldingPoint()
    {
        var t = Transform;
        return t.Position + Setting.center.X * t.Right + Setting.center.Y * t.Up + Setting.center.Z * t.Forward;
    }

    /// <summary>The swing routine: runs every frame of a play until the stage play routine stops it.</summary>
    public IEnumerator PlayerMove()
    {
        Log.Write("PlayerMove()");
        var bar = Object.Find("Bar")!;
        var body = Object.Find("Body")!;
        var arms = body.Find("Arms")!;
        var pad = play.Find("Pad")!;
        var lever = pad.Find("Lever")!;
        Vector3 originPosition = Vector3.Zero;
        var barController = bar.GetComponent<BarController>()!;
        var barRigidbody = bar.GetComponent<RigidBody>()!;
        var (leftBorder, rightBorder) = TravelBounds();

        while (true)
        {
            var input = Scene.Input;
            float dt = Time.DeltaTime;
            Vector3 h = HoldingPoint();
            if (input.PointerPressed)
            {
                originPosition = new Vector3(input.PointerPosition, 0f);
                pad.SetActive(true);
                pad.Transform.Position = originPosition;
            }
            if (input.PointerHeld)
            {
                Vector3 offset = new Vector3(input.PointerPosition, 0f) - originPosition;
                float len = offset.Length();
                if (len > 0f) offset = offset / len * MathF.Min(len, LeverReach);
                lever.Transform.LocalPosition = offset;
                Vector3 target = h + offset / LeverReach * Setting.length;
                barRigidbody.Velocity = Vector3.Zero;
                barRigidbody.AngularVelocity = Vector3.Zero;
                barRigidbody.AddForce((target - bar.Transform.Position) * Setting.sensitivity * dt, ForceMode.VelocityChange);
                if (barController.hitting)
                    _rigidbody.AddForce((bar.Transform.Position - target) * Setting.power * dt, ForceMode.Acceleration);
            }
            if (input.PointerReleased)
            {
                pad.SetActive(false);
                lever.Transform.LocalPosition = Vector3.Zero;
            }

            Vector3 d = bar.Transform.Position - h;
            body.Transform.LocalRotation = Rotations.FromEuler(0f, d.X >= 0f ? 90f : -90f, 0f);
            if (d.Length() > 0f)
            {
                var aim = Rotations.LookRotation(d, Vector3.UnitY);
                arms.Transform.Rotation = aim;
                bar.Transform.Rotation = aim;
            }

            Vector3 l = bar.Transform.LocalPosition - Setting.center;
            float reach = l.Length();
            if (reach > Setting.length && barController.hitting)
            {
                // The overshoot is measured in the character's frame and applied as a world direction, as tuned.
                Vector3 u = l / reach;
                float e = reach - Setting.length;
                _rigidbody.AddForce(u * e * Setting.sensitivity * dt, ForceMode.VelocityChange);
                barRigidbody.AddForce(-u * e * Setting.sensitivity * dt, ForceMode.VelocityChange);
            }
            else
            {
                barRigidbody.Velocity = _rigidbody.Velocity;
            }

            LimitTravel(_rigidbody, Transform.Position.X, leftBorder, rightBorder);
            LimitSpeed(_rigidbody, Setting.speedLimit);
            LimitTilt(_rigidbody, Transform.EulerAngles.Z, Setting.angleLimit);
            yield return null;
        }
    }

    /// <summary>World x bounds one unit inside the edges of what the main camera sees at its own depth.</summary>
    internal static (float Left, float Right) TravelBounds()
    {
        var camera = Camera.Main;
        if (camera is null) return (float.NegativeInfinity, float.PositiveInfinity);
        float depth = MathF.Abs(camera.Transform.Position.Z);
        float left = camera.ViewportToWorldPoint(new Vector3(0f, 0f, depth)).X + 1f;
        float right = camera.ViewportToWorldPoint(new Vector3(1f, 1f, depth)).X - 1f;
        return (left, right);
    }

    internal static void LimitTravel(RigidBody body, float x, float left, float right)
    {
        Vector3 v = body.Velocity;
        if (x <= left) body.Velocity = new Vector3(MathF.Max(0f, v.X), v.Y, v.Z);
        v = body.Velocity;
        if (x >= right) body.Velocity = new Vector3(MathF.Min(0f, v.X), v.Y, v.Z);
    }

    internal static void LimitSpeed(RigidBody body, float limit)
    {
        Vector3 v = body.Velocity;
        float speed = v.Length();
        if (speed >= limit && speed > 0f) body.Velocity = v / speed * limit;
    }

    /// <summary>Stops turning past the tilt limit; a tilt read as 340° counts as −20°.</summary>
    internal static void LimitTilt(RigidBody body, float eulerZ, float limit)
    {
        float a = eulerZ;
        if (a > 180f) a -= 360f;
        if (a < -180f) a += 360f;
        float spin = body.AngularVelocity.Z;
        if (a >= limit && spin >= 0f) body.AngularVelocity = Vector3.Zero;
        else if (a <= -limit && spin <= 0f) body.AngularVelocity = Vector3.Zero;
    }

    protected override void ContactBegin(ContactReport contact)
    {
        hitting = true;
        if (playManager.Status.playing) HitField(contact);
    }

    protected override void ContactContinue(ContactReport contact) => hitting = true;

    protected override void ContactEnd(ContactReport contact) => hitting = false;

    protected override void TriggerContinue(Collider other)
    {
        if (playManager.Status.playing && hitting && other.Object.CompareTag("Goal")) HitGoal(other);
    }

    /// <summary>A new contact during play: a short vibration for a hard one, and an impact puff.</summary>
    public void HitField(ContactReport collision)
    {
        Log.Write($"HitField({collision})");
        float impulse = collision.Impulse.Length();
        if (impulse > 1f && MasterData.ConfigClass.vibration) DeviceFunc.Vibrate(DeviceFunc.VibrateType.Short);
        var effect = Scene.Resources.Instantiate("Effect/Impulse");
        if (collision.ContactCount > 0)
        {
            var point = collision.GetContact(0);
            effect.Transform.Position = point.Point;
            effect.Transform.Rotation = Rotations.LookRotation(point.Normal, Vector3.UnitY);
        }
        effect.Transform.LocalScale *= MathF.Min(impulse, 2.5f);
        playManager.StartRoutine(SystemFunc.ParticleDestroy(effect));
    }

    /// <summary>Ends the play: freezes the character and the bar. <paramref name="other"/> is the goal, or none for a skip.</summary>
    public void HitGoal(Collider? other)
    {
        Log.Write($"HitGoal({(other is null ? "" : other.ToString())})");
        playManager.Status.playing = false;
        _rigidbody.Velocity = Vector3.Zero;
        _rigidbody.AngularVelocity = Vector3.Zero;
        var bar = Object.Find("Bar")!.GetComponent<RigidBody>()!;
        // A kinematic body still travels by the velocity it has: drop it so the bar really stays put.
        bar.Velocity = Vector3.Zero;
        bar.AngularVelocity = Vector3.Zero;
        bar.CollisionDetection = CollisionDetectionMode.Discrete;
        bar.IsKinematic = true;
    }
}
