/*
 * Checks how EngineDiagnostics spreads warnings over text writers, a log file and an event. The
 * tests register the targets first and then call Warn, whose result says whether the warning was
 * new; repeats are refused, and warnings beyond a fixed bound are only counted. File tests work in
 * a temporary folder that belongs to the test instance, which xUnit creates anew for each test and
 * disposes afterwards.
 */
using Leverage.Engine.Diagnostics;

namespace Leverage.Engine.Tests.Core;

public sealed class EngineDiagnosticsTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("leverage-diagnostics-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Each_distinct_warning_goes_once_to_every_writer_the_file_and_the_event()
    {
        var diagnostics = new EngineDiagnostics();
        var first = new StringWriter();
        var second = new StringWriter();
        diagnostics.WriteTo(first);
        diagnostics.WriteTo(second);
        // The state folder does not exist yet, so the diagnostics have to create it before the
        // file can be read back below.
        string file = Path.Combine(_dir, "state", "engine.log");
        diagnostics.AppendTo(file);
        var raised = new List<string>();
        diagnostics.Warned += raised.Add;

        Assert.True(diagnostics.Warn("shader \"Sky\" is missing"));
        Assert.False(diagnostics.Warn("shader \"Sky\" is missing"));
        // A driver's message over several lines stays one line.
        Assert.True(diagnostics.Warn("shader \"Fog\" pass 0:\n0:3(1): error: x undeclared\n"));

        // The inner line break becomes " | " and the trailing one is dropped.
        string[] expected = ["shader \"Sky\" is missing", "shader \"Fog\" pass 0: | 0:3(1): error: x undeclared"];
        Assert.Equal(expected, diagnostics.Warnings);
        Assert.Equal(expected, raised);
        foreach (var writer in new[] { first, second })
            Assert.Equal(expected.Select(e => EngineDiagnostics.LinePrefix + e), writer.ToString().TrimEnd('\n').Split('\n'));
        var lines = File.ReadAllLines(file);
        Assert.Equal(2, lines.Length);
        // The timestamp takes 24 characters and a space follows, so the message starts at index
        // 25.
        for (int i = 0; i < 2; i++)
        {
            // "2026-01-02T03:04:05.678Z message"
            Assert.True(DateTime.TryParse(lines[i][..24], System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.AdjustToUniversal, out _), lines[i]);
            Assert.Equal(expected[i], lines[i][25..]);
        }
    }

    [Fact]
    public void A_later_run_appends_and_an_oversized_file_is_moved_aside_first()
    {
        string file = Path.Combine(_dir, "engine.log");
        File.WriteAllText(file, "old line\n");
        var run = new EngineDiagnostics();
        run.AppendTo(file);
        run.Warn("one");
        Assert.Equal("old line", File.ReadAllLines(file)[0]);
        Assert.EndsWith(" one", File.ReadAllLines(file)[1]);

        // One byte over the limit forces the move: the old bytes end up under ".1" and the new
        // file holds only "two".
        File.WriteAllBytes(file, new byte[EngineDiagnostics.MaxFileBytes + 1]);
        var next = new EngineDiagnostics();
        next.AppendTo(file);
        next.Warn("two");
        Assert.Single(File.ReadAllLines(file));
        Assert.Equal(EngineDiagnostics.MaxFileBytes + 1, new FileInfo(file + ".1").Length);
    }

    [Fact]
    public void A_file_that_cannot_be_written_is_said_once_and_the_warnings_still_reach_the_writers()
    {
        // A folder where the file should be: it can never be opened for appending.
        string file = Path.Combine(_dir, "engine.log");
        Directory.CreateDirectory(file);
        var diagnostics = new EngineDiagnostics();
        var writer = new StringWriter();
        diagnostics.WriteTo(writer);
        diagnostics.AppendTo(file);
        diagnostics.Warn("one");
        diagnostics.Warn("two");
        var lines = writer.ToString().TrimEnd('\n').Split('\n');
        // The failure shows up with the first warning, after "one" has reached the writer, and is
        // not repeated for "two"; a null FilePath marks that the file was given up.
        Assert.Equal(3, lines.Length);
        Assert.Equal(EngineDiagnostics.LinePrefix + "one", lines[0]);
        Assert.Contains($"cannot be written to {file}", lines[1]);
        Assert.Equal(EngineDiagnostics.LinePrefix + "two", lines[2]);
        Assert.Null(diagnostics.FilePath);
    }

    [Fact]
    public void Warnings_past_the_bound_are_counted_not_kept()
    {
        var diagnostics = new EngineDiagnostics();
        for (int i = 0; i < EngineDiagnostics.MaxWarnings + 5; i++) diagnostics.Warn($"warning {i}");
        Assert.Equal(EngineDiagnostics.MaxWarnings, diagnostics.Warnings.Count);
        Assert.Equal(5, diagnostics.Dropped);
        // "warning 3" is among those kept, so it is refused as a repeat and does not raise the
        // dropped count.
        Assert.False(diagnostics.Warn("warning 3"));
        Assert.Equal(5, diagnostics.Dropped);
    }
}
