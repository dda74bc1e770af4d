/*
 * Corrects the body's velocity once per frame in an endless routine, through PlayerController's
 * limit helpers; it never writes the position, so an obstacle past a border only loses its outward
 * speed.
 */
using System.Collections;
using Leverage.Engine.Physics;
using Leverage.Engine.Scenes;
using Leverage.Game.Flow;

namespace Leverage.Game.Gameplay;

/// <summary>Keeps a loose obstacle inside the character's travel bounds and under a speed limit, for the stage's whole life.</summary>
public sealed class ObstacleController : Component
{
    public SceneObject canvas = null!;
    public SceneObject play = null!;
    public PlayManager playManager = null!;
    public RigidBody _rigidbody = null!;
    public SettingClass Setting = new();

    public sealed class SettingClass
    {
        public float speedLimit = 5f;
    }

    protected override void Created()
    {
        canvas = Scene.FindWithTag("GameController")!;
        play = canvas.Find("Play")!;
        playManager = canvas.GetComponent<PlayManager>()!;
        _rigidbody = GetComponent<RigidBody>()!;
    }

    protected override void BeforeFirstFrame() => StartRoutine(ObstacleMove());

    public IEnumerator ObstacleMove()
    {
        Log.Write("ObstacleMove()");
        // Read once, so a later change of the camera's view does not move these borders; without a
        // main camera they are infinite.
        var (leftBorder, rightBorder) = PlayerController.TravelBounds();
        while (true)
        {
            PlayerController.LimitTravel(_rigidbody, Transform.Position.X, leftBorder, rightBorder);
            // At the default limit of 5, velocity (6, 8, 0) has length 10 and becomes (3, 4, 0).
            PlayerController.LimitSpeed(_rigidbody, Setting.speedLimit);
            yield return null;
        }
    }
}
