namespace Leverage.App.Tests;

[Collection(CliCollection.Name)]
public class SoakCommandTests
{
    [Fact]
    public void A_short_soak_prints_every_start_screen_and_a_steady_verdict()
    {
        using var cli = new CliHarness();
        Assert.Equal(0, cli.Run("soak", "--levels", "3"));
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
}
