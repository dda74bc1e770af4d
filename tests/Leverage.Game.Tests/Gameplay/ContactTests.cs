/*
 * Checks what the character does on touching something: the impact effect, the vibration, the
 * contact flags and the end of play at the goal. One test hands HitField a report built by hand,
 * so the impulse is exact; the others let the physics of a StageFixture produce the contacts over
 * real frames. Order matters in them: the boxes and the character are placed first, then play is
 * started, and only then do frames run.
 */
using System.Numerics;
using System.Reflection;
using Leverage.Engine.Particles;
using Leverage.Engine.Physics;
using Leverage.Engine.Platform.Vibration;
using Leverage.Engine.Scenes;
using Leverage.Game.Flow;
using Leverage.Game.Gameplay;

namespace Leverage.Game.Tests.Gameplay;

/// <summary>The character's contacts, the impact effect and the goal. The vibration switch is a saved value.</summary>
public sealed class ContactTests
{
    /// <summary>A contact report as the physics world hands it over, with an impulse and one point of our choosing.</summary>
    static ContactReport Report(Collider self, Collider other, Vector3 impulse, Vector3 point, Vector3 normal)
    {
        // The report is filled by reflection. PointBuffer is looked up by a plain string, so
        // renaming that field breaks this helper at run time and not at compile time.
        var report = new ContactReport();
        var type = typeof(ContactReport);
        type.GetProperty(nameof(ContactReport.Self))!.SetValue(report, self);
        type.GetProperty(nameof(ContactReport.Other))!.SetValue(report, other);
        type.GetProperty(nameof(ContactReport.Impulse))!.SetValue(report, impulse);
        // The count tells readers how much of the point buffer is valid, so it has to match the
        // single entry written below.
        type.GetProperty(nameof(ContactReport.ContactCount))!.SetValue(report, 1);
        var points = (ContactPoint[])type.GetField("PointBuffer", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(report)!;
        points[0] = new ContactPoint(point, normal, 0f, impulse.Length());
        return report;
    }

    /// <summary>
    /// Effects are found as live root objects with a particle system. Templates are left out, since
    /// they are not impacts that were made.
    /// </summary>
    static List<SceneObject> Impacts(Scene scene) => scene.Roots.Where(o => o.IsAlive && !o.IsTemplate && o.GetComponent<ParticleSystem>() is not null).ToList();

    [Theory]
    [InlineData(0.8f, true, 0.8f, false)] // soft: the effect at its impulse's scale, no vibration
    [InlineData(1f, true, 1f, false)] // an impulse of exactly 1 is not hard
    [InlineData(4f, true, 2.5f, true)] // hard: a short vibration, the effect's scale capped at 2.5
    [InlineData(4f, false, 2.5f, false)] // hard, with vibration switched off
    public void A_new_contact_scales_the_impact_effect_by_its_impulse_and_vibrates_when_hard(
        float impulse, bool vibration, float scale, bool vibrates)
    {
        using var f = new StageFixture();
        var vibrator = new VibrationService(canVibrate: true);
        f.Scene.AddSystem(vibrator);
        // The configuration is static and outlives the fixture, so each case sets the switch
        // itself.
        MasterData.ConfigClass.vibration = vibration;
        var player = f.Player(new Vector3(0, -3, 0));
        var ground = f.Box("Ground", new Vector3(0, -9, 0), new Vector3(20, 8, 4));
        var normal = Vector3.Normalize(new Vector3(1, 1, 0));
        var point = new Vector3(0.3f, -3.6f, 0);

        // Called directly with no frame run before it, so the one effect found below can only come
        // from this report.
        player.HitField(Report(player.GetComponent<CapsuleCollider>()!, ground.GetComponent<BoxCollider>()!,
            new Vector3(0, impulse, 0), point, normal));

        var effect = Assert.Single(Impacts(f.Scene));
        Assert.Null(effect.Parent);
        Assert.Equal(point, effect.Transform.Position);
        Assert.True(Vector3.Distance(normal, effect.Transform.Forward) < 1e-4f, $"facing {effect.Transform.Forward}");
        // The scale follows the impulse up to the cap: 0.8 stays 0.8, while 4 becomes 2.5 on all
        // three axes.
        Assert.True(Vector3.Distance(new Vector3(scale), effect.Transform.LocalScale) < 1e-5f, $"scale {effect.Transform.LocalScale}");
        Assert.Equal(vibrates ? 1 : 0, vibrator.Requests.Count);
        if (vibrates) Assert.Equal(50, vibrator.Requests[0].Milliseconds);
        Assert.Contains(f.Lines, l => l.StartsWith("HitField(ContactReport (", StringComparison.Ordinal));

        // The stage play controller watches the effect and removes it once its puff has died out.
        Assert.Contains(f.Lines, l => l == $"ParticleDestroy({effect})");
        f.Frames(120);
        Assert.False(effect.IsAlive);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Landing_makes_an_impact_on_the_ground_facing_up_only_during_play(bool playing)
    {
        using var f = new StageFixture();
        f.Box("Ground", new Vector3(0, -9, 0), new Vector3(20, 8, 4));
        var player = f.Player(new Vector3(0, -3.5f, 0), gravity: true);
        // Set before the first frame, so that it already holds when the character lands.
        f.PlayManager.Status.playing = playing;
        Assert.True(f.Host.RunUntil(() => player.hitting, 120), "the character never landed");

        var impacts = Impacts(f.Scene);
        if (!playing)
        {
            // The landing still sets the hitting flag here; it is the effect alone that is held
            // back outside play.
            Assert.Empty(impacts);
            return;
        }
        var effect = impacts[0];
        // The ground is centred at -9 and 8 high, so its top, where the contact lies, is at -9 + 4
        // = -5.
        Assert.Equal(-5f, effect.Transform.Position.Y, 1);
        Assert.True(Vector3.Distance(Vector3.UnitY, effect.Transform.Forward) < 1e-3f, $"facing {effect.Transform.Forward}");
    }

    [Fact]
    public void Flying_through_the_goal_does_not_end_the_play_but_touching_down_inside_it_does()
    {
        using var f = new StageFixture();
        f.Box("Ground", new Vector3(0, -9, 0), new Vector3(20, 8, 4));
        // The goal reaches from 0 to 2 across and from -5 to -2 in height. Its underside meets the
        // ground's top, so a character standing there is inside it, and one flying at -3 passes
        // through it.
        var goal = f.Box("Goal", new Vector3(1, -3.5f, 0), new Vector3(2, 3, 2), trigger: true, tag: "Goal");
        var player = f.Player(new Vector3(-1.5f, -3, 0));
        f.StartSwing(player);

        // Across the trigger in the air: nothing touches the character.
        player._rigidbody.Velocity = new Vector3(4, 0, 0);
        for (int i = 0; i < 70; i++)
        {
            f.Frames();
            // The speed is set again after each frame, so nothing that alters it on the way can
            // keep the character from crossing.
            player._rigidbody.Velocity = new Vector3(4, 0, 0);
        }
        // Without this, a character that stopped short of the goal would let the next check pass
        // for the wrong reason.
        Assert.True(player.Transform.Position.X > 2.5f, "the character never crossed the goal");
        Assert.True(f.PlayManager.Status.playing);

        // Put back above the goal and let fall onto the ground inside it.
        player.Transform.Position = new Vector3(1, -3, 0);
        player._rigidbody.Velocity = Vector3.Zero;
        player._rigidbody.UseGravity = true;
        Assert.True(f.Host.RunUntil(() => !f.PlayManager.Status.playing, 120), "touching down inside the goal did not end the play");
        Assert.True(player.hitting);
        Assert.Contains($"HitGoal({goal.GetComponent<BoxCollider>()})", f.Lines);
    }

    [Fact]
    public void HitGoal_stops_the_character_at_once_and_leaves_the_bar_to_physics_no_more()
    {
        using var f = new StageFixture();
        var player = f.Player(new Vector3(0, -3, 0));
        var bar = player.Object.Find("Bar")!;
        var barBody = bar.GetComponent<RigidBody>()!;
        f.StartSwing(player);
        player._rigidbody.Velocity = new Vector3(2, 3, 0);
        player._rigidbody.AngularVelocity = new Vector3(0, 0, 1);
        f.Frames(3);
        // The bar must really be moving beforehand, or finding it frozen later would prove little.
        Assert.NotEqual(Vector3.Zero, barBody.Velocity);

        player.HitGoal(null);
        // No frame runs between HitGoal and these checks, so the stop has to happen inside the
        // call itself.
        Assert.False(f.PlayManager.Status.playing);
        Assert.Equal(Vector3.Zero, player._rigidbody.Velocity);
        Assert.Equal(Vector3.Zero, player._rigidbody.AngularVelocity);
        Assert.Equal(CollisionDetectionMode.Discrete, barBody.CollisionDetection);
        Assert.True(barBody.IsKinematic);
        // A null collider is logged as nothing between the brackets, whereas a real one is written
        // out by its text.
        Assert.Contains("HitGoal()", f.Lines);

        // The swing routine is stopped by the stage play routine; without it the frozen pair stays where it is.
        f.PlayManager.StopAllRoutines();
        // Measured after the routines are stopped, so a later shift could only come from physics
        // or from something else still moving the bar.
        Vector3 barAt = bar.Transform.Position;
        f.Frames(30);
        Assert.True(Vector3.Distance(barAt, bar.Transform.Position) < 1e-4f, $"the bar moved from {barAt} to {bar.Transform.Position}");
    }

    [Fact]
    public void The_contact_flags_follow_begin_continue_and_end()
    {
        using var f = new StageFixture();
        f.Box("Ground", new Vector3(0, -9, 0), new Vector3(20, 8, 4));
        var player = f.Player(new Vector3(0, -4.2f, 0), gravity: true);
        var bar = player.Object.Find("Bar")!.GetComponent<BarController>()!;
        Assert.False(player.hitting);
        Assert.True(f.Host.RunUntil(() => player.hitting, 60));
        f.Frames(10);
        Assert.True(player.hitting); // continue events keep it set while resting
        Assert.False(bar.hitting); // the bar touches nothing, and never its own holder

        // Gravity goes off first, or the character would start falling back. At height 0 it is 5
        // above the ground's top, and the few frames let the end of the contact be reported.
        player._rigidbody.UseGravity = false;
        player.Transform.Position = new Vector3(0, 0, 0);
        f.Frames(3);
        Assert.False(player.hitting);
    }
}
