namespace Leverage.App.Tests;

public sealed class AnalyticsCommandTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "leverage-analytics-cli-" + Guid.NewGuid().ToString("N"));

    public AnalyticsCommandTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void It_sums_up_the_file_and_warns_about_a_torn_last_line()
    {
        File.WriteAllText(Path.Combine(_dir, "analytics.jsonl"),
            "{\"event\":\"clear\",\"values\":{\"level\":\"1\"},\"time\":\"2025-05-01T10:00:00.000Z\"}\n" +
            "{\"event\":\"clear\",\"values\":{\"level\":\"2\"},\"time\":\"2025-05-02T10:00:00.000Z\"}\n" +
            "{\"event\":\"clear\",\"val");
        var (code, output, error) = CliRun.Run("analytics", "--data-dir", _dir);
        Assert.Equal(0, code);
        string path = Path.Combine(Path.GetFullPath(_dir), "analytics.jsonl");
        Assert.Equal(
            $"{path}: 2 events from 2025-05-01 to 2025-05-02\nEvents per name:\n  clear  2\nEvents per day (UTC):\n  2025-05-01  1  (clear 1)\n  2025-05-02  1  (clear 1)\n",
            output.ReplaceLineEndings("\n"));
        Assert.Equal($"leverage: warning: {path}: line 3 is incomplete (the game was probably stopped while writing it) and was skipped",
            error.Trim());
    }

    [Fact]
    public void Without_a_file_it_says_so_and_creates_nothing()
    {
        var (code, output, _) = CliRun.Run("analytics", "--data-dir", _dir);
        Assert.Equal(0, code);
        Assert.Contains("no events yet", output, StringComparison.Ordinal);
        Assert.Empty(Directory.GetFileSystemEntries(_dir));
    }

    [Theory]
    [InlineData("--ad-fill", "1.5", "--ad-fill takes a share from 0 to 1, not '1.5'.")]
    [InlineData("--ad-fill", "x", "--ad-fill takes a share from 0 to 1, not 'x'.")]
    [InlineData("--ad-latency", "-1", "--ad-latency takes seconds from 0 to 600, not '-1'.")]
    public void Bad_ad_switches_are_usage_errors(string option, string value, string message)
    {
        var (code, _, error) = CliRun.Run("--headless", "--frames", "1", option, value);
        Assert.Equal(2, code);
        Assert.Equal($"leverage: {message}", error.Trim());
    }

    [Fact]
    public void The_ad_switches_reach_the_scene_s_ad_stand_in_and_win_over_the_scene_s_setting()
    {
        double fill = -1, latency = -1;
        string? analyticsFile = null;
        string scene = CliRun.Scene(s =>
        {
            var obj = new Engine.Scenes.SceneObject("Ads", s, held: true);
            var setting = obj.AddComponent<Engine.Platform.Ads.AdProviderSetting>();
            setting.fillRate = 0.9;
            setting.latency = 2.5;
            obj.ReleaseHold();
            var ads = s.GetSystem<Engine.Platform.Ads.AdService>();
            fill = ads.Settings.FillRate;
            latency = ads.Settings.LatencySeconds;
            analyticsFile = s.GetSystem<Engine.Platform.Analytics.AnalyticsService>().FilePath;
        });
        var (code, _, error) = CliRun.Run("--headless", "--frames", "1", "--scene", scene, "--data-dir", _dir, "--ad-fill", "0.25");
        Assert.True(code == 0, error);
        Assert.Equal(0.25, fill);
        Assert.Equal(2.5, latency); // from the scene's setting
        Assert.Equal(Path.Combine(Path.GetFullPath(_dir), "analytics.jsonl"), analyticsFile);
    }
}
