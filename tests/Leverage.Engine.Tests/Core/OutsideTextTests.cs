/*
 * Exercises escaping for output, shortening of long lines, explanations of file errors,
 * size-limited reading, and a log that survives a failing writer. The file tests build real files,
 * folders and links in a temporary directory and compare the resulting messages; because they read
 * /dev/zero, they need a Unix-like system. The log tests tie in with the escaping ones: a warning
 * is already escaped when it reaches the event and the captured lines.
 */
using System.Text;
using Leverage.Engine.Diagnostics;
using Leverage.Engine.Resources;
using Leverage.Engine.Tests.Storage;

namespace Leverage.Engine.Tests.Core;

/// <summary>Text and paths from outside: printed safely, read within bounds, and failures named for what they are.</summary>
public class OutsideTextTests
{
    [Theory]
    [InlineData("plain text, 日本語", "plain text, 日本語")]
    [InlineData("a\tb\nc\rd\\e", "a\\tb\\nc\\rd\\\\e")]
    [InlineData("\u001b[31mred\u001b[0m", "\\x1B[31mred\\x1B[0m")]
    [InlineData("nul\0del\u007fc1\u0085", "nul\\x00del\\x7Fc1\\x85")]
    [InlineData("line\u2028sep\u202Eright-to-left", "line\\u2028sep\\u202Eright-to-left")]
    public void Escape_leaves_no_control_character_and_keeps_everything_else(string text, string escaped)
    {
        Assert.Equal(escaped, Printable.Escape(text));
        // char.IsControl does not cover U+2028 or U+202E, so for those only the exact comparison
        // above counts.
        Assert.DoesNotContain(Printable.Escape(text), c => char.IsControl(c));
    }

    [Fact]
    public void Escape_controls_keeps_backslashes_and_tabs_of_whole_messages()
    {
        Assert.Equal("C:\\data\tx\\x1B", Printable.EscapeControls("C:\\data\tx\u001b"));
    }

    [Fact]
    public void An_excerpt_of_a_long_line_is_short_and_says_how_long_the_line_was()
    {
        string line = new('x', 10_000_000);
        string excerpt = Printable.Excerpt(line);
        Assert.True(excerpt.Length < 100, excerpt);
        Assert.EndsWith("… (10000000 characters)", excerpt);
        Assert.Equal("short", Printable.Excerpt("short"));
        // A surrogate pair on the cut stays whole (or goes whole).
        string emoji = new string('a', Printable.ExcerptLength - 1) + "👍👍";
        // The first emoji straddles the cut. Half a surrogate pair would be encoded as U+FFFD,
        // which the round trip through UTF-8 brings to light.
        Assert.DoesNotContain('\uFFFD', Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(Printable.Excerpt(emoji))));
    }

    [Fact]
    public void Misleading_file_errors_are_named_for_what_is_in_the_way()
    {
        using var dir = new TempDir();
        string file = dir.File("file.txt");
        File.WriteAllText(file, "x");
        string loop = dir.File("loop");
        // The link points at itself, so following it never reaches a target.
        File.CreateSymbolicLink(loop, loop);
        string dangling = dir.File("dangling");
        File.CreateSymbolicLink(dangling, dir.File("nowhere"));

        // The path asked about lies below the loop; the message has to name the part that is in
        // the way.
        Assert.Contains("is a symbolic link that loops", FileErrors.Diagnose(Path.Combine(loop, "progress.db")));
        Assert.Contains("is a symbolic link that loops", FileErrors.Diagnose(loop, PathKind.Folder));
        Assert.Contains($"{dangling} is a symbolic link to {dir.File("nowhere")}, which does not exist", FileErrors.Diagnose(dangling));
        Assert.Equal($"{file} is a file, not a folder", FileErrors.Diagnose(Path.Combine(file, "leverage")));
        Assert.Equal($"{file} is a file, not a folder", FileErrors.Diagnose(file, PathKind.Folder));
        Assert.Equal($"{dir.Path} is a folder, not a file", FileErrors.Diagnose(dir.Path, PathKind.File));
        // Nothing in the way: the caller's own message stands.
        Assert.Null(FileErrors.Diagnose(dir.File("missing/deeper")));
        Assert.Null(FileErrors.Diagnose(file, PathKind.File));
        Assert.Equal("theirs", FileErrors.Describe(new IOException("theirs"), dir.File("missing")));
    }

    [Fact]
    public void Bounded_reading_refuses_endless_and_oversized_files_and_strict_reading_refuses_non_utf8()
    {
        // This device never ends, and its reported length does not show that, so the limit has to
        // be enforced on the bytes actually read.
        var endless = Assert.Throws<TextFileException>(() => TextFiles.Read("/dev/zero", 4096, "input script"));
        Assert.Equal("/dev/zero: the input script is larger than 4,096 bytes, more than any input script needs", endless.Message);

        using var dir = new TempDir();
        string path = dir.File("t.csv");
        // Three bytes of byte order mark, four for "KEY," and two for é make 9, so a limit of 9 is
        // just enough and 8 is refused. The mark counts towards the limit but is left out of the
        // text.
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. "KEY,é"u8]);
        Assert.Equal("KEY,é", TextFiles.Read(path, 9, "table", strict: true));
        Assert.Throws<TextFileException>(() => TextFiles.Read(path, 8, "table"));
        // 0xFF cannot occur in UTF-8: normal reading replaces it, strict reading throws.
        File.WriteAllBytes(path, [(byte)'a', 0xFF, (byte)'b']);
        Assert.Equal("a\uFFFDb", TextFiles.Read(path, 100, "table"));
        Assert.Contains("not UTF-8", Assert.Throws<TextFileException>(() => TextFiles.Read(path, 100, "table", strict: true)).Message);
        Assert.Contains("is a folder, not a file", Assert.Throws<TextFileException>(() => TextFiles.Read(dir.Path, 100, "table")).Message);
        Assert.Contains("t.csv", Assert.Throws<TextFileException>(() => TextFiles.Read(dir.File("missing/t.csv"), 100, "table")).Message);
    }

    sealed class BrokenWriter : TextWriter
    {
        public int Writes;

        public override Encoding Encoding => Encoding.UTF8;

        public override void WriteLine(string? value)
        {
            Writes++;
            throw new IOException("No space left on device");
        }
    }

    [Fact]
    public void A_log_whose_writer_fails_stops_writing_there_and_goes_on()
    {
        var log = new Log { Enabled = true };
        var broken = new BrokenWriter();
        log.WriteTo(broken);
        var lines = log.Capture();
        log.Write("first");
        log.Write("second");
        log.Warn("third");
        // One attempt for three entries: after the first failure the writer is left alone, while
        // the captured list still gets everything.
        Assert.Equal(1, broken.Writes);
        Assert.Equal("No space left on device", log.WriteFailure?.Message);
        Assert.Equal(["first", "second", "Warning: third"], lines);
    }

    [Fact]
    public void Log_lines_and_warnings_carry_no_raw_control_characters()
    {
        var log = new Log { Enabled = true };
        var lines = log.Capture();
        string? warned = null;
        log.Warned += w => warned = w;
        log.Warn("the stored startDateTime \"\u001b[2J\" is not a date");
        Assert.Equal("the stored startDateTime \"\\x1B[2J\" is not a date", warned);
        // The event carries the bare message; only the logged line has the prefix.
        Assert.Equal("Warning: " + warned, Assert.Single(lines));
    }
}
