/*
 * Builds scenes through GameScene.Build and checks what the options, the store and the defaults
 * leave in them. MasterData has no scene argument: its values belong to whichever scene is
 * Scene.Current, so the order in which scenes are made and made current decides whose values a
 * read or write touches. Scenes are disposed at the end of their scope, and warnings are collected
 * in a StringWriter so that their text can be compared.
 */
using Leverage.Engine.Platform.Ads;
using Leverage.Engine.Platform.Analytics;
using Leverage.Engine.Scenes;
using Leverage.Engine.Storage;
using Leverage.Engine.UI;
using Leverage.Game.Boot;
using Leverage.Game.Flow;

namespace Leverage.Game.Tests.Boot;

/// <summary>The one builder of the game's scene: what every caller gets without asking for it.</summary>
public sealed class GameSceneTests
{
    [Fact]
    public void A_new_game_starts_from_a_new_installations_values_with_its_services_attached()
    {
        // What an earlier game in this process left in the saved values must not leak into the next one.
        using var earlier = new Scene();
        // These writes land in the earlier scene's values, because that scene is the current one
        // until Build makes another. The numbers differ from the expected new values (1, 0, true),
        // so a leak in either direction would show.
        MasterData.PlayerClass.level = 17;
        MasterData.PlayerClass.playNum = 9;
        MasterData.ConfigClass.vibration = false;
        using var scene = GameScene.Build(new GameSceneOptions());
        Assert.Equal((1, 0, true), (MasterData.PlayerClass.level, MasterData.PlayerClass.playNum, MasterData.ConfigClass.vibration));
        // Nor does the new one touch the earlier game's.
        Scene.Current = earlier;
        Assert.Equal((17, 9, false), (MasterData.PlayerClass.level, MasterData.PlayerClass.playNum, MasterData.ConfigClass.vibration));
        Scene.Current = scene;
        Assert.NotNull(scene.FindSystem<AdService>());
        Assert.NotNull(scene.FindSystem<AnalyticsService>());
        Assert.NotNull(scene.FindSystem<NoticeSystem>());
        Assert.NotNull(scene.FindWithTag("GameController"));
        // Engine warnings stay off the player's screen unless the debug overlay is on.
        Assert.False(scene.GetSystem<DiagnosticsStrip>().Allowed?.Invoke());
    }

    [Fact]
    public void Switches_and_pinned_ad_values_win_over_the_scenes_and_a_store_warning_is_shown_and_written()
    {
        var warnings = new StringWriter();
        var store = new MemoryStore();
        // The store is filled before Build, since the game takes its saved values from there.
        // Level 4 is neither the default 1 nor the 17 used above, so reading it back proves that
        // the store was used.
        store.SetInt(MasterData.VibrationKey, 1);
        store.SetInt(MasterData.LevelKey, 4);
        store.SetInt(MasterData.PlayNumKey, 2);
        store.SetString(MasterData.StartDateTimeKey, "2024/01/01 00:00:00");
        using var scene = GameScene.Build(new GameSceneOptions
        {
            Store = store,
            StoreWarning = "progress.db is damaged",
            AdFill = 0.25,
            Test = new TestOverrides { Speed = 3f, Overlay = true },
            WarningWriter = warnings,
        });
        var setting = scene.FindFirst<GameSetting>()!;
        Assert.Equal((true, 3f, true), (setting.Test.speedChange, setting.Test.gameSpeed, setting.Test.logWindow));
        Assert.True(scene.GetSystem<DiagnosticsStrip>().Allowed?.Invoke());
        // The checks below come after a full frame, so the pinned fill rate has to survive
        // whatever the scene's objects do in it.
        scene.RunFrame(1.0 / 60.0, default);
        Assert.Equal(0.25, scene.GetSystem<AdService>().Settings.FillRate);
        Assert.Equal(4, MasterData.PlayerClass.level);
        Assert.Equal(["progress.db is damaged"], scene.GetSystem<NoticeSystem>().Shown);
        // Equality after trimming the line end, rather than a search, means that the warning is
        // written exactly once and nothing else is.
        Assert.Equal("leverage: warning: progress.db is damaged", warnings.ToString().Trim());
    }

    [Fact]
    public void A_scene_without_a_game_setting_ignores_the_switches_with_a_warning_and_an_unknown_name_is_an_error()
    {
        var warnings = new StringWriter();
        // The scene is disposed as soon as the check is done, before the failing build below
        // starts.
        using (GameScene.Build(new GameSceneOptions { Name = "sandbox", Test = new TestOverrides { Speed = 2f }, WarningWriter = warnings }))
            Assert.Contains("the scene 'sandbox' has no GameSetting; the test switches are ignored", warnings.ToString());

        var error = Assert.Throws<ArgumentException>(() => GameScene.Build(new GameSceneOptions { Name = "no-such-scene" }));
        Assert.Contains("no-such-scene", error.Message);
    }
}
