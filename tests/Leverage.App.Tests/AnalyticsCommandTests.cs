/*
 * Runs the command line inside the test process through a CliHarness and checks exit codes, output
 * and error lines for the analytics command and the ad switches. xUnit builds a new instance of
 * the class for each test and disposes it afterwards, so no test sees another's harness. Tests
 * that need events or a scene set them up before calling Run, then read Out, Err or ErrLines.
 */
namespace Leverage.App.Tests;

[Collection(CliCollection.Name)]
public sealed class AnalyticsCommandTests : IDisposable
{
    readonly CliHarness _cli = new();

    public void Dispose() => _cli.Dispose();

    /// <summary>
    /// Made absolute because the expected messages below contain the path exactly as the command
    /// prints it.
    /// </summary>
    string FilePath => Path.Combine(Path.GetFullPath(_cli.DataDir), "analytics.jsonl");

    [Fact]
    public void It_sums_up_the_file_and_warns_about_a_torn_last_line()
    {
        File.WriteAllText(FilePath,
            "{\"event\":\"clear\",\"values\":{\"level\":\"1\"},\"time\":\"2025-05-01T10:00:00.000Z\"}\n" +
            "{\"event\":\"clear\",\"values\":{\"level\":\"2\"},\"time\":\"2025-05-02T10:00:00.000Z\"}\n" +
            "{\"event\":\"clear\",\"val");
        Assert.Equal(0, _cli.Run("analytics", "--data-dir", _cli.DataDir));
        Assert.Equal(
            $"{FilePath}: 2 events from 2025-05-01 to 2025-05-02\nEvents per name:\n  clear  2\nEvents per day (UTC):\n  2025-05-01  1  (clear 1)\n  2025-05-02  1  (clear 1)\n",
            _cli.Out);
        Assert.Equal([$"leverage: warning: {FilePath}: line 3 is incomplete (the game was probably stopped while writing it) and was skipped"], _cli.ErrLines);
    }

    [Fact]
    public void Without_a_file_it_says_so_and_creates_nothing()
    {
        Assert.Equal(0, _cli.Run("analytics", "--data-dir", _cli.DataDir));
        Assert.Contains("no events yet", _cli.Out, StringComparison.Ordinal);
        Assert.Empty(Directory.GetFileSystemEntries(_cli.DataDir));
    }

    [Theory]
    [InlineData("--ad-fill", "1.5", "--ad-fill takes a share from 0 to 1, not '1.5'.")]
    [InlineData("--ad-fill", "x", "--ad-fill takes a share from 0 to 1, not 'x'.")]
    [InlineData("--ad-latency", "-1", "--ad-latency takes seconds from 0 to 600, not '-1'.")]
    public void Bad_ad_switches_are_usage_errors(string option, string value, string message)
    {
        Assert.Equal(2, _cli.Run("--headless", "--frames", "1", option, value));
        Assert.Equal([$"leverage: {message}"], _cli.ErrLines);
    }

    [Fact]
    public void The_ad_switches_reach_the_scene_s_ad_stand_in_and_win_over_the_scene_s_setting()
    {
        // The -1 values match neither expected result, so the test fails if the scene's setup
        // never runs.
        double fill = -1, latency = -1;
        string? analyticsFile = null;
        string scene = TestScenes.Register(s =>
        {
            var obj = new Engine.Scenes.SceneObject("Ads", s, held: true);
            var setting = obj.AddComponent<Engine.Platform.Ads.AdProviderSetting>();
            setting.FillRate = 0.9;
            setting.Latency = 2.5;
            // Both values are set while the object is held, and the service is read only after the
            // release.
            obj.ReleaseHold();
            var ads = s.GetSystem<Engine.Platform.Ads.AdService>();
            fill = ads.Settings.FillRate;
            latency = ads.Settings.LatencySeconds;
            analyticsFile = s.GetSystem<Engine.Platform.Analytics.AnalyticsService>().FilePath;
        });
        // Only the fill rate has a switch here: 0.25 replaces the scene's 0.9, while the latency
        // keeps 2.5.
        int code = _cli.Run("--headless", "--frames", "1", "--scene", scene, "--data-dir", _cli.DataDir, "--ad-fill", "0.25");
        // Passes the error output as the message, so a failed run shows its cause.
        Assert.True(code == 0, _cli.Err);
        Assert.Equal(0.25, fill); // from the command line
        Assert.Equal(2.5, latency); // from the scene's setting
        Assert.Equal(FilePath, analyticsFile);
    }
}
