namespace Leverage.App.Tests;

/// <summary>Whole runs of the game through the headless host, driven by input scripts as a player's finger would.</summary>
[Collection(CliCollection.Name)]
public class ScriptedRunTests
{
    static string Script(CliHarness cli, string text)
    {
        string path = Path.Combine(cli.DataDir, "input.txt");
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>Starts play at frame 5 with a tap on empty space, then taps "Skip" at <paramref name="skipFrame"/>.</summary>
    static bool Skipped(int skipFrame, params string[] extra)
    {
        using var cli = new CliHarness();
        string input = Script(cli, $"""
            # start play, then try the skip button
            5 tap 270 560
            {skipFrame} tap @Play/Skip
            """);
        int code = cli.Run(["--headless", "--log", "--data-dir", cli.DataDir, "--input", input, "--frames", (skipFrame + 3).ToString(), .. extra]);
        Assert.Equal(0, code);
        Assert.Contains("PlayProcess()", cli.ErrLines);
        return cli.ErrLines.Contains("HitGoal()");
    }

    [Theory]
    [InlineData(590, false)]
    [InlineData(612, true)]
    public void Skip_appears_after_ten_seconds_of_play(int frame, bool skips) => Assert.Equal(skips, Skipped(frame));

    [Theory]
    [InlineData(290, false)]
    [InlineData(312, true)]
    public void At_game_speed_2_skip_appears_after_five_seconds(int frame, bool skips) =>
        Assert.Equal(skips, Skipped(frame, "--speed", "2"));

    [Fact]
    public void A_skip_clears_the_level_and_the_next_start_screen_shows_level_2()
    {
        using var cli = new CliHarness();
        string input = Script(cli, "5 tap 270 560\n612 tap @Play/Skip\n");
        Assert.Equal(0, cli.Run("--headless", "--log", "--data-dir", cli.DataDir, "--input", input, "--frames", "800"));
        int clear = Array.IndexOf(cli.ErrLines, "ClearProcess()");
        Assert.True(clear > 0, "the clear phase never began");
        Assert.Contains("StageInitialize(2)", cli.ErrLines.Skip(clear));
        // The new start phase saved the risen level; the play count was saved when the clear phase began.
        Assert.Equal(0, cli.Store("get", "level"));
        Assert.Equal("2", cli.Out.Trim());
        Assert.Equal(0, cli.Store("get", "playNum"));
        Assert.Equal("1", cli.Out.Trim());
    }
}
