/*
 * Tests the comfort settings at two levels. The first class calls Load and Save directly on a
 * temporary folder: Load adds its complaints to a list the caller passes, and Save returns null or
 * a failure message. The second goes through the command line, in-process for the reduced-motion
 * switch and in child processes on a virtual display for the window. The window test is one chain
 * of runs that share a settings file and a screenshot path, so its steps depend on their order.
 */
using System.Diagnostics;

namespace Leverage.App.Tests;

/// <summary>The comfort settings file: what it reads, what a damaged line costs, and how it is written.</summary>
public sealed class ComfortSettingsTests : IDisposable
{
    /// <summary>
    /// Each test case gets a new instance and so a folder of its own, which Dispose removes with
    /// whatever the test left in it.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("leverage-comfort-").FullName;

    string FilePath => Path.Combine(_dir, ComfortSettings.FileName);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_missing_file_gives_the_defaults_quietly()
    {
        var warnings = new List<string>();
        var settings = ComfortSettings.Load(_dir, warnings);
        Assert.Empty(warnings);
        Assert.False(settings.ReducedMotion);
        Assert.Null(settings.WindowSize);
        Assert.Null(settings.WindowPosition);
    }

    [Fact]
    public void What_is_saved_reads_back()
    {
        // The negative X stands for a window left of the main monitor's origin, so the sign has to
        // survive writing and parsing.
        var saved = new ComfortSettings { ReducedMotion = true, WindowSize = (720, 1280), WindowPosition = (-1200, 35) };
        Assert.Null(saved.Save(_dir));
        var warnings = new List<string>();
        var read = ComfortSettings.Load(_dir, warnings);
        Assert.Empty(warnings);
        Assert.True(read.ReducedMotion);
        Assert.Equal((720, 1280), read.WindowSize);
        Assert.Equal((-1200, 35), read.WindowPosition);
        // No .new file may stay beside the settings once a save has succeeded.
        Assert.False(File.Exists(FilePath + ".new"));
    }

    [Fact]
    public void Saving_what_the_file_already_says_leaves_it_untouched_and_a_change_or_a_hand_edit_is_written()
    {
        var settings = new ComfortSettings { WindowSize = (540, 960), WindowPosition = (10, 20) };
        Assert.Null(settings.Save(_dir));
        // Backdating the file makes a rewrite visible: a write would move the time to now, however
        // quickly the two saves follow each other.
        var old = new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        File.SetLastWriteTimeUtc(FilePath, old);

        Assert.Null(settings.Save(_dir));
        Assert.Equal(old, File.GetLastWriteTimeUtc(FilePath));

        settings.WindowPosition = (11, 20);
        Assert.Null(settings.Save(_dir));
        Assert.Contains("window-position = 11,20", File.ReadAllText(FilePath), StringComparison.Ordinal);

        // The same values under a comment of the player's: the file is written in the game's own form again.
        File.AppendAllText(FilePath, "# mine\n");
        // The values match what the file holds, yet it has to be rewritten, so comparing the
        // parsed values alone would not be enough to skip a save.
        Assert.Null(settings.Save(_dir));
        Assert.DoesNotContain("# mine", File.ReadAllText(FilePath), StringComparison.Ordinal);
        Assert.False(File.Exists(FilePath + ".new"));
    }

    /// <summary>
    /// Each row pairs a faulty line with a fragment of its warning. 100x100 has the right form and
    /// is still refused, so a size has to pass more than the parser; 1e9 shows that exponent
    /// notation is no pixel count.
    /// </summary>
    public static TheoryData<string, string> DamagedLines => new()
    {
        { "reduced-motion = sometimes", "reduced-motion takes on or off, not 'sometimes'" },
        { "window-size = 100x100", "window-size takes WIDTHxHEIGHT" },
        { "window-size = wide", "window-size takes WIDTHxHEIGHT" },
        { "window-position = 10;20", "window-position takes X,Y in pixels, not '10;20'" },
        { "window-position = 1e9,0", "window-position takes X,Y" },
        { "colour = blue", "unknown setting 'colour'" },
        { "just some words", "is not 'key = value'" },
    };

    [Theory]
    [MemberData(nameof(DamagedLines))]
    public void A_damaged_line_is_named_with_its_file_and_line_and_costs_only_its_own_value(string line, string expected)
    {
        // The faulty line is the third, between two good ones. Both good values are checked below,
        // so parsing has to go on after the fault and keep what it read before it. The note after
        // "on" has to be dropped from the value.
        File.WriteAllText(FilePath, $"# comment\nreduced-motion = on   # a note after a value\n{line}\nwindow-size = 600x900\n");
        var warnings = new List<string>();
        var settings = ComfortSettings.Load(_dir, warnings);

        string warning = Assert.Single(warnings);
        Assert.StartsWith($"{FilePath}:3: ", warning, StringComparison.Ordinal);
        Assert.Contains(expected, warning, StringComparison.Ordinal);
        Assert.True(settings.ReducedMotion);
        Assert.Equal((600, 900), settings.WindowSize);
    }

    [Fact]
    public void A_folder_that_cannot_hold_the_file_is_reported_and_the_old_file_stays()
    {
        File.WriteAllText(FilePath, "reduced-motion = on\n");
        // A file where the folder should be: nothing can be written below it.
        string blocked = Path.Combine(_dir, "blocked");
        File.WriteAllText(blocked, "");
        // Save reports the failure as its return value instead of throwing, so a caller has to
        // look at the result.
        var failure = new ComfortSettings { ReducedMotion = false }.Save(blocked);
        Assert.NotNull(failure);
        Assert.Contains(Path.Combine(blocked, ComfortSettings.FileName), failure, StringComparison.Ordinal);
        Assert.Equal("reduced-motion = on\n", File.ReadAllText(FilePath));
    }
}

/// <summary>The comfort settings through the command line: the reduced-motion switch and the remembered window.</summary>
[Collection(CliCollection.Name)]
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class ComfortSwitchTests
{
    static string Settings(CliHarness cli) => File.ReadAllText(Path.Combine(cli.DataDir, ComfortSettings.FileName));

    [Fact]
    public void The_reduced_motion_switch_is_remembered_until_it_is_switched_off()
    {
        using var cli = new CliHarness();
        // The switch without a value means on.
        Assert.Equal(0, cli.Run("--headless", "--frames", "2", "--data-dir", cli.DataDir, "--reduced-motion"));
        Assert.Contains("reduced-motion = on", Settings(cli), StringComparison.Ordinal);

        // This run does not mention the switch, so the saved value has to be loaded and still be
        // there afterwards, not reset to the default of off.
        Assert.Equal(0, cli.Run("--headless", "--frames", "2", "--data-dir", cli.DataDir));
        Assert.Contains("reduced-motion = on", Settings(cli), StringComparison.Ordinal);

        Assert.Equal(0, cli.Run("--headless", "--frames", "2", "--data-dir", cli.DataDir, "--reduced-motion", "off"));
        Assert.Contains("reduced-motion = off", Settings(cli), StringComparison.Ordinal);
    }

    [Fact]
    public void A_reduced_motion_value_that_is_no_switch_is_a_usage_error()
    {
        using var cli = new CliHarness();
        Assert.Equal(2, cli.Run("--headless", "--frames", "1", "--data-dir", cli.DataDir, "--reduced-motion", "maybe"));
        // The whole error output is compared, so nothing may be printed besides this line.
        Assert.Equal(["leverage: --reduced-motion takes on or off, not 'maybe'."], cli.ErrLines);
    }

    [Fact]
    public void A_damaged_settings_file_is_a_warning_and_the_game_plays()
    {
        using var cli = new CliHarness();
        File.WriteAllText(Path.Combine(cli.DataDir, ComfortSettings.FileName), "reduced-motion = perhaps\n");
        Assert.Equal(0, cli.Run("--headless", "--frames", "2", "--data-dir", cli.DataDir));
        // A bad value in the file only warns and the run ends with 0, while the same kind of
        // mistake on the command line ends with 2.
        Assert.Contains(cli.ErrLines, l => l.StartsWith("leverage: warning: ", StringComparison.Ordinal) && l.Contains("comfort.conf:1: reduced-motion takes on or off", StringComparison.Ordinal));
    }

    [Fact]
    public void The_window_opens_as_it_was_left_and_a_size_asked_for_wins()
    {
        // The screen size is fixed because the expected positions and sizes further down are
        // worked out from it.
        using var display = VirtualDisplay.Start("1280x1024", []);
        string data = Directory.CreateTempSubdirectory("leverage-window-").FullName;
        try
        {
            string file = Path.Combine(data, ComfortSettings.FileName);
            string shot = Path.Combine(data, "shot.png");

            // A first run at a size asked for: that size and the window's place are written when it closes.
            RunWindow(display.Name, data, shot, "--size", "600x900");
            string first = File.ReadAllText(file);
            Assert.Contains("window-size = 600x900", first, StringComparison.Ordinal);
            Assert.Contains("window-position = ", first, StringComparison.Ordinal);

            // As if the player had moved and resized it: the next plain run opens there.
            File.WriteAllText(file, "window-size = 500x800\nwindow-position = 37,41\n");
            RunWindow(display.Name, data, shot);
            // The screenshot shows the size the window really had; the settings file alone would
            // only show what was written.
            Assert.Equal((500, 800), PngSize(shot));
            string second = File.ReadAllText(file);
            Assert.Contains("window-size = 500x800", second, StringComparison.Ordinal);
            Assert.Contains("window-position = 37,41", second, StringComparison.Ordinal);

            // A remembered place off every monitor is brought back onto the screen (1280×1024 here), and a size
            // larger than the screen is fitted to it.
            File.WriteAllText(file, "window-size = 500x400\nwindow-position = 5000,-3000\n");
            RunWindow(display.Name, data, shot);
            // The window is 500 wide, so the largest X that keeps it on the screen is 1280 - 500 =
            // 780. The Y of -3000 is raised to 0.
            Assert.Contains("window-position = 780,0", File.ReadAllText(file), StringComparison.Ordinal);
            File.WriteAllText(file, "window-size = 900x2000\n");
            RunWindow(display.Name, data, shot);
            // Only the height is cut, from 2000 to 1024. The width of 900 already fits and stays,
            // so the shape is not kept.
            Assert.Equal((900, 1024), PngSize(shot));

            // The file still holds a remembered size from the runs before, and the size on the
            // command line has to win over it.
            RunWindow(display.Name, data, shot, "--size", "320x240");
            Assert.Equal((320, 240), PngSize(shot));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// Plays three frames in a child process and returns once it has ended with status 0. The
    /// settings file and the screenshot are then complete and can be read.
    /// </summary>
    static void RunWindow(string display, string data, string shot, params string[] extra)
    {
        string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        var start = new ProcessStartInfo(host) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "exec", Path.Combine(AppContext.BaseDirectory, "leverage.dll"), "--frames", "3", "--data-dir", data, "--screenshot", shot })
            start.ArgumentList.Add(a);
        foreach (var a in extra) start.ArgumentList.Add(a);
        // Sends the child's window to the virtual display instead of the desktop of whoever runs
        // the tests.
        start.Environment["DISPLAY"] = display;
        using var p = Process.Start(start)!;
        // Standard output is drained in the background while standard error is read here.
        // Otherwise a child that filled the output pipe would block and never close the error
        // stream.
        var output = p.StandardOutput.ReadToEndAsync();
        string err = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), "the game did not end");
        output.Wait();
        Assert.True(p.ExitCode == 0, $"status {p.ExitCode}: {err}");
    }

    /// <summary>Width and height from a PNG's header.</summary>
    static (int, int) PngSize(string path)
    {
        var bytes = File.ReadAllBytes(path);
        // Joins four bytes, highest first: 0, 0, 1, 244 gives 256 + 244 = 500.
        int Read(int at) => (bytes[at] << 24) | (bytes[at + 1] << 16) | (bytes[at + 2] << 8) | bytes[at + 3];
        return (Read(16), Read(20));
    }
}
