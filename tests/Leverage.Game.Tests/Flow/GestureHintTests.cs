using System.Numerics;
using Leverage.Engine.Platform;
using Leverage.Engine.Storage;
using Leverage.Engine.UI;
using Leverage.Game.Flow;

namespace Leverage.Game.Tests.Flow;

/// <summary>
/// The first-stage hint: on the start screen until the first clear ever, gone at the first press, never back once
/// level 1 is cleared; in the player's language; still under reduced motion.
/// </summary>
public sealed class GestureHintTests
{
    static GestureHint Hint(GameHarness game) => game.Canvas.Find("Start/Gesture")!.GetComponent<GestureHint>()!;

    static Vector3 HandAt(GameHarness game) => game.Canvas.Find("Start/Gesture/Hand")!.Transform.LocalPosition;

    static MemoryStore Saved(int level, int plays)
    {
        var store = new MemoryStore();
        store.SetInt(MasterData.LevelKey, level);
        store.SetInt(MasterData.PlayNumKey, plays);
        store.SetInt(MasterData.VibrationKey, 1);
        store.SetString(MasterData.StartDateTimeKey, "2024/01/02 03:04:05");
        return store;
    }

    public static TheoryData<int, int, bool> SavedProgress => new()
    {
        { 1, 0, true }, // a store that has never been played
        { 1, 4, true }, // played before but never cleared: the game was closed during play
        { 2, 1, false }, // level 1 was cleared
        { 40, 60, false }, // far on; a random stage may be stage 1 again
    };

    [Theory]
    [MemberData(nameof(SavedProgress))]
    public void The_hint_shows_only_until_level_1_is_cleared(int level, int plays, bool shown)
    {
        using var game = new GameHarness(store: Saved(level, plays), log: false);
        game.Frames(2);
        Assert.True(game.Shown("Start"));
        Assert.Equal(shown, Hint(game).IsShowing);
        Assert.Equal(shown, game.Canvas.Find("Start/Gesture/Hand")!.ActiveSelf);
    }

    [Fact]
    public void A_new_player_sees_the_hand_move_then_a_press_hides_it_and_after_the_first_clear_it_stays_away()
    {
        using var game = new GameHarness(log: false);
        game.Frames(2);
        Assert.True(Hint(game).IsShowing);
        var seen = new HashSet<Vector3>();
        for (int i = 0; i < 160; i++)
        {
            game.Frames();
            seen.Add(HandAt(game));
        }
        Assert.True(seen.Count > 20, $"the hand took only {seen.Count} places in 160 frames");

        // A press on the vibration button is a press too.
        game.Tap("Start/Vibration");
        Assert.False(Hint(game).IsShowing);
        Assert.False(game.Canvas.Find("Start/Gesture/Hand")!.ActiveSelf);

        game.PlayAndClear();
        Assert.Equal(2, MasterData.PlayerClass.level);
        Assert.False(Hint(game).IsShowing);
    }

    [Fact]
    public void With_reduced_motion_the_hint_is_a_still_picture_of_the_flick()
    {
        using var game = new GameHarness(log: false, reducedMotion: true);
        game.Frames(2);
        Assert.True(Hint(game).IsShowing);
        var first = HandAt(game);
        var knob = game.Canvas.Find("Start/Gesture/Knob")!.Transform.LocalPosition;
        for (int i = 0; i < 160; i++)
        {
            game.Frames();
            Assert.Equal(first, HandAt(game));
        }
        // The picture is the flick itself: knob and finger down and back, away from the goal on the right.
        Assert.True(knob.X < 0 && knob.Y < 0, $"the still knob is at {knob}");
        Assert.Equal(knob.X, first.X, 0.01f);
    }

    public static TheoryData<SystemLanguage, string> Languages => new()
    {
        { SystemLanguage.English, "Flick down and back to vault" },
        { SystemLanguage.Japanese, "後ろ下へ短くはじいてジャンプ" },
        { SystemLanguage.ChineseSimplified, "向后下方轻拨来跳跃" },
    };

    [Theory]
    [MemberData(nameof(Languages))]
    public void The_hints_words_come_from_the_keyword_table_in_the_players_language(SystemLanguage language, string words)
    {
        using var game = new GameHarness(log: false, language: language);
        game.Frames(2);
        Assert.Equal(words, game.Canvas.Find("Start/Gesture/Words")!.GetComponent<Text>()!.Value);
    }
}
