/*
 * Plays the whole game through GameHarness, which advances it by frames, presses the screen and
 * records log lines, ads, vibrations and opened addresses. The tests follow the cycle of start,
 * play and clear: a tap on an empty spot starts play, reaching the goal or skipping leads to the
 * clear phase, and that returns to the start screen. They judge a phase by its visible canvas
 * layer. Most run two frames first, so that the start screen is up before any input. The order of
 * saves against counters matters, because the stored values lag behind those in memory.
 */
using System.Numerics;
using Leverage.Engine.Input;
using Leverage.Engine.Particles;
using Leverage.Engine.Platform;
using Leverage.Engine.Platform.Ads;
using Leverage.Engine.Storage;
using Leverage.Engine.UI;
using Leverage.Game.Flow;
using Leverage.Game.Gameplay;

namespace Leverage.Game.Tests.Flow;

public class SceneFlowTests
{
    /// <summary>
    /// Reads the level from the screen's text, so a test checks what the player sees and not the
    /// value in memory.
    /// </summary>
    static string LevelText(GameHarness g) => g.Canvas.Find("Basis/Level/Num")!.GetComponent<Text>()!.Value;

    [Fact]
    public void A_new_installation_shows_level_1_with_a_banner_and_no_interstitial()
    {
        using var g = new GameHarness(AppPlatform.Android);
        g.Frames(2);
        Assert.True(g.Shown("Start"));
        Assert.False(g.Shown("Play"));
        Assert.False(g.Shown("Clear"));
        Assert.Equal("1", LevelText(g));
        Assert.Equal(1, g.Count("ShowBanner"));
        Assert.Equal(0, g.Count("ShowInterstitial"));
        // The first save of the start phase creates the stored keys.
        Assert.Equal(1, g.Store.GetInt("level"));
        Assert.True(g.Store.HasKey("startDateTime"));
    }

    /// <summary>
    /// The list holds the interstitials added by each play, not the running total. They come when
    /// the play count turns even, at plays 2, 4 and 6; after play 1 the screen already reads level
    /// 2.
    /// </summary>
    [Fact]
    public void Interstitials_come_after_every_second_play_and_the_level_rises_by_one_per_clear()
    {
        using var g = new GameHarness(AppPlatform.Android);
        var cadence = new List<int>();
        for (int play = 1; play <= 6; play++)
        {
            int before = g.Count("ShowInterstitial");
            g.PlayAndClear();
            cadence.Add(g.Count("ShowInterstitial") - before);
            Assert.Equal((play + 1).ToString(), LevelText(g));
        }
        Assert.Equal(new[] { 0, 1, 0, 1, 0, 1 }, cadence);
    }

    /// <summary>
    /// Disposing the first harness and making another on the same store stands in for a restart.
    /// </summary>
    [Fact]
    public void The_play_count_survives_a_restart_and_is_saved_one_phase_late()
    {
        var store = new MemoryStore();
        using (var g = new GameHarness(AppPlatform.Android, store))
        {
            g.Frames(2);
            g.TapEmpty();
            // The play phase saved before counting: the count reaches the store at the clear phase.
            Assert.Equal(1, MasterData.PlayerClass.playNum);
            Assert.Equal(0, store.GetInt("playNum"));
            // Calls the goal handler directly, so the test needs no real vault and doesn't depend
            // on the physics.
            g.PlayManager.Status.player!.GetComponent<Leverage.Game.Gameplay.PlayerController>()!.HitGoal(null);
            Assert.True(g.RunUntil(() => g.Shown("Clear"), 10));
            Assert.Equal(1, store.GetInt("playNum"));
            Assert.Equal(1, store.GetInt("level"));
            // Back on the start screen the raised level is saved: the store held 1 in the clear
            // phase and holds 2 now.
            Assert.True(g.RunUntil(() => g.Shown("Start"), 400));
            Assert.Equal(2, store.GetInt("level"));
            g.TapEmpty();
            g.PlayManager.Status.player!.GetComponent<Leverage.Game.Gameplay.PlayerController>()!.HitGoal(null);
            Assert.True(g.RunUntil(() => g.Shown("Clear"), 10));
        }
        // The block ended in the second clear phase, whose save had already written the second
        // play.
        Assert.Equal(2, store.GetInt("playNum"));
        using var again = new GameHarness(AppPlatform.Android, store);
        again.Frames(2);
        // The saved count of 2 is even, so the new run opens with an interstitial although nothing
        // has been played in it.
        Assert.Equal(1, again.Count("ShowInterstitial"));
        // The second clear was cut short before its level rise: level 2 is what was saved.
        Assert.Equal("2", LevelText(again));
    }

    /// <summary>
    /// Vibration starts on, so the first tap switches it off without a pulse and the second
    /// switches it on with one of 500 ms.
    /// </summary>
    [Fact]
    public void The_vibration_switch_flips_its_icons_and_pulses_only_when_switched_on()
    {
        using var g = new GameHarness(AppPlatform.Android);
        g.Frames(2);
        Assert.True(g.Canvas.Find("Start/Vibration/On")!.ActiveSelf);
        g.Tap("Start/Vibration");
        Assert.False(MasterData.ConfigClass.vibration);
        Assert.False(g.Canvas.Find("Start/Vibration/On")!.ActiveSelf);
        Assert.True(g.Canvas.Find("Start/Vibration/Off")!.ActiveSelf);
        Assert.Empty(g.Vibrator.Requests);
        g.Tap("Start/Vibration");
        Assert.True(MasterData.ConfigClass.vibration);
        Assert.True(g.Canvas.Find("Start/Vibration/On")!.ActiveSelf);
        Assert.Equal(500, Assert.Single(g.Vibrator.Requests).Milliseconds);
        // Neither tap started play, and the change waits for the next save.
        Assert.True(g.Shown("Start"));
        Assert.False(g.Shown("Play"));
    }

    [Fact]
    public void The_store_page_tap_opens_the_address_and_does_not_start_play()
    {
        using var g = new GameHarness();
        g.Frames(2);
        g.Tap("Start/AnotherGame");
        // Uri may add a closing slash to an address, so it is trimmed before the comparison.
        Assert.Equal(BuildSettings.StorePageAddress, Assert.Single(g.Opener.Opened).AbsoluteUri.TrimEnd('/'));
        Assert.True(g.Shown("Start"));
        Assert.False(g.Shown("Play"));
    }

    [Theory]
    [InlineData(AppPlatform.Android, true)]
    [InlineData(AppPlatform.Desktop, false)]
    [InlineData(AppPlatform.IOS, false)]
    public void The_back_key_quits_on_android_only(AppPlatform platform, bool quits)
    {
        using var g = new GameHarness(platform);
        g.Frames(2);
        // Escape is the key the back button arrives as; the frame that follows lets the game read
        // it.
        g.Pointer.PressKey(Key.Escape);
        g.Frames();
        Assert.Equal(quits, g.App.QuitRequested);
    }

    [Fact]
    public void Exactly_one_phase_runs_and_layers_follow_it_through_a_whole_cycle()
    {
        using var g = new GameHarness();
        g.Frames(2);
        g.TapEmpty();
        Assert.True(g.Shown("Play"));
        Assert.False(g.Shown("Start"));
        g.PlayManager.Status.player!.GetComponent<Leverage.Game.Gameplay.PlayerController>()!.HitGoal(null);
        g.Frames();
        Assert.True(g.Shown("Clear"));
        // The play layer is checked one frame after the clear layer has appeared.
        g.Frames();
        Assert.False(g.Shown("Play"));
        Assert.True(g.RunUntil(() => g.Shown("Start"), 400));
        Assert.False(g.Shown("Clear"));
        // Keeps the phase lines of the log alone. The exact list also catches a phase that is
        // entered twice, which the layers wouldn't show.
        var phases = g.Lines.Where(l => l is "StartProcess()" or "PlayProcess()" or "ClearProcess()").ToList();
        Assert.Equal(new[] { "StartProcess()", "PlayProcess()", "ClearProcess()", "StartProcess()" }, phases);
    }

    /// <summary>
    /// Ends the play at once, without a flick or a collision; the player must already exist in the
    /// current stage.
    /// </summary>
    static void ReachGoal(GameHarness g) => g.PlayManager.Status.player!.GetComponent<PlayerController>()!.HitGoal(null);

    [Theory]
    [InlineData(AppPlatform.Android, AdFormat.Rewarded)]
    [InlineData(AppPlatform.Desktop, null)] // no ad on the desktop: the skip clears all the same
    public void Tapping_skip_asks_for_the_rewarded_ad_and_the_clear_phase_begins_on_the_next_frame(AppPlatform platform, AdFormat? shown)
    {
        using var g = new GameHarness(platform);
        g.Frames(2);
        g.TapEmpty();
        // Skip isn't there when play begins, so the test waits for it, up to the limit of 700.
        Assert.True(g.RunUntil(() => g.Shown("Play/Skip"), 700), "Skip never showed");

        // A bare press and single frames are used here to see the state in between: after the
        // first frame the ad has been asked for and play has stopped, and only the second shows
        // the clear layer. On the desktop the request is logged too, but no ad is showing.
        g.Pointer.Press(g.CentreOf("Play/Skip"));
        g.Frames();
        Assert.Equal(1, g.Count("ShowRewarded"));
        Assert.Equal(shown, g.Ads.ShowingFormat);
        Assert.False(g.PlayManager.Status.playing);
        Assert.False(g.Shown("Clear"));
        g.Frames();
        Assert.True(g.Shown("Clear"));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void The_clear_buzzes_once_with_the_long_pattern_only_when_vibration_is_on(bool vibration, int buzzes)
    {
        using var g = new GameHarness(AppPlatform.Android);
        g.Frames(2);
        // Set in memory after the start screen is up, so the value loaded from the store can't
        // overwrite it.
        MasterData.ConfigClass.vibration = vibration;
        g.TapEmpty();
        // Only requests made from here on are counted, so anything asked for at the start of play
        // is left out.
        int before = g.Vibrator.Requests.Count;
        ReachGoal(g);
        Assert.True(g.RunUntil(() => g.Shown("Clear"), 10));
        Assert.Equal(buzzes, g.Vibrator.Requests.Count - before);
        if (buzzes == 1) Assert.Equal(500, g.Vibrator.Requests[^1].Milliseconds);
    }

    [Fact]
    public void Play_sets_the_leader_hopping_on_its_spot_and_facing_the_character()
    {
        using var g = new GameHarness();
        g.Frames(2);
        // The leader is the first child of the goal object; another child put before it would
        // break this test.
        var leader = g.PlayManager.Status.goal!.Children[0];
        Vector3 spot = leader.Transform.Position;
        g.Frames(30);
        Assert.Equal(spot, leader.Transform.Position); // the start screen: the leader waits

        g.TapEmpty();
        // The peak over 60 frames is kept, because the leader may be back on the ground at the
        // last one.
        float highest = spot.Y;
        for (int i = 0; i < 60; i++)
        {
            g.Frames();
            highest = MathF.Max(highest, leader.Transform.Position.Y);
        }
        Assert.True(highest > spot.Y + 0.5f, $"the leader rose only to {highest} from {spot.Y}");
        // The height is dropped before comparing directions, since the hop would tilt the line to
        // the character. Between unit vectors, a distance of 0.001 is an angle of about 0.06
        // degrees.
        Vector3 flat = g.PlayManager.Status.player!.Transform.Position - leader.Transform.Position;
        flat.Y = 0f;
        Assert.True(Vector3.Distance(Vector3.Normalize(flat), leader.Transform.Forward) < 1e-3f, $"the leader faces {leader.Transform.Forward}");
    }

    [Fact]
    public void The_clear_message_slides_in_from_one_screen_width_left_with_a_shine_and_the_confetti_behind_every_layer()
    {
        using var g = new GameHarness();
        g.Frames(2);
        g.TapEmpty();
        var message = g.Canvas.Find("Clear/Message")!;
        // Taken before the clear phase moves the message, as this is the place it must come to
        // rest on.
        Vector3 place = message.Transform.Position;
        float width = g.Scene.Screen.Width;
        ReachGoal(g);
        g.Frames();
        Assert.True(g.Shown("Clear"));

        // The first frame of the clear phase has already moved it a little of its way in.
        Assert.InRange(message.Transform.Position.X, place.X - width, place.X - width + 0.1f * width);
        Assert.Equal(place.Y, message.Transform.Position.Y);
        Assert.True(message.GetComponent<Shine>()!.IsPlaying, "the message does not shine");
        // The confetti must be the canvas's first child, which puts it behind the other layers.
        var confetti = g.Canvas.Children[0];
        Assert.NotNull(confetti.GetComponentInChildren<ParticleSystem>(includeInactive: true));
        Assert.Equal(new Vector3(width * 0.5f, 0f, 0f), confetti.Transform.Position);

        // Out-back easing: past its place, then back on it after 2 s.
        float furthest = float.MinValue;
        // Follows the message for 120 frames and keeps its furthest point, since the overshoot is
        // over by the time it settles.
        for (int i = 0; i < 120; i++)
        {
            g.Frames();
            furthest = MathF.Max(furthest, message.Transform.Position.X);
        }
        Assert.True(furthest > place.X + 1f, $"the message went no further than {furthest} (its place is {place.X})");
        Assert.Equal(place.X, message.Transform.Position.X, 2);
    }
}
