/*
 * Drives AnalyticsManager through a ServiceScene and checks what reaches the AnalyticsService
 * sink, the log and the event file on disk. Start builds scene, sink and manager; a test then runs
 * a frame, which initialises the sink, sends clear events and inspects the results. Tests of the
 * file share the temporary directory and hand-moved clock of their test instance, while those that
 * only need tracked events pass a null directory. The remaining tests call AnalyticsLog and the
 * default directory lookup directly, without a scene.
 */
using System.Globalization;
using System.Text.Json;
using Leverage.Engine.Platform;
using Leverage.Engine.Platform.Analytics;
using Leverage.Game.Services;

namespace Leverage.Game.Tests.Services;

/// <summary>A clock the test moves by hand.</summary>
sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    /// <summary>
    /// Changes only when a test assigns it, so timestamps can be compared to the exact millisecond.
    /// </summary>
    public DateTimeOffset Now { get; set; } = start;

    public override DateTimeOffset GetUtcNow() => Now;
}

public sealed class AnalyticsManagerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the fresh GUID keeps one
    /// case from reading or deleting another's event file.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "leverage-analytics-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Set 1.75 s before midnight UTC, so a step of three seconds carries the next event into the
    /// following day.
    /// </summary>
    readonly ManualClock _clock = new(new DateTimeOffset(2025, 3, 1, 23, 59, 58, 250, TimeSpan.Zero));

    public void Dispose()
    {
        // The directory may never have been created, for instance when a test uses the sink
        // without one, and Directory.Delete throws on a missing path.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    string FilePath => Path.Combine(_dir, AnalyticsService.FileName);

    (ServiceScene Scene, AnalyticsService Sink, AnalyticsManager Manager) Start(string? dir = "")
    {
        var s = new ServiceScene(AppPlatform.Android);
        // The argument is only tested for null: the default selects a sink that writes under _dir
        // and takes its time from _clock, null selects the parameterless sink.
        var sink = dir is null ? new AnalyticsService() : new AnalyticsService(_dir, _clock);
        s.Scene.AddSystem(sink);
        var manager = s.Make<AnalyticsManager>(m =>
        {
            m.appsFlyerKey = "af-dev-key-secret";
            m.androidID = "com.example.leverage";
            m.iphoneID = "id000000";
        });
        return (s, sink, manager);
    }

    [Fact]
    public void The_sdk_starts_before_the_first_frame_with_the_app_id_and_the_callback_object()
    {
        var (s, sink, _) = Start(dir: null);
        // A deconstructed variable cannot itself be declared with using, so this second name
        // disposes the scene when the test ends, which is before Dispose deletes the directory.
        using var _s = s;
        // Making the manager is not enough to start the sink; the first frame has to run.
        Assert.False(sink.IsInitialized);
        s.Host.Run(1);
        Assert.True(sink.IsInitialized);
        Assert.True(sink.HasDeveloperKey);
        Assert.Equal("com.example.leverage", sink.AppId);
        Assert.Equal("AppsFlyerTrackerCallbacks", sink.CallbackObjectName);
        // Compares the whole log, so a second line, such as one showing the developer key, would
        // fail the test.
        Assert.Equal(["InitializeAppsFlyer"], s.Log.Lines);
    }

    [Theory]
    [InlineData("en-US", 3, 120, 12.5f, "12.5", "SendClearEvent(3, 120, 12.5)")]
    [InlineData("fr-FR", 3, 120, 12.5f, "12,5", "SendClearEvent(3, 120, 12.5)")]
    [InlineData("de-DE", 1, 0, 0.1f, "0,1", "SendClearEvent(1, 0, 0.1)")]
    // Swedish writes negative numbers with U+2212; the score still goes out with an ASCII minus.
    [InlineData("sv-SE", 30, -7, 100f, "100", "SendClearEvent(30, -7, 100)")]
    public void A_clear_event_carries_level_score_and_play_time_in_the_device_number_format(
        string culture, int level, int score, float playTime, string expectedTime, string expectedLog)
    {
        var (s, sink, manager) = Start(dir: null);
        using var _s = s;
        s.Host.Run(1);
        // The culture belongs to the running thread, so it is put back in the finally block even
        // if the send throws; otherwise later tests on this thread would format numbers
        // differently.
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
            manager.SendClearEvent(level, score, playTime);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
        var e = Assert.Single(sink.Tracked);
        Assert.Equal("clear", e.Name);
        // Only play_time follows the culture: under fr-FR 12.5 goes out as "12,5", while level and
        // score are expected in invariant form, so -7 keeps its ASCII minus under sv-SE.
        Assert.Equal(
            [new("level", level.ToString(CultureInfo.InvariantCulture)), new("score", score.ToString(CultureInfo.InvariantCulture)), new KeyValuePair<string, string>("play_time", expectedTime)],
            e.Values);
        // The log line uses a decimal point in every culture tried. It is the last entry because
        // the initialisation line comes before it.
        Assert.Equal(expectedLog, s.Log.Lines[^1]);
    }

    [Fact]
    public void Each_event_is_one_json_line_on_the_disk_as_soon_as_it_is_tracked()
    {
        var (s, sink, manager) = Start();
        using var _s = s;
        s.Host.Run(1);
        manager.SendClearEvent(3, 120, 12.5f);
        _clock.Now = _clock.Now.AddSeconds(3);
        manager.SendClearEvent(4, 80, 9f);

        // Read while the game still has the file open: nothing waits in a buffer.
        string text;
        // Sharing must allow writing because the sink still holds the file open for that; a
        // narrower share mode can make this open fail.
        using (var read = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
        using (var reader = new StreamReader(read))
            text = reader.ReadToEnd();
        // The closing line end shows that the last event was written completely, not just its
        // text.
        Assert.EndsWith("\n", text, StringComparison.Ordinal);
        // Without the trim, the final line end would yield a third, empty element and the count of
        // two would fail.
        var lines = text.TrimEnd('\n').Split('\n');
        Assert.Equal(2, lines.Length);
        using var first = JsonDocument.Parse(lines[0]);
        Assert.Equal("clear", first.RootElement.GetProperty("event").GetString());
        Assert.Equal("3", first.RootElement.GetProperty("values").GetProperty("level").GetString());
        Assert.Equal("12.5", first.RootElement.GetProperty("values").GetProperty("play_time").GetString());
        Assert.Equal("2025-03-01T23:59:58.250Z", first.RootElement.GetProperty("time").GetString());
        using var second = JsonDocument.Parse(lines[1]);
        // 23:59:58.250 plus three seconds is 00:00:01.250 on the next day, with the milliseconds
        // kept.
        Assert.Equal("2025-03-02T00:00:01.250Z", second.RootElement.GetProperty("time").GetString());
        // Searches for the beginning of the key, so a shortened form of it in the file or the log
        // is caught as well.
        Assert.DoesNotContain("af-dev-key", text, StringComparison.Ordinal);
        Assert.DoesNotContain(s.Log.Lines, l => l.Contains("af-dev-key", StringComparison.Ordinal));
    }

    [Fact]
    public void A_line_torn_by_a_kill_is_skipped_and_every_other_line_survives()
    {
        var (s1, _, m1) = Start();
        s1.Host.Run(1);
        m1.SendClearEvent(1, 10, 5f);
        m1.SendClearEvent(2, 20, 6f);
        // Ends the first session before the fragment is appended, so the file is changed from
        // outside only once that session is over.
        s1.Dispose();
        // What a kill in the middle of the third write leaves: part of a line and no line end.
        File.AppendAllText(FilePath, "{\"event\":\"clear\",\"values\":{\"lev");

        // Uses the same _dir, so the second session continues the file that now ends in a
        // fragment.
        var (s2, _, m2) = Start();
        using var _s2 = s2;
        s2.Host.Run(1);
        m2.SendClearEvent(3, 30, 7f);

        var read = AnalyticsLog.Read(FilePath);
        // Event 3 survives only if the new session ends the torn line before writing. Glued to the
        // fragment, it would be lost along with it.
        Assert.Equal(["1", "2", "3"], read.Events.Select(e => e.Values[0].Value));
        var warning = Assert.Single(read.Warnings);
        Assert.StartsWith("line 3 was skipped", warning, StringComparison.Ordinal);
    }

    [Fact]
    public void A_torn_last_line_is_reported_as_incomplete()
    {
        // Here the fragment is the end of the text, with no line end after it, and so gets a
        // different warning from a broken line that has others below it.
        var read = AnalyticsLog.Parse("{\"event\":\"clear\",\"values\":{},\"time\":\"2025-01-01T00:00:00.000Z\"}\n{\"event\":\"cl");
        Assert.Single(read.Events);
        Assert.Equal(["line 2 is incomplete (the game was probably stopped while writing it) and was skipped"], read.Warnings);
    }

    [Fact]
    public void The_summary_counts_events_per_name_and_per_utc_day()
    {
        var at = new DateTimeOffset(2025, 3, 1, 22, 0, 0, TimeSpan.FromHours(-3)); // 2025-03-02 01:00 UTC
        // In UTC the events fall on 2 March 01:00, 1 March 01:00, 2 March 01:00 and 2 March 02:00.
        // Grouping by the local date at -3 hours would give 28 February and 1 March instead. The
        // list is also out of time order, yet the heading must run from the earliest day to the
        // latest.
        var events = new List<AnalyticsEvent>
        {
            new("clear", [], at),
            new("clear", [], at.AddDays(-1)),
            new("start", [], at),
            new("clear", [], at.AddHours(1)),
        };
        Assert.Equal(
            "f.jsonl: 4 events from 2025-03-01 to 2025-03-02\n" +
            "Events per name:\n" +
            "  clear  3\n" +
            "  start  1\n" +
            "Events per day (UTC):\n" +
            "  2025-03-01  1  (clear 1)\n" +
            "  2025-03-02  3  (clear 2, start 1)\n",
            AnalyticsLog.Summarize(events, "f.jsonl"));
        Assert.Equal("f.jsonl: no events\n", AnalyticsLog.Summarize([], "f.jsonl"));
    }

    [Fact]
    public void The_state_directory_follows_xdg_state_home()
    {
        // Environment variables are shared by the whole process, so the old value is restored in
        // the finally block; a null there removes the variable again.
        string? saved = Environment.GetEnvironmentVariable("XDG_STATE_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_STATE_HOME", "/tmp/state-here");
            Assert.Equal("/tmp/state-here/leverage", AnalyticsService.DefaultDirectory());
            // A relative path is not used: the result falls back to .local/state under the home
            // directory, as the assertion below expects.
            Environment.SetEnvironmentVariable("XDG_STATE_HOME", "relative/ignored");
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            Assert.Equal(Path.Combine(home, ".local", "state", "leverage"), AnalyticsService.DefaultDirectory());
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_STATE_HOME", saved);
        }
    }
}
