/*
 * Runs tweens inside a TestScene and checks them by counting frames of 1/60 s. A test starts from
 * Warm, creates a tween through a Transform or Tween.To, steps frames, and reads the position or
 * value the tween has written. The returned handle tells whether the tween is still active, and
 * the scene's TweenRunner tells how many are left and how many states wait for reuse. Expected
 * numbers follow from duration times 60 for the frames and from the ease for the value, so a wrong
 * frame count usually means a tween that starts or ends a frame off.
 */
using System.Numerics;
using Leverage.Engine.Scenes;
using Leverage.Engine.Tweens;

namespace Leverage.Engine.Tests.Tweens;

public class TweenTests
{
    /// <summary>Runs frames until the tween has ended; returns how many ran.</summary>
    static int FramesUntilDone(TestScene t, Tween tween, int max = 10_000)
    {
        // A tween that has already ended gives 0. The limit keeps a paused or frozen tween from
        // looping forever; the assertion below then reports it.
        int n = 0;
        while (tween.IsActive && n < max)
        {
            t.Frames(1);
            n++;
        }
        Assert.False(tween.IsActive, "the tween did not end");
        return n;
    }

    /// <summary>
    /// One frame runs before anything is created, so tests start on a running clock whose
    /// FrameCount is 0, and the next frame is number 1.
    /// </summary>
    static TestScene Warm()
    {
        var t = new TestScene();
        t.Frames(1);
        return t;
    }

    [Theory]
    [InlineData(1f, 60)]
    [InlineData(0.5f, 120)]
    [InlineData(2f, 30)]
    public void Move_reaches_its_target_exactly_when_its_duration_has_passed_on_the_scaled_clock(float timeScale, int frames)
    {
        using var t = Warm();
        // At half speed a frame brings 1/120 s of scaled time, so one second takes 120 frames; at
        // double speed it takes 30.
        t.Scene.Time.TimeScale = timeScale;
        var obj = t.Make("mover");
        obj.Transform.Position = new Vector3(1, 2, 3);
        var target = new Vector3(-4.3f, 7.1f, 0.2f);
        var tween = obj.Transform.MoveTo(target, 1f);
        Assert.Equal(frames, FramesUntilDone(t, tween));
        // Compared without tolerance: the last write must be the target itself, as start plus
        // difference could be off by a rounding error with values such as 7.1.
        Assert.Equal(target, obj.Transform.Position);
    }

    [Fact]
    public void A_move_is_not_there_one_frame_before_its_end()
    {
        using var t = Warm();
        var obj = t.Make("mover");
        var tween = obj.Transform.MoveTo(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear);
        // One frame short of the end, a linear move stands at 59/60 of the way, about 9.833.
        // Together with the test above this fixes the end at frame 60, whatever rounding the
        // summed frame times carry.
        t.Frames(59);
        Assert.True(tween.IsActive);
        Assert.Equal(10f * 59f / 60f, obj.Transform.Position.X, 1e-4f);
    }

    [Fact]
    public void Out_back_slide_in_overshoots_then_settles_exactly_on_its_place()
    {
        using var t = Warm();
        const float width = 640f;
        var message = t.Make("Message");
        var place = new Vector3(320, 400, 0);
        // The start is one width to the left, at x = 320 - 640 = -320.
        message.Transform.Position = place + new Vector3(-1, 0, 0) * width;
        var tween = message.Transform.MoveTo(place, 2f).SetEase(Ease.OutBack);
        float maxX = float.MinValue;
        int frames = 0;
        while (tween.IsActive)
        {
            t.Frames(1);
            frames++;
            maxX = MathF.Max(maxX, message.Transform.Position.X);
        }
        Assert.Equal(120, frames);
        // OutBack passes the end by 10% of the way, 64 units, to about x = 384. The bound is
        // 377.6, since the frames need not hit the very peak.
        Assert.True(maxX > place.X + 0.09f * width, $"peak {maxX} does not overshoot {place.X}");
        Assert.Equal(place, message.Transform.Position);
    }

    [Fact]
    public void The_default_ease_is_out_quad()
    {
        using var t = Warm();
        var obj = t.Make("mover");
        var tween = obj.Transform.MoveTo(new Vector3(100, 0, 0), 1f);
        Assert.Equal(Ease.OutQuad, tween.Ease);
        t.Frames(30);
        // Half the time with OutQuad gives 0.75 of the way; a linear ease would stand at 50.
        Assert.Equal(75f, obj.Transform.Position.X, 1e-3f);
    }

    [Fact]
    public void Local_move_works_in_the_parents_space()
    {
        using var t = Warm();
        var parent = t.Make("parent");
        parent.Transform.Position = new Vector3(100, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = t.Make("child", parent);
        var tween = child.Transform.LocalMoveTo(new Vector3(0, 5, 0), 0.5f);
        FramesUntilDone(t, tween);
        Assert.Equal(new Vector3(0, 5, 0), child.Transform.LocalPosition);
        // The parent's scale and position apply on top: y = 2 * 5 = 10 and x = 100 + 0.
        Assert.Equal(new Vector3(100, 10, 0), child.Transform.Position);
    }

    /// <summary>Local maxima of a sampled height curve.</summary>
    static int Peaks(List<float> ys)
    {
        int peaks = 0;
        // Strictly above the left neighbour but only not below the right one, so a flat top of two
        // samples counts once: 0, 1, 1, 0 has one peak. The first and last samples are never
        // peaks.
        for (int i = 1; i < ys.Count - 1; i++)
            if (ys[i] > ys[i - 1] && ys[i] >= ys[i + 1]) peaks++;
        return peaks;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(5)]
    public void Jump_hops_the_asked_number_of_times_at_the_asked_height_and_lands_on_its_target(int jumps)
    {
        using var t = Warm();
        var leader = t.Make("leader");
        leader.Transform.Position = new Vector3(2, 1, 3);
        var target = new Vector3(5, 1, -1);
        // The arguments after the target are height, number of hops and duration. In 1.5 s there
        // are 90 frames, so even five hops get 18 samples each, enough to see each of them rise
        // and fall.
        var tween = leader.Transform.JumpTo(target, 1f, jumps, 1.5f).SetEase(Ease.Linear);
        var heights = new List<float> { 1f };
        while (tween.IsActive)
        {
            t.Frames(1);
            var p = leader.Transform.Position;
            // Height above the straight line from start to target.
            heights.Add(p.Y - 1f);
        }
        Assert.Equal(jumps, Peaks(heights));
        Assert.InRange(heights.Max(), 0.99f, 1.0001f);
        Assert.Equal(target, leader.Transform.Position);
    }

    [Fact]
    public void Jump_in_place_lands_where_it_stood()
    {
        using var t = Warm();
        var leader = t.Make("leader");
        // Uneven coordinates make a leftover of the arc or a rounding error show up in the exact
        // comparison at the end.
        var spot = new Vector3(0.3f, -2.7f, 8.1f);
        leader.Transform.Position = spot;
        var tween = leader.Transform.JumpTo(spot, 1f, 2, 1.5f).SetEase(Ease.Linear);
        Assert.Equal(90, FramesUntilDone(t, tween));
        Assert.Equal(spot, leader.Transform.Position);
    }

    [Fact]
    public void Completion_callback_fires_once_after_the_end_value_is_written()
    {
        using var t = Warm();
        var obj = t.Make("mover");
        // The position is recorded inside the callback, which proves that the end value was
        // written before the call.
        var seen = new List<Vector3>();
        var tween = obj.Transform.MoveTo(new Vector3(0, 60, 0), 0.5f).OnComplete(() => seen.Add(obj.Transform.Position));
        t.Frames(120);
        Assert.Equal(new[] { new Vector3(0, 60, 0) }, seen);
        // The tween ended after 30 of the 120 frames. Completing it again through its old handle
        // must do nothing, so the list keeps its single entry.
        tween.Kill(complete: true);
        Assert.Single(seen);
    }

    [Fact]
    public void Kill_stops_where_it_stands_without_callback_and_kill_complete_jumps_to_the_end()
    {
        using var t = Warm();
        var a = t.Make("a");
        var b = t.Make("b");
        int calls = 0;
        // The callbacks add different amounts, so the total shows which one ran: 10 means only the
        // completed tween's, 11 would mean both.
        var ta = a.Transform.MoveTo(new Vector3(10, 0, 0), 1f).OnComplete(() => calls++);
        var tb = b.Transform.MoveTo(new Vector3(10, 0, 0), 1f).OnComplete(() => calls += 10);
        t.Frames(30);
        float stoppedAt = a.Transform.Position.X;
        ta.Kill();
        tb.Kill(complete: true);
        Assert.Equal(10, calls);
        Assert.Equal(new Vector3(10, 0, 0), b.Transform.Position);
        // These frames would carry the first tween past its end if Kill had only paused it.
        t.Frames(60);
        Assert.Equal(stoppedAt, a.Transform.Position.X);
        Assert.Equal(10, calls);
        Assert.Equal(0, t.Scene.GetSystem<TweenRunner>().ActiveCount);
    }

    /// <summary>
    /// Destroys its own object from within a frame, so the tweens lose their target while the scene
    /// is being stepped.
    /// </summary>
    sealed class DestroyOnFrame : Component
    {
        public int AtFrame;

        protected override void Frame()
        {
            if (Time.FrameCount == AtFrame) Object.Destroy();
        }
    }

    [Fact]
    public void A_tween_ends_silently_when_its_object_is_destroyed()
    {
        using var t = Warm();
        var obj = t.Make("doomed");
        obj.AddComponent(new DestroyOnFrame { AtFrame = 20 });
        var child = t.Make("child", obj);
        int calls = 0;
        var own = obj.Transform.MoveTo(new Vector3(5, 0, 0), 1f).OnComplete(() => calls++);
        var childs = child.Transform.JumpTo(new Vector3(5, 0, 0), 1f, 2, 1f).OnComplete(() => calls++);
        float value = 0f;
        // A value tween has no object of its own; SetLink gives it one whose end it shares. The
        // other two depend on the destroyed object directly and through its child.
        var linked = Tween.To(() => value, v => value = v, 1f, 1f).SetLink(obj).OnComplete(() => calls++);
        // Destruction comes in the 20th of these frames. The tweens would have completed by the
        // 60th, so a survivor would have raised calls and brought value to 1.
        t.Frames(90);
        Assert.False(obj.IsAlive);
        Assert.False(own.IsActive);
        Assert.False(childs.IsActive);
        Assert.False(linked.IsActive);
        Assert.Equal(0, calls);
        Assert.True(value < 1f);
        Assert.Equal(0, t.Scene.GetSystem<TweenRunner>().ActiveCount);
    }

    [Fact]
    public void A_callback_that_destroys_the_target_of_a_later_tween_spares_that_tween_any_further_write()
    {
        using var t = Warm();
        var a = t.Make("a");
        var b = t.Make("b");
        // The callback runs at frame 30 while the second tween, started later and 120 frames long,
        // is still under way. DestroyImmediate takes its target away at once, so the runner must
        // check the target again before writing.
        a.Transform.MoveTo(Vector3.One, 0.5f).OnComplete(b.DestroyImmediate);
        var tb = b.Transform.MoveTo(Vector3.One, 2f);
        t.Frames(60);
        Assert.False(b.IsAlive);
        Assert.False(tb.IsActive);
    }

    [Fact]
    public void Delay_holds_the_start_and_the_start_value_is_read_when_the_delay_ends()
    {
        using var t = Warm();
        var obj = t.Make("mover");
        var tween = obj.Transform.MoveTo(new Vector3(10, 0, 0), 1f).SetDelay(0.5f).SetEase(Ease.Linear);
        t.Frames(29);
        Assert.Equal(Vector3.Zero, obj.Transform.Position);
        // Moved by hand during the delay. One more frame ends the delay and 30 bring half the
        // move: 4 + (10 - 4) / 2 = 7. Had the start been read when the tween was created, the
        // result would be 5.
        obj.Transform.Position = new Vector3(4, 0, 0);
        t.Frames(1 + 30);
        Assert.Equal(7f, obj.Transform.Position.X, 1e-4f);
        Assert.Equal(30, FramesUntilDone(t, tween));
    }

    [Fact]
    public void Goto_applies_the_value_of_any_moment_and_the_tween_goes_on_from_there()
    {
        using var t = Warm();
        var obj = t.Make("mover");
        var tween = obj.Transform.MoveTo(new Vector3(8, 0, 0), 2f).SetEase(Ease.InQuad);
        // One second of two is progress 0.5, which InQuad turns into 0.25, and 8 * 0.25 = 2. Goto
        // writes this at once, without a frame, and leaves 60 frames to run.
        tween.Goto(1f);
        Assert.Equal(2f, obj.Transform.Position.X, 1e-5f);
        Assert.Equal(60, FramesUntilDone(t, tween));
        var again = obj.Transform.MoveTo(Vector3.Zero, 2f);
        int calls = 0;
        // A moment past the end counts as the end: the target is written, the callback runs and
        // the tween is over before Goto returns.
        again.OnComplete(() => calls++).Goto(5f);
        Assert.Equal(Vector3.Zero, obj.Transform.Position);
        Assert.Equal(1, calls);
        Assert.False(again.IsActive);
    }

    [Fact]
    public void A_stale_handle_cannot_touch_the_tween_that_reuses_its_state()
    {
        using var t = Warm();
        var obj = t.Make("mover");
        var first = obj.Transform.MoveTo(Vector3.One, 0.1f);
        FramesUntilDone(t, first);
        var second = obj.Transform.MoveTo(Vector3.Zero, 1f);
        Assert.Equal(0, t.Scene.GetSystem<TweenRunner>().PooledCount); // the state was reused
        // The old handle must notice that its state now belongs to another tween. Its calls are
        // ignored rather than refused, and a chain such as SetEase and Pause still runs through.
        first.Kill(complete: true);
        first.SetEase(Ease.InBack).Pause();
        Assert.True(second.IsActive);
        Assert.True(second.IsPlaying);
        Assert.Equal(Tween.DefaultEase, second.Ease);
        Assert.NotEqual(first, second);
    }

    [Theory]
    [InlineData(3, LoopType.Restart, 10f)]
    [InlineData(2, LoopType.Yoyo, 0f)]
    [InlineData(3, LoopType.Yoyo, 10f)]
    public void Loops_repeat_and_end_where_their_last_loop_ends(int loops, LoopType type, float endX)
    {
        using var t = Warm();
        var obj = t.Make("mover");
        var tween = obj.Transform.MoveTo(new Vector3(10, 0, 0), 0.5f).SetEase(Ease.Linear).SetLoops(loops, type);
        t.Frames(45); // 1.5 loops in
        Assert.Equal(type == LoopType.Yoyo ? 5f : 5f, obj.Transform.Position.X, 1e-3f);
        // Each loop takes 30 frames, so 45 remain of three loops and 15 of two.
        Assert.Equal(loops * 30 - 45, FramesUntilDone(t, tween));
        // A yoyo turns back on every second loop: two loops end at the start, three at the target.
        // Restart ends at the target for any count.
        Assert.Equal(endX, obj.Transform.Position.X);
    }

    [Fact]
    public void Pausing_stops_the_clock_of_the_tween_and_play_goes_on_where_it_stood()
    {
        using var t = Warm();
        var obj = t.Make("mover");
        var tween = obj.Transform.MoveTo(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear);
        t.Frames(30);
        tween.Pause();
        Assert.False(tween.IsPlaying);
        Assert.True(tween.IsActive);
        // Longer than the 30 frames the tween has left, so a pause that did not hold would finish
        // it here.
        t.Frames(100);
        Assert.Equal(5f, obj.Transform.Position.X, 1e-3f);
        tween.Play();
        Assert.Equal(30, FramesUntilDone(t, tween));
    }

    [Fact]
    public void An_unscaled_tween_moves_while_the_game_clock_stands_still()
    {
        using var t = Warm();
        t.Scene.Time.TimeScale = 0f;
        var frozen = t.Make("frozen");
        var free = t.Make("free");
        var a = frozen.Transform.MoveTo(Vector3.One, 0.5f);
        // Both tweens are alike but for the clock. With a time scale of 0 the scaled one gains no
        // time, stays active and keeps its start value.
        var b = free.Transform.MoveTo(Vector3.One, 0.5f).SetUnscaled();
        Assert.Equal(30, FramesUntilDone(t, b));
        Assert.Equal(Vector3.One, free.Transform.Position);
        Assert.True(a.IsActive);
        Assert.Equal(Vector3.Zero, frozen.Transform.Position);
    }

    [Fact]
    public void Value_tweens_drive_getters_and_setters_and_completion_callbacks_can_chain_new_tweens()
    {
        using var t = Warm();
        float alpha = 0.2f;
        var scale = Vector3.One;
        var color = Leverage.Engine.Mathematics.Color.Black;
        // These tweens work on captured locals instead of a scene object. The callback starts a
        // second tween from within the runner's own update, so the runner must accept additions at
        // that moment.
        Tween.To(() => alpha, v => alpha = v, 1f, 0.5f)
            .OnComplete(() => Tween.To(() => alpha, v => alpha = v, 0f, 0.5f));
        Tween.To(() => scale, v => scale = v, new Vector3(2, 3, 4), 0.25f);
        Tween.To(() => color, v => color = v, Leverage.Engine.Mathematics.Color.White, 0.25f);
        t.Frames(30);
        Assert.Equal(1f, alpha);
        Assert.Equal(new Vector3(2, 3, 4), scale);
        Assert.Equal(Leverage.Engine.Mathematics.Color.White, color);
        // The one tween left is the chained one. Alpha is still exactly 1, so it has not moved the
        // value yet, and it needs just the next 30 frames to finish.
        Assert.Equal(1, t.Scene.GetSystem<TweenRunner>().ActiveCount);
        t.Frames(30);
        Assert.Equal(0f, alpha);
        Assert.Equal(0, t.Scene.GetSystem<TweenRunner>().ActiveCount);
    }

    [Fact]
    public void Scale_and_rotation_tweens_land_on_their_targets()
    {
        using var t = Warm();
        var obj = t.Make("turner");
        var target = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var r = obj.Transform.RotateTo(target, 0.5f);
        obj.Transform.ScaleTo(Vector3.Zero, 0.5f);
        // Waiting for the rotation is enough: the scale tween has the same duration and ends in
        // the same frame.
        FramesUntilDone(t, r);
        Assert.Equal(Vector3.Zero, obj.Transform.LocalScale);
        // A quaternion and its negative are the same rotation, so the size of the dot product is
        // compared and its sign ignored.
        Assert.True(MathF.Abs(Quaternion.Dot(target, obj.Transform.Rotation)) > 0.99999f);
    }

    [Fact]
    public void Kill_tweens_of_an_object_ends_only_its_tweens()
    {
        using var t = Warm();
        var a = t.Make("a");
        var b = t.Make("b");
        a.Transform.MoveTo(Vector3.One, 1f);
        a.Transform.ScaleTo(Vector3.Zero, 1f);
        var other = b.Transform.MoveTo(Vector3.One, 1f);
        // The return value is the number of tweens ended, here the move and the scale.
        Assert.Equal(2, a.Transform.KillTweens());
        Assert.True(other.IsActive);
        Assert.Equal(1, t.Scene.GetSystem<TweenRunner>().ActiveCount);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Bad_durations_are_refused(float duration)
    {
        using var t = Warm();
        var obj = t.Make("a");
        // The refusal comes from the call that creates the tween, not from a later frame. Zero is
        // not among the refused values.
        Assert.Throws<ArgumentOutOfRangeException>(() => obj.Transform.MoveTo(Vector3.One, duration));
    }

    [Fact]
    public void A_zero_duration_arrives_in_its_first_write()
    {
        using var t = Warm();
        var obj = t.Make("a");
        int calls = 0;
        var tween = obj.Transform.MoveTo(Vector3.One, 0f).OnComplete(() => calls++);
        // The tween is still active after its creation and arrives in the next frame. Progress
        // cannot be elapsed time divided by duration here, as that would divide by zero.
        Assert.Equal(1, FramesUntilDone(t, tween));
        Assert.Equal(Vector3.One, obj.Transform.Position);
        Assert.Equal(1, calls);
    }
}
