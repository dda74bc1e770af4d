using System.Numerics;
using Leverage.Engine.Scenes;
using Leverage.Engine.UI;
using Leverage.Game.Input;

namespace Leverage.Game.Tests.Input;

public sealed class FeedbackTests
{
    static List<SceneObject> Marks(InputScene s) => s.Scene.AllObjects.Where(o => o.IsAlive && o.Name == "Effect").ToList();

    [Theory]
    [InlineData(InputSetting.EffectType.Image)]
    [InlineData(InputSetting.EffectType.Particle)] // the same white mark
    public void A_tap_mark_grows_to_twice_its_size_fading_out_in_a_quarter_second_then_goes(InputSetting.EffectType type)
    {
        using var s = new InputScene(tap: type);
        s.Question = i => i.waitTime;
        var at = new Vector2(300, 200);
        s.Pointer.Press(at);
        s.Frame();
        var mark = Assert.Single(Marks(s));
        var image = mark.GetComponent<Image>()!;
        Assert.Same(s.Canvas, mark.Parent);
        Assert.False(image.RaycastTarget);
        Assert.Equal(new Vector3(at, 0), mark.Transform.Position);
        Assert.Equal(1f + 4f / 60f, mark.Transform.LocalScale.X, 4);
        Assert.Equal(1f - 4f / 60f, image.Color.A, 4);

        // It does not follow the pointer, and it reaches twice its size fully transparent.
        s.Pointer.MoveTo(at + new Vector2(50, 50));
        int frames = 1;
        while (mark.Transform.LocalScale.X < 2f && frames < 30)
        {
            s.Frame();
            frames++;
        }
        Assert.InRange(frames, 15, 16);
        Assert.Equal(new Vector3(2f), mark.Transform.LocalScale);
        Assert.Equal(0f, image.Color.A);
        Assert.Equal((1f, 1f, 1f), (image.Color.R, image.Color.G, image.Color.B));
        Assert.Equal(new Vector3(at, 0), mark.Transform.Position);
        Assert.True(mark.IsAlive);
        s.Frame();
        Assert.False(mark.IsAlive);
    }

    [Theory]
    [InlineData(InputSetting.EffectType.Image)]
    [InlineData(InputSetting.EffectType.Particle)]
    public void A_trail_mark_follows_the_pointer_while_held_and_goes_in_the_release_frame(InputSetting.EffectType type)
    {
        using var s = new InputScene(trail: type);
        s.Question = i => i.waitTime;
        s.Pointer.Press(new Vector2(100, 100));
        s.Frame();
        var mark = Assert.Single(Marks(s));
        Assert.Same(s.Canvas, mark.Parent);
        Assert.Equal(Vector3.One, mark.Transform.LocalScale);
        Assert.Equal(1f, mark.GetComponent<Image>()!.Color.A);
        Assert.False(mark.GetComponent<Image>()!.RaycastTarget);
        Assert.Equal(new Vector3(100, 100, 0), mark.Transform.Position);
        s.Pointer.MoveTo(new Vector2(180, 140));
        s.Frame();
        Assert.Equal(new Vector3(180, 140, 0), mark.Transform.Position);
        s.Pointer.Release();
        s.Frame();
        Assert.False(mark.IsAlive);
    }

    [Fact]
    public void A_one_frame_press_makes_a_trail_mark_that_goes_in_the_release_frame()
    {
        using var s = new InputScene(trail: InputSetting.EffectType.Image);
        s.Question = i => i.waitTime;
        s.Pointer.Press(new Vector2(100, 100));
        s.Frame();
        var mark = Assert.Single(Marks(s));
        s.Pointer.Release();
        s.Frame();
        Assert.False(mark.IsAlive);
    }

    [Fact]
    public void With_both_types_None_a_press_creates_nothing()
    {
        using var s = new InputScene();
        s.Question = i => i.waitTime;
        s.Frame();
        int objects = s.Scene.AllObjects.Count;
        s.Pointer.Press(new Vector2(100, 100));
        s.Frame();
        s.Frame();
        s.Pointer.Release();
        s.Frame();
        Assert.Equal(objects, s.Scene.AllObjects.Count);
        Assert.Empty(Marks(s));
    }

    [Fact]
    public void Quick_taps_show_several_marks_and_a_stopped_clock_freezes_them()
    {
        using var s = new InputScene(tap: InputSetting.EffectType.Image);
        s.Question = i => i.waitTime;
        s.Scene.Time.TimeScale = 0f;
        s.Pointer.Press(new Vector2(100, 100));
        s.Frame();
        s.Pointer.Release();
        s.Frame();
        s.Pointer.Press(new Vector2(300, 300));
        s.Frame();
        var marks = Marks(s);
        Assert.Equal(2, marks.Count);
        for (int f = 0; f < 30; f++) s.Frame();
        foreach (var mark in marks)
        {
            Assert.Equal(Vector3.One, mark.Transform.LocalScale);
            Assert.Equal(1f, mark.GetComponent<Image>()!.Color.A);
        }

        s.Scene.Time.TimeScale = 1f;
        for (int f = 0; f < 20; f++) s.Frame();
        Assert.Empty(Marks(s));
    }

    /// <summary>
    /// The fewest bytes allocated on this thread in a few runs of <paramref name="work"/>. A garbage collection,
    /// which another test's thread can set off at any moment, drops the runtime's weakly held reflection cache of a
    /// type, and the next <c>AddComponent&lt;Image&gt;()</c> (a <c>new T()</c>, which reads that cache) builds it
    /// again: 448 bytes more in whichever run follows the collection. An allocation the work really makes is in
    /// every run, so the least still counts it. <paramref name="between"/> runs after each run, unmeasured.
    /// </summary>
    static long Allocated(Action work, Action? between = null)
    {
        long least = long.MaxValue;
        for (int run = 0; run < 5; run++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            work();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
            between?.Invoke();
        }
        return least;
    }

    static void TapAndWait(InputScene s, Vector2 at)
    {
        s.Pointer.Press(at);
        s.Host.Run(2);
        s.Pointer.Release();
        s.Host.Run(20); // the mark has gone
    }

    // A press costs the mark it shows (an object that is made and destroyed, as the feedback is specified) and
    // nothing else: no routine of type None, and no routine bookkeeping once the first presses have been shown.
    [Theory]
    [InlineData(InputSetting.EffectType.None, InputSetting.EffectType.None, 0)]
    [InlineData(InputSetting.EffectType.Image, InputSetting.EffectType.None, 1)]
    [InlineData(InputSetting.EffectType.None, InputSetting.EffectType.Image, 1)]
    [InlineData(InputSetting.EffectType.Image, InputSetting.EffectType.Particle, 2)]
    public void A_press_allocates_its_marks_and_nothing_more(InputSetting.EffectType tap, InputSetting.EffectType trail, int marks)
    {
        using var s = new InputScene(tap: tap, trail: trail);
        var at = new Vector2(300, 200);
        for (int i = 0; i < 3; i++) TapAndWait(s, at);

        long press = Allocated(() => TapAndWait(s, at));

        // What the same marks cost when made and destroyed by hand, a frame after each time, as between presses
        // (destroyed outside a frame, they leave work for the next one).
        long mark = Allocated(() =>
        {
            for (int i = 0; i < marks; i++)
            {
                var effect = new SceneObject("Effect", s.Scene);
                effect.SetParent(s.Canvas, keepWorld: true);
                effect.AddComponent<Image>().RaycastTarget = false;
                effect.DestroyImmediate();
            }
        }, between: () => s.Host.Run(1));
        Assert.Equal(mark, press);
    }
}
