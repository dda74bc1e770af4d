using System.Numerics;
using Leverage.Engine.Physics;

namespace Leverage.Engine.Tests.Physics;

/// <summary>Surface values and masses act whenever they are set: before a collider or body joins the world, or after.</summary>
public class MaterialAndMassTests
{
    public enum When { BeforeJoining, AfterJoining }

    [Theory]
    [InlineData(When.BeforeJoining, 1f, true)]
    [InlineData(When.AfterJoining, 1f, true)]
    [InlineData(When.BeforeJoining, 0f, false)]
    public void A_ball_bounces_off_a_bouncy_static_ground_whenever_its_material_was_set(When when, float bounciness, bool bounces)
    {
        using var stage = new PhysicsStage();
        var groundObject = stage.Test.Make("Ground");
        groundObject.Transform.Position = new Vector3(0f, -0.5f, 0f);
        if (when == When.BeforeJoining) groundObject.SetActive(false);
        var ground = groundObject.AddComponent<BoxCollider>();
        ground.Size = new Vector3(20f, 1f, 20f);
        ground.Material = new PhysicMaterial(0.6f, bounciness);
        groundObject.SetActive(true);
        var ball = stage.Sphere("Ball", new Vector3(0f, 2.5f, 0f)); // its lowest point 2 m up, no bounce of its own

        // It lands after about 38 frames; watch the highest point it reaches afterwards.
        stage.Frames(45);
        float highest = float.MinValue;
        for (int i = 0; i < 60; i++)
        {
            stage.Frames(1);
            highest = MathF.Max(highest, ball.Transform.Position.Y);
        }

        if (bounces) Assert.True(highest > 1.5f, $"the ball rose only to {highest} m after landing on a bounciness of {bounciness}");
        else Assert.True(highest < 0.6f, $"the ball rose to {highest} m off a ground that does not bounce");
    }

    [Theory]
    [InlineData(When.BeforeJoining)]
    [InlineData(When.AfterJoining)]
    public void A_heavy_body_is_hard_to_push_whenever_its_mass_was_set(When when)
    {
        using var stage = new PhysicsStage();
        stage.World.Gravity = Vector3.Zero;
        var heavyObject = stage.Test.Make("Heavy");
        heavyObject.Transform.Position = new Vector3(2f, 0f, 0f);
        if (when == When.BeforeJoining) heavyObject.SetActive(false);
        heavyObject.AddComponent<SphereCollider>().Radius = 0.5f;
        var heavy = heavyObject.AddComponent<RigidBody>();
        if (when == When.BeforeJoining) heavy.Mass = 9f;
        heavyObject.SetActive(true);
        stage.Frames(2);
        if (when == When.AfterJoining) heavy.Mass = 9f;
        var light = stage.Sphere("Light", Vector3.Zero, mass: 1f);
        light.Velocity = new Vector3(2f, 0f, 0f);

        stage.Frames(60);

        // Without bounce the two go on together at the shared momentum's speed: 1 kg × 2 m/s over 10 kg.
        Assert.InRange(heavy.Velocity.X, 0.1f, 0.35f);
        Assert.InRange(light.Velocity.X, 0.1f, 0.35f);
    }
}
