/*
 * Runs the command line in-process and checks its statuses, its messages and what it leaves on
 * disk. xUnit builds a new instance for each test case, so each has its own harness and temporary
 * data directory. The harness keeps only the last run's output, so an assertion on it has to come
 * before the next run. Here status 2 means a refused argument or script, 1 a failed store command,
 * and 0 a game that ran, even with warnings.
 */
using Leverage.Engine.Storage;

namespace Leverage.App.Tests;

[Collection(CliCollection.Name)]
public sealed class CliTests : IDisposable
{
    readonly CliHarness _cli = new();

    public void Dispose() => _cli.Dispose();

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--headlss")]
    public void An_unknown_option_is_one_line_naming_it_and_status_2(string option)
    {
        Assert.Equal(2, _cli.Run(option));
        // ErrLines gives one empty string when nothing was printed, so Single alone would accept
        // silence; looking for the option rules that out.
        Assert.Contains(option, Assert.Single(_cli.ErrLines));
    }

    [Theory]
    [InlineData("--platform", "windows")]
    [InlineData("--frames", "ten")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-5")]
    [InlineData("--frames", "1.5")]
    [InlineData("--fixed-dt", "fast")]
    [InlineData("--fixed-dt", "0")]
    [InlineData("--fixed-dt", "-0.01")]
    [InlineData("--fixed-dt", "2")]
    [InlineData("--fixed-dt", "NaN")]
    [InlineData("--effect", "Sparkle")]
    public void A_bad_value_is_one_line_naming_it_and_status_2(string option, string value)
    {
        Assert.Equal(2, _cli.Run("--headless", option, value));
        string line = Assert.Single(_cli.ErrLines);
        // The quotes matter for a value such as 0, which could otherwise match a digit elsewhere
        // in the line.
        Assert.Contains($"'{value}'", line);
    }

    [Fact]
    public void A_headless_run_of_120_frames_exits_0()
    {
        Assert.Equal(0, _cli.Run("--headless", "--frames", "120", "--data-dir", _cli.DataDir));
        Assert.DoesNotContain("warning", _cli.Err);
    }

    [Fact]
    public void A_second_game_in_one_process_starts_from_a_new_installation_s_values()
    {
        // Vibration and level are set away from the 1 that a new installation has, so a value
        // carried over would show below.
        Assert.Equal(0, _cli.Store("set", "vibration", "0"));
        Assert.Equal(0, _cli.Store("set", "level", "5"));
        Assert.Equal(0, _cli.Store("set", "startDateTime", "2024/03/07 18:05:09"));
        Assert.Equal(0, _cli.Run("--headless", "--frames", "3", "--data-dir", _cli.DataDir));

        // The next game in this process has nothing saved: it must not inherit what the first one loaded.
        using var fresh = new CliHarness();
        Assert.Equal(0, fresh.Run("--headless", "--frames", "3", "--data-dir", fresh.DataDir));
        Assert.Equal(0, fresh.Store("get", "vibration"));
        Assert.Equal("1", fresh.Out.Trim());
        Assert.Equal(0, fresh.Store("get", "level"));
        Assert.Equal("1", fresh.Out.Trim());
    }

    [Fact]
    public void A_script_line_that_does_not_parse_is_named_by_its_line_number()
    {
        string script = Path.Combine(_cli.DataDir, "input.txt");
        File.WriteAllText(script, "# a comment\n0 down 10 10\n5 hop 10 10\n6 up 10 10\n");
        Assert.Equal(2, _cli.Run("--headless", "--frames", "10", "--data-dir", _cli.DataDir, "--input", script));
        string line = Assert.Single(_cli.ErrLines);
        Assert.Contains(script + ":3:", line);
        Assert.Contains("hop", line);
    }

    [Fact]
    public void A_damaged_store_is_named_the_game_runs_in_memory_and_the_file_is_left_as_it_was()
    {
        string path = Path.Combine(_cli.DataDir, SqliteStore.FileName);
        byte[] damaged = "level=7 -- not a database"u8.ToArray();
        File.WriteAllBytes(path, damaged);
        Assert.Equal(0, _cli.Run("--headless", "--frames", "30", "--data-dir", _cli.DataDir));
        Assert.Contains("warning", _cli.Err);
        Assert.Contains(path, _cli.Err);
        Assert.Equal(damaged, File.ReadAllBytes(path));
        // SQLite keeps its rollback journal under this name while it changes a database, so none
        // may be left beside the damaged file.
        Assert.False(File.Exists(path + "-journal"));

        // The store command refuses it in the same way, and reset does not delete it either.
        Assert.Equal(1, _cli.Store("list"));
        Assert.Contains(path, _cli.Err);
        Assert.Equal(1, _cli.Store("reset"));
        Assert.Equal(damaged, File.ReadAllBytes(path));
    }

    [Fact]
    public void A_data_directory_that_cannot_be_made_warns_and_the_game_still_runs()
    {
        // No folder can be made below a regular file, whatever rights the user running the tests
        // has.
        string blocker = Path.Combine(_cli.DataDir, "a-file");
        File.WriteAllText(blocker, "");
        Assert.Equal(0, _cli.Run("--headless", "--frames", "5", "--data-dir", Path.Combine(blocker, "leverage")));
        Assert.Contains("warning", _cli.Err);
        Assert.Contains(blocker, _cli.Err);
    }
}
