/*
 * Adds a NoticeSystem to a TestScene, sends warnings through the scene's log, steps frames by hand
 * and reads the texts on display from Shown. Each test adds the system before it warns.
 */
using Leverage.Engine.UI;

namespace Leverage.Engine.Tests.UI;

public class NoticeTests
{
    [Fact]
    public void Warnings_show_for_six_seconds_of_real_time_whatever_the_game_speed()
    {
        using var t = new TestScene();
        var notices = new NoticeSystem();
        t.Scene.AddSystem(notices);
        t.Scene.Time.TimeScale = 0f;
        t.Scene.Log.Warn("the progress was not saved");
        Assert.Equal(["the progress was not saved"], notices.Shown);
        // 358 frames end just short of six seconds at 60 a second; three more make 361 and pass
        // it. Scaled time stands still here.
        t.Frames(60 * 6 - 2);
        Assert.Single(notices.Shown);
        t.Frames(3);
        Assert.Empty(notices.Shown);
    }

    [Fact]
    public void The_same_warning_again_restarts_its_time_and_a_fourth_pushes_the_oldest_out()
    {
        using var t = new TestScene();
        var notices = new NoticeSystem();
        t.Scene.AddSystem(notices);
        t.Scene.Log.Warn("a");
        t.Frames(300);
        t.Scene.Log.Warn("a");
        // 600 frames outlast the first showing's 360, so "a" survives through its restart.
        t.Frames(300);
        Assert.Equal(["a"], notices.Shown);
        foreach (var text in new[] { "b", "c", "d" }) t.Scene.Log.Warn(text);
        Assert.Equal(["b", "c", "d"], notices.Shown);
    }

    [Fact]
    public void A_disposed_scene_hears_no_more_warnings()
    {
        var t = new TestScene();
        var notices = new NoticeSystem();
        t.Scene.AddSystem(notices);
        var log = t.Scene.Log;
        t.Dispose();
        log.Warn("late");
        Assert.Empty(notices.Shown);
    }
}
