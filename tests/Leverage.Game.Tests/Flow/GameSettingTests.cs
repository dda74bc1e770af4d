/*
 * Tests GameSetting twice over: GameSettingTests puts it alone into an empty scene with a store in
 * memory, and GameSettingInGameTests uses the one in the real main scene through GameHarness. Make
 * fills the fields while the object is held, because the log switch, the frame rate and the data
 * wipe are applied as the setting comes to life; time scale and overload work are done in each
 * frame the host runs. Override changes a setting that is already alive, as the command line does.
 * Pointer tests drive single frames by hand through Press and Release.
 */
using System.Globalization;
using System.Numerics;
using Leverage.Engine.Hosting;
using Leverage.Engine.Input;
using Leverage.Engine.Mathematics;
using Leverage.Engine.Scenes;
using Leverage.Engine.Storage;
using Leverage.Engine.UI;
using Leverage.Game.Flow;

namespace Leverage.Game.Tests.Flow;

public sealed class GameSettingTests : IDisposable
{
    readonly MemoryStore _store = new();
    readonly Scene _scene;
    readonly GameHost _host;

    public GameSettingTests()
    {
        _scene = new Scene(new Engine.Platform.SceneServices { Store = _store });
        _host = new GameHost(_scene);
    }

    public void Dispose() => _scene.Dispose();

    /// <summary>A GameSetting made the way a scene file makes one: fields filled before it comes to life.</summary>
    GameSetting Make(Action<GameSetting>? edit = null, string name = "Setting")
    {
        // While held, the component is not brought to life, so edit can still change what it will
        // see when enabled. After ReleaseHold a change to a field such as cleanData would come too
        // late for the first wipe.
        var obj = new SceneObject(name, _scene, held: true);
        var setting = obj.AddComponent<GameSetting>();
        edit?.Invoke(setting);
        obj.ReleaseHold();
        return setting;
    }

    [Fact]
    public void The_defaults_give_no_log_no_vsync_30_fps_normal_speed_and_no_overlay()
    {
        // Log and vertical sync start out on, the opposite of what is expected, so the checks
        // prove that the setting wrote them.
        _scene.Log.Enabled = true;
        _scene.Time.VSync = true;
        var setting = Make();
        _host.Run(1);
        Assert.False(_scene.Log.IsOn);
        Assert.False(_scene.Time.VSync);
        Assert.Equal(30, _scene.Time.TargetFrameRate);
        Assert.Equal(1f, _scene.Time.TimeScale);
        Assert.False(setting.Test.logWindow);
        Assert.Equal(GameSetting.DrawBounds.None, setting.Editor.drawBounds);
    }

    [Fact]
    public void Showing_debug_switches_the_log_on_and_a_forced_log_stays_on_when_hidden()
    {
        Make(s => s.Build.hideDebug = false);
        Assert.True(_scene.Log.Enabled);

        using var forced = new Scene();
        forced.Log.Forced = true;
        // Made without a hold, so the setting comes to life with its defaults, which hide debug.
        // Enabled then turns false, while Forced alone keeps IsOn true.
        var obj = new SceneObject("Setting", forced);
        obj.AddComponent<GameSetting>();
        Assert.False(forced.Log.Enabled);
        Assert.True(forced.Log.IsOn);
    }

    [Fact]
    public void Without_a_fixed_frame_the_platform_defaults_stay()
    {
        _scene.Time.VSync = true;
        // A rate of 10 would show at once if it were applied; 60 is what the clock has before any
        // setting touches it.
        Make(s => { s.Build.fixFrame = false; s.Build.frameRate = 10; });
        Assert.True(_scene.Time.VSync);
        Assert.Equal(60, _scene.Time.TargetFrameRate);
    }

    [Fact]
    public void The_desktop_values_fix_the_rate_at_60()
    {
        // fixFrame keeps its default here, so setting the rate is enough to have it applied and
        // vertical sync turned off.
        Make(s => s.Build.frameRate = 60);
        Assert.Equal(60, _scene.Time.TargetFrameRate);
        Assert.False(_scene.Time.VSync);
    }

    [Fact]
    public void The_time_scale_is_written_every_frame_and_follows_changes()
    {
        var setting = Make(s => { s.Test.speedChange = true; s.Test.gameSpeed = 2f; });
        // One frame puts the scale of 2 in force before the measurement. The 60 frames after it
        // then add 60 × 1/60 × 2 = 2 seconds; without this frame the first of them would still run
        // at normal speed.
        _host.Run(1);
        // The scale is set during a frame, so it governs the frames after it: one second of frames is two seconds of game.
        double start = _scene.Time.TimeExact;
        _host.Run(60);
        Assert.Equal(2f, _scene.Time.TimeScale);
        Assert.Equal(2.0, _scene.Time.TimeExact - start, 6);
        setting.Test.gameSpeed = 0.5f;
        _host.Run(1);
        Assert.Equal(0.5f, _scene.Time.TimeScale);
        setting.Test.speedChange = false;
        // With speedChange off the setting does not leave the scale alone: it writes 1 each frame,
        // so a value set elsewhere, such as this 3, lasts until the next frame.
        _scene.Time.TimeScale = 3f;
        _host.Run(1);
        Assert.Equal(1f, _scene.Time.TimeScale);
    }

    [Fact]
    public void Clean_data_wipes_the_store_when_enabled_and_again_when_disabled_without_touching_memory()
    {
        _store.SetInt("level", 7);
        _store.SetString("startDateTime", "2024/01/02 03:04:05");
        _store.Save();
        var setting = Make(s => s.Test.cleanData = true);
        Assert.Empty(_store.List());

        // Written after the first wipe, so its absence below can only come from the wipe on
        // disabling.
        _store.SetInt("level", 8);
        setting.IsEnabled = false;
        Assert.False(_store.HasKey("level"));
    }

    [Fact]
    public void Without_clean_data_the_store_is_kept()
    {
        _store.SetInt("level", 7);
        var setting = Make();
        setting.IsEnabled = false;
        Assert.Equal(7, _store.GetInt("level"));
    }

    /// <summary>
    /// The work is counted, not timed, which keeps the result the same on any machine. Three blocks
    /// over two frames make 2 × 3 × LookupsPerBlock; with the switch off, or with zero blocks, the
    /// count stays 0.
    /// </summary>
    [Theory]
    [InlineData(false, 3, 0)]
    [InlineData(true, 1, GameSetting.LookupsPerBlock)]
    [InlineData(true, 3, 3 * GameSetting.LookupsPerBlock)]
    [InlineData(true, 0, 0)]
    public void Overload_burns_a_fixed_number_of_failing_lookups_per_frame(bool on, int blocks, long perFrame)
    {
        var setting = Make(s => { s.Test.overloadProcessing = on; s.Test.processingOverhead = blocks; });
        _host.Run(2);
        Assert.Equal(2 * perFrame, setting.OverloadLookups);
    }

    [Fact]
    public void A_second_setting_destroys_its_own_object_and_still_applies_its_log_switch()
    {
        var first = Make();
        // The first setting has already switched the log off. The second still applies its own
        // switch before its object is destroyed, so the log ends up on while Instance stays with
        // the first.
        var second = Make(s => s.Build.hideDebug = false, "Second");
        Assert.False(second.Object.IsAlive);
        Assert.True(_scene.Log.Enabled);
        Assert.Same(first, GameSetting.Instance);
        Assert.True(first.Object.SurvivesSceneChange);
    }

    // Command-line switches ----------------------------------------------------------------------

    public static TheoryData<TestOverrides, Func<GameSetting.TestClass, bool>> Switches => new()
    {
        { new TestOverrides { Speed = 2f }, t => t.speedChange && t.gameSpeed == 2f },
        { new TestOverrides { Overlay = true }, t => t.logWindow },
        { new TestOverrides { OutlineSelection = true }, t => t.visuableSelect },
        { new TestOverrides { Overload = 5 }, t => t.overloadProcessing && t.processingOverhead == 5 },
        { new TestOverrides { CleanData = true }, t => t.cleanData },
    };

    /// <summary>
    /// Each row pairs a switch with a predicate that is false for the defaults. The loop applies
    /// the predicates of all rows to the one changed setting, so a count of 1 means that the tested
    /// switch took effect and no other did. A new switch needs a row here to be covered.
    /// </summary>
    [Theory]
    [MemberData(nameof(Switches))]
    public void Each_switch_overrides_its_scene_value_and_leaves_the_others(TestOverrides switches, Func<GameSetting.TestClass, bool> isSet)
    {
        var setting = Make();
        var before = setting.Test;
        setting.Override(switches);
        Assert.True(isSet(setting.Test));
        int changed = 0;
        foreach (var row in Switches) if (((Func<GameSetting.TestClass, bool>)row[1])(setting.Test)) changed++;
        Assert.Equal(1, changed);
        // Override edits the existing Test object in place, so code that holds a reference to it
        // sees the change.
        Assert.Same(before, setting.Test);
    }

    /// <summary>
    /// Enabling, the usual moment for the wipe, is already past when Override runs, so Override has
    /// to do the wipe itself.
    /// </summary>
    [Fact]
    public void The_clean_data_switch_wipes_at_once_when_the_setting_is_already_enabled()
    {
        _store.SetInt("playNum", 3);
        var setting = Make();
        setting.Override(new TestOverrides { CleanData = true });
        Assert.False(_store.HasKey("playNum"));
    }

    [Fact]
    public void The_speed_switch_is_in_force_from_the_first_frame()
    {
        var setting = Make();
        setting.Override(new TestOverrides { Speed = 3f });
        _host.Run(1);
        Assert.Equal(3f, _scene.Time.TimeScale);
    }

    /// <summary>
    /// The speed is checked before anything is written: after the exception speedChange is still
    /// false and the setting runs on unchanged.
    /// </summary>
    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_speed_that_no_clock_can_run_is_refused(float speed)
    {
        var setting = Make();
        Assert.Throws<ArgumentOutOfRangeException>(() => setting.Override(new TestOverrides { Speed = speed }));
        Assert.False(setting.Test.speedChange);
    }

    // Selection outline ------------------------------------------------------------------------

    Button MakeButton(SceneObject canvas, string name, Vector2 centre)
    {
        var obj = new SceneObject(name, _scene);
        obj.SetParent(canvas, keepWorld: false);
        // With the position as centre, button A covers x 50 to 150 and y 70 to 130, and button B x
        // 250 to 350 and y 270 to 330, so a press at one centre cannot hit the other.
        obj.AddComponent<RectTransform>().SizeDelta = new Vector2(100, 60);
        obj.Transform.Position = new Vector3(centre, 0);
        obj.AddComponent<Image>();
        return obj.AddComponent<Button>();
    }

    /// <summary>
    /// Press and Release each run one whole frame, so a click takes two and the button sees the
    /// edges in separate frames.
    /// </summary>
    void Press(Vector2 at) => _scene.RunFrame(1.0 / 60, new InputSample { PointerPosition = at, PointerPressed = true, PointerHeld = true });

    void Release(Vector2 at) => _scene.RunFrame(1.0 / 60, new InputSample { PointerPosition = at, PointerReleased = true });

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Pressing_one_button_then_another_leaves_only_the_second_outlined(bool visuableSelect)
    {
        var canvas = new SceneObject("Canvas", _scene);
        canvas.AddComponent<Canvas>();
        var a = MakeButton(canvas, "A", new Vector2(100, 100));
        var b = MakeButton(canvas, "B", new Vector2(300, 300));
        var setting = Make(s => s.Test.visuableSelect = visuableSelect);

        Press(new Vector2(100, 100));
        Release(new Vector2(100, 100));
        // Holds for both cases: the outline is there exactly when visuableSelect is on.
        Assert.Equal(visuableSelect, a.GetComponent<Outline>() is not null);
        Press(new Vector2(300, 300));
        Release(new Vector2(300, 300));
        Assert.Null(a.GetComponent<Outline>());
        if (!visuableSelect)
        {
            Assert.Null(b.GetComponent<Outline>());
            Assert.Null(setting.outline);
            return;
        }
        var outline = b.GetComponent<Outline>();
        Assert.NotNull(outline);
        Assert.Same(outline, setting.outline);
        Assert.Equal(Color.Black, outline.EffectColor);
        Assert.Equal(new Vector2(5, 5), outline.EffectDistance);

        // A press on empty space selects nothing and keeps the last outline.
        Press(new Vector2(500, 900));
        // The point lies outside both buttons. The setting must keep pointing to a live outline,
        // not to one destroyed when the selection was lost.
        Assert.Same(outline, setting.outline);
        Assert.True(outline.IsAlive);
    }

    // Overlay ------------------------------------------------------------------------------------

    [Fact]
    public void The_overlay_of_a_new_installation_shows_four_indented_lines_in_a_box_half_the_screen_wide()
    {
        var setting = Make(s => s.Test.logWindow = true);
        var start = new DateTime(2024, 5, 6, 7, 8, 9);
        var lines = setting.OverlayLines(true, 1, 0, start);
        // The date is written in the current culture, so the expected text is formatted the same
        // way and not spelled out.
        Assert.Equal([" Vibration:True", " Level:1", " PlayNum:0", " StartDateTime:" + start.ToString(CultureInfo.CurrentCulture)], lines);
        Assert.Equal(new OverlayRect(32f, 32f, _scene.Screen.Width / 2f, 144f), setting.OverlayBox());
    }

    [Fact]
    public void The_overlay_lines_follow_the_values_and_are_only_rebuilt_when_one_changes()
    {
        var setting = Make(s => s.Test.logWindow = true);
        var start = new DateTime(2024, 5, 6, 7, 8, 9);
        var first = setting.OverlayLines(true, 1, 0, start);
        // The string is kept, not the list, because the next check compares by reference: the same
        // instance for equal values shows that the line was not built again.
        string level = first[1];
        Assert.Same(level, setting.OverlayLines(true, 1, 0, start)[1]);
        var changed = setting.OverlayLines(false, 12, 3, start);
        Assert.Equal([" Vibration:False", " Level:12", " PlayNum:3"], changed.Take(3));
    }

    /// <summary>
    /// The inputs the overlay lines depend on. The culture is one of them, because it decides how
    /// the start date is written even when the date stays the same.
    /// </summary>
    public enum Changed { Vibration, Level, PlayNum, Start, Culture }

    [Theory]
    [InlineData(Changed.Vibration)]
    [InlineData(Changed.Level)]
    [InlineData(Changed.PlayNum)]
    [InlineData(Changed.Start)]
    [InlineData(Changed.Culture)]
    public void The_overlay_follows_a_change_of_any_one_value_alone(Changed changed)
    {
        var culture = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
            var setting = Make(s => s.Test.logWindow = true);
            var start = new DateTime(2024, 5, 6, 7, 8, 9);
            // Fills the cached lines with the starting values. The second call differs in one
            // input only, so an input left out of the comparison would return a stale line and
            // fail its own case.
            setting.OverlayLines(true, 1, 0, start);
            // The starting value is true, so this is false only in the Vibration case; the level
            // and play count below follow the same pattern.
            bool vibration = changed != Changed.Vibration;
            int level = changed == Changed.Level ? 2 : 1;
            int playNum = changed == Changed.PlayNum ? 1 : 0;
            if (changed == Changed.Start) start = start.AddDays(1);
            if (changed == Changed.Culture) CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("ja-JP");

            var lines = setting.OverlayLines(vibration, level, playNum, start);

            Assert.Equal(
                [$" Vibration:{vibration}", $" Level:{level}", $" PlayNum:{playNum}", " StartDateTime:" + start.ToString(CultureInfo.CurrentCulture)],
                lines);
        }
        finally
        {
            // The culture belongs to the thread, which later tests may share, so it is put back
            // even when a check fails.
            CultureInfo.CurrentCulture = culture;
        }
    }
}

/// <summary>The settings in the real main scene (which runs on the static saved values).</summary>
public sealed class GameSettingInGameTests
{
    /// <summary>
    /// 600 frames at 1/60 s are 10 seconds of game time. At double speed the same 10 seconds pass
    /// in 300 frames, which are 5 real seconds. A null speed leaves the scene's own setting alone.
    /// </summary>
    [Theory]
    [InlineData(null, 600)]
    [InlineData(2f, 300)]
    public void At_double_speed_the_skip_button_shows_after_five_seconds_of_real_time(float? speed, int frames)
    {
        using var g = new GameHarness();
        if (speed is { } s) GameSetting.Instance!.Override(new TestOverrides { Speed = s });
        g.Frames(2);
        g.TapEmpty();
        var skip = g.Canvas.Find("Play/Skip")!;
        Assert.False(skip.ActiveSelf);
        long start = g.Host.Frames;
        // The limit is twice the expected count, so a button that comes somewhat late still
        // reaches the range check, which then reports the actual number of frames.
        Assert.True(g.RunUntil(() => skip.ActiveSelf, 2 * frames));
        // Within a frame or two of the expected real time at 1/60 s per frame.
        Assert.InRange(g.Host.Frames - start, frames - 3, frames + 3);
    }

    /// <summary>
    /// The scene's own values win over the class defaults here: a bare GameSetting would fix the
    /// rate at 30.
    /// </summary>
    [Fact]
    public void The_main_scene_runs_at_60_frames_a_second_without_log_or_vertical_sync()
    {
        using var g = new GameHarness(log: false);
        Assert.Equal(60, g.Scene.Time.TargetFrameRate);
        Assert.False(g.Scene.Time.VSync);
        Assert.False(g.Scene.Log.IsOn);
    }
}
