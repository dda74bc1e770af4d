/*
 * Checks when Log lets an entry through and what text arrives at its writers and captured lists.
 * Write passes only while the log is on, through either Enabled or Forced, whereas Warn passes
 * regardless. The tests attach a StringWriter or take the list from Capture before logging, then
 * read the results back.
 */
using Leverage.Engine.Diagnostics;

namespace Leverage.Engine.Tests.Core;

public class LogTests
{
    /// <summary>Counts how often it is turned into text, to show that a switched-off log formats nothing.</summary>
    sealed class Probe
    {
        public int Formatted;

        public override string ToString()
        {
            Formatted++;
            return "probe";
        }
    }

    [Fact]
    public void A_switched_off_log_drops_entries_without_formatting_them()
    {
        var log = new Log();
        var writer = new StringWriter();
        log.WriteTo(writer);
        var probe = new Probe();
        // With a plain string parameter the interpolation would call ToString before Write ran; a
        // count of zero shows that the log decides first whether to format.
        log.Write($"StageInitialize({probe})");
        log.Write("DataSave");
        Assert.Equal(0, probe.Formatted);
        Assert.Equal(0, log.Count);
        Assert.Equal("", writer.ToString());
    }

    [Fact]
    public void A_switched_on_log_writes_one_line_per_entry_in_the_default_text_forms()
    {
        var log = new Log { Enabled = true };
        var writer = new StringWriter();
        log.WriteTo(writer);
        // The list is live: it is taken while empty and fills as entries are written.
        var lines = log.Capture();
        log.Write($"StageInitialize({3})");
        log.Write($"Vibrate({true}, {1.5f})");
        log.Write("PlayerMove()");
        Assert.Equal(new[] { "StageInitialize(3)", "Vibrate(True, 1.5)", "PlayerMove()" }, lines);
        Assert.Equal("StageInitialize(3)\nVibrate(True, 1.5)\nPlayerMove()\n", writer.ToString().ReplaceLineEndings("\n"));
        Assert.Equal(3, log.Count);
    }

    [Theory]
    [InlineData("first\nsecond")]
    [InlineData("first\r\nsecond")]
    [InlineData("first\rsecond")]
    public void An_entry_with_line_breaks_still_takes_exactly_one_line(string entry)
    {
        var log = new Log { Enabled = true };
        var writer = new StringWriter();
        log.WriteTo(writer);
        log.Write(entry);
        log.Warn(entry);
        // ReplaceLineEndings also turns a lone carriage return into a newline, so a break left
        // inside an entry would raise the count above two.
        var written = writer.ToString().ReplaceLineEndings("\n").TrimEnd('\n').Split('\n');
        Assert.Equal(2, written.Length);
        Assert.Contains("first", written[0]);
        Assert.Contains("second", written[0]);
    }

    [Fact]
    public void Forced_keeps_the_log_on_whatever_the_scene_switches_and_warnings_always_pass()
    {
        var log = new Log { Forced = true };
        var lines = log.Capture();
        log.Enabled = false;
        log.Write("DataCheck");
        Assert.True(log.IsOn);
        // Enabled is still false, so clearing Forced switches the log off; the warning gets
        // through all the same.
        log.Forced = false;
        log.Write("dropped");
        log.Warn("the progress was not saved");
        Assert.Equal(new[] { "DataCheck", "Warning: the progress was not saved" }, lines);
    }
}
