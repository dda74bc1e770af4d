using Leverage.Engine.Hosting;

namespace Leverage.Engine.Tests.Hosting;

/// <summary>The compose table pointed at an empty file while the window opens, and the environment put back.</summary>
// With the window tests: a window opened meanwhile would read the value set here.
[Collection("GL")]
public sealed class ComposeTableTests
{
    [Theory]
    [InlineData(null)]
    [InlineData("/home/player/.XCompose")]
    public void The_table_is_empty_while_opening_and_the_players_own_setting_comes_back(string? players)
    {
        if (!OperatingSystem.IsLinux()) return;
        string? outside = ComposeTable.Current;
        try
        {
            ComposeTable.Put(players);
            using (ComposeTable.SkipWhileOpening())
                Assert.Equal("/dev/null", ComposeTable.Current);
            Assert.Equal(players, ComposeTable.Current);
            // Child processes get .NET's copy of the environment, which the native change never reached.
            Assert.Equal(Environment.GetEnvironmentVariable("XCOMPOSEFILE"), outside);
        }
        finally
        {
            ComposeTable.Put(outside);
        }
    }
}
