/*
 * Runs the soak and autoplay commands through the CLI harness and checks their exit status and
 * printed lines. Bad arguments end with status 2, while a missing or damaged solution folder ends
 * with status 1 and a single error line.
 */
using System.Globalization;

namespace Leverage.App.Tests;

[Collection(CliCollection.Name)]
public class SoakCommandTests
{
    [Fact]
    public void A_short_soak_prints_every_start_screen_and_a_steady_verdict()
    {
        using var cli = new CliHarness();
        Assert.Equal(0, cli.Run("soak", "--levels", "3"));
        // The final newline is trimmed first; otherwise the split would end in an empty string and
        // lines[^1] would miss the verdict.
        var lines = cli.Out.TrimEnd('\n').Split('\n');
        Assert.Equal(3, lines.Count(l => l.StartsWith("level ", StringComparison.Ordinal)));
        Assert.StartsWith("soak: 3 levels cleared; steady:", lines[^1]);
        // Three levels never reach the random stages, so memory is not judged.
        Assert.Contains("memory not judged", lines[^1]);
    }

    [Theory]
    [InlineData("0")]
    [InlineData("-4")]
    [InlineData("many")]
    public void Levels_must_be_a_positive_whole_number(string value)
    {
        using var cli = new CliHarness();
        Assert.Equal(2, cli.Run("soak", "--levels", value));
        Assert.Equal($"leverage: --levels takes a whole number from 1 to 100000, not '{value}'.", cli.Err.TrimEnd('\n'));
    }

    /// <summary>
    /// A null solution leaves the folder uncreated. In the last row the bad word stands on the
    /// file's third line, after the header and one valid tap-down, hence ":3:". Attributes take
    /// only constants, so {0} is filled with the folder at run time.
    /// </summary>
    [Theory]
    [InlineData(null, "there are no saved solutions in {0} (no such folder")]
    [InlineData("# clear-frame 6l\n2 down 270 528\n3 up 270 528\n", "{0}/stage1.txt: the solution's clear frame is not a frame number: \"6l\"")]
    [InlineData("# clear-frame 61\n2 down 270 528\n3 sideways 270 528\n", "{0}/stage1.txt:3:")]
    public void The_autoplayers_soak_names_a_missing_folder_or_a_damaged_solution_in_one_line(string? solution, string expected)
    {
        using var cli = new CliHarness();
        string folder = Path.Combine(cli.DataDir, "solutions");
        if (solution is not null)
        {
            Directory.CreateDirectory(folder);
            File.WriteAllText(Path.Combine(folder, "stage1.txt"), solution);
        }
        Assert.Equal(1, cli.Run("autoplay", "--soak", "1", "--out", folder));
        Assert.Single(cli.ErrLines);
        Assert.StartsWith("leverage: autoplay --soak: ", cli.Err);
        Assert.Contains(string.Format(CultureInfo.InvariantCulture, expected, folder), cli.Err, StringComparison.Ordinal);
    }
}
