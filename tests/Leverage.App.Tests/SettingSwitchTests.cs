/*
 * Runs the headless host with command-line switches and checks what they change on a GameSetting
 * component, the scene's time scale and the saved progress. Play registers a one-off scene, runs
 * it for three frames and hands back the objects its build callback captured, so the asserts look
 * at them after the run has ended. Runs within one test share a harness and its data directory,
 * which lets a later run see what an earlier one saved.
 */
using Leverage.Engine.Scenes;
using Leverage.Engine.Storage;
using Leverage.Game.Flow;

namespace Leverage.App.Tests;

[Collection(CliCollection.Name)]
public sealed class SettingSwitchTests : IDisposable
{
    readonly CliHarness _cli = new();

    string DataDir => _cli.DataDir;

    public void Dispose() => _cli.Dispose();

    /// <summary>Plays a scene holding a GameSetting with the given switches; returns the setting and the scene it ran in.</summary>
    (GameSetting Setting, Scene Scene) Play(params string[] switches)
    {
        // Both stay null until the host builds the scene during the run, so the exit code is
        // asserted before the null-forgiving return.
        GameSetting? setting = null;
        Scene? played = null;
        string name = TestScenes.Register(scene =>
        {
            played = scene;
            setting = new SceneObject("Setting", scene).AddComponent<GameSetting>();
        });
        int code = _cli.Run(["--headless", "--frames", "3", "--data-dir", DataDir, "--scene", name, .. switches]);
        Assert.True(code == 0, _cli.Err);
        return (setting!, played!);
    }

    [Fact]
    public void Speed_runs_the_game_at_that_time_scale()
    {
        var (setting, scene) = Play("--speed", "2.5");
        Assert.True(setting.Test.speedChange);
        // 2.5 has an exact binary form, so the parsed float can be compared without a tolerance.
        Assert.Equal(2.5f, setting.Test.gameSpeed);
        Assert.Equal(2.5f, scene.Time.TimeScale);
    }

    [Theory]
    [InlineData("--overlay")]
    [InlineData("--outline-selection")]
    public void Flag_switches_turn_their_test_value_on(string flag)
    {
        var (setting, _) = Play(flag);
        // Each row checks both values: "--overlay" must turn logWindow on and leave visuableSelect
        // off, and the other flag the reverse.
        Assert.Equal(flag == "--overlay", setting.Test.logWindow);
        Assert.Equal(flag == "--outline-selection", setting.Test.visuableSelect);
    }

    [Fact]
    public void Overload_burns_its_blocks_every_frame()
    {
        var (setting, _) = Play("--overload", "2");
        Assert.True(setting.Test.overloadProcessing);
        Assert.Equal(2, setting.Test.processingOverhead);
        // Play runs 3 frames with 2 blocks each, so 6 blocks' worth of lookups; changing the frame
        // count in Play breaks this sum.
        Assert.Equal(3 * 2 * GameSetting.LookupsPerBlock, setting.OverloadLookups);
    }

    [Fact]
    public void Clean_data_wipes_the_saved_progress_and_without_it_the_progress_stays()
    {
        // The order matters: the plain run comes first to show that level 5 survives, and its
        // store is closed before the wiping run starts.
        Seed();
        Play();
        using (var kept = SqliteStore.Open(DataDir)) Assert.Equal(5, kept.GetInt("level"));

        Play("--clean-data");
        using var wiped = SqliteStore.Open(DataDir);
        Assert.Empty(wiped.List());
    }

    void Seed()
    {
        using var store = SqliteStore.Open(DataDir);
        store.SetInt("level", 5);
        store.SetString("startDateTime", "2024/05/06 07:08:09");
        store.Save();
    }

    [Fact]
    public void No_switch_leaves_the_scene_values()
    {
        var (setting, scene) = Play();
        Assert.False(setting.Test.speedChange || setting.Test.logWindow || setting.Test.visuableSelect || setting.Test.overloadProcessing || setting.Test.cleanData);
        Assert.Equal(1f, scene.Time.TimeScale);
    }

    [Fact]
    public void A_scene_without_a_setting_warns_that_the_switches_are_ignored()
    {
        string name = TestScenes.Register(scene => new SceneObject("Nothing", scene));
        int code = _cli.Run("--headless", "--frames", "1", "--data-dir", DataDir, "--scene", name, "--speed", "2");
        Assert.Equal(0, code);
        Assert.Contains("has no GameSetting", _cli.Err);
    }

    /// <summary>
    /// Covers zero, a negative and a non-number for the speed, and values on both sides of the
    /// accepted overload count.
    /// </summary>
    [Theory]
    [InlineData("--speed", "0")]
    [InlineData("--speed", "-1")]
    [InlineData("--speed", "fast")]
    [InlineData("--overload", "0")]
    [InlineData("--overload", "1001")]
    public void A_bad_value_is_a_one_line_usage_error(string option, string value)
    {
        int code = _cli.Run("--headless", "--frames", "1", "--data-dir", DataDir, option, value);
        Assert.Equal(2, code);
        Assert.Single(_cli.ErrLines);
        Assert.Contains(option, _cli.Err);
    }
}
