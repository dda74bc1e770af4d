/*
 * Feeds the command line bad arguments, paths, stores, files and output streams, and checks the
 * status and the exact wording of the answer. Most cases run through one CliHarness per test,
 * whose Out and Err are replaced by each run, so checks follow directly on the run they judge.
 * Usage errors share AssertOneUsageLine; FullWriter stands in for a stream that fails, and those
 * cases call Cli.Run directly because the harness supplies its own writers. Status 2 is a refused
 * argument or script, 1 a command that could not do its work.
 */
using System.Text;
using Leverage.Engine.Storage;

namespace Leverage.App.Tests;

/// <summary>
/// The command line under hostile and unlucky use: response-file words, bad paths, odd stores, damaged input and
/// output that cannot be written. Every case ends with a status and a short, true message.
/// </summary>
[Collection(CliCollection.Name)]
public sealed class CommandLineFaultTests : IDisposable
{
    readonly CliHarness _cli = new();

    public void Dispose() => _cli.Dispose();

    /// <summary>
    /// Writes a text file into the test's data directory, which the harness deletes afterwards, and
    /// returns its full path.
    /// </summary>
    string FileIn(string name, string text)
    {
        string path = Path.Combine(_cli.DataDir, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Judges the last run of the harness: status 2 and a single line that starts with the
    /// program's name and holds each fragment.
    /// </summary>
    void AssertOneUsageLine(int code, params string[] fragments)
    {
        Assert.True(code == 2, $"status {code}: {_cli.Err}");
        string line = Assert.Single(_cli.ErrLines);
        Assert.StartsWith("leverage", line);
        // .NET appends "(Parameter 'name')" to the message of an argument exception, so this
        // catches raw exception text reaching the user.
        Assert.DoesNotContain("(Parameter", line);
        foreach (var f in fragments) Assert.Contains(f, line);
    }

    [Fact]
    public void An_at_word_is_never_read_as_a_response_file()
    {
        string self = Path.Combine(_cli.DataDir, "self.rsp");
        // The file names itself, so expanding it would never come to an end.
        File.WriteAllText(self, "@" + self + "\n");
        // This one holds valid arguments: if it were expanded, a one-frame game would run and
        // return 0 instead of 2.
        string plain = FileIn("plain.rsp", "--headless\n--frames\n1\n");
        foreach (var word in new[] { "@" + _cli.DataDir, "@" + self, "@" + plain, "@/dev/zero", "@", "@@" })
        {
            AssertOneUsageLine(_cli.Run(word), word);
            AssertOneUsageLine(_cli.Run("store", "list", word, "--data-dir", _cli.DataDir), word);
        }
    }

    [Fact]
    public void An_unknown_scene_is_a_usage_error_naming_the_scenes_there_are()
    {
        // The name main is certain to be listed because the harness registers an empty scene under
        // it when there is none.
        AssertOneUsageLine(_cli.Run("--headless", "--scene", "nope", "--data-dir", _cli.DataDir), "'nope'", "main", "sandbox");
        AssertOneUsageLine(_cli.Run("text", "export", Path.Combine(_cli.DataDir, "k.csv"), "--scene", "nope"), "'nope'", "main");
    }

    [Fact]
    public void A_file_argument_refuses_an_option_name()
    {
        AssertOneUsageLine(_cli.Run("text", "export", "--headless"), "--headless");
        // Had the option been taken as a file name, the export would have created a file called
        // --headless in the current directory.
        Assert.False(File.Exists("--headless"));
        AssertOneUsageLine(_cli.Run("text", "check", "--log"), "--log");
    }

    [Theory]
    [InlineData("store", "list, get, set, reset")]
    [InlineData("text", "export, import, check")]
    public void A_group_without_its_subcommand_lists_them(string group, string listed) =>
        AssertOneUsageLine(_cli.Run(group), group, listed);

    [Fact]
    public void Store_list_says_when_there_is_no_store_and_fails()
    {
        string missing = Path.Combine(_cli.DataDir, "missing");
        Assert.Equal(1, _cli.Run("store", "list", "--data-dir", missing));
        Assert.Equal($"leverage store: there is no saved progress in {missing} (the folder does not exist).", Assert.Single(_cli.ErrLines));
        string file = FileIn("not-a-folder", "x");
        Assert.Equal(1, _cli.Run("store", "list", "--data-dir", file));
        Assert.Contains($"{file} is a file, not a folder", Assert.Single(_cli.ErrLines));
        // The harness's own directory exists but has no store in it, the third case after a
        // missing folder and a path that is a file.
        Assert.Equal(1, _cli.Store("list"));
        Assert.Contains($"no {SqliteStore.FileName} in it", Assert.Single(_cli.ErrLines));
        Assert.Equal("", _cli.Out);
    }

    [Fact]
    public void Reset_counts_in_words_that_fit()
    {
        // This key is not one of the progress keys, so no others are added with it and the count
        // stays at one, which needs the singular "value".
        _cli.Store("set", "name", "x", "--type", "string");
        Assert.Equal(0, _cli.Store("reset"));
        Assert.Equal("leverage store: deleted the saved progress (1 value).\n", _cli.Out);
    }

    [Fact]
    public void Store_list_escapes_every_control_character_of_keys_and_values()
    {
        // The text holds control characters from both ranges: escape and bell below U+0020, and
        // U+009B above U+007F. Terminals may act on either kind.
        Assert.Equal(0, _cli.Store("set", "k\u001b[2J", "red\u001b[31m\u0007bell\u009b", "--type", "string"));
        Assert.Equal(0, _cli.Store("list"));
        // Each control character becomes \x and two hexadecimal digits, while the tabs between
        // key, type and value stay real.
        Assert.Equal("k\\x1B[2J\tstring\tred\\x1B[31m\\x07bell\\x9B\n", _cli.Out);
        // get prints the value itself, for scripts.
        Assert.Equal(0, _cli.Store("get", "k\u001b[2J"));
        Assert.Equal("red\u001b[31m\u0007bell\u009b\n", _cli.Out);
    }

    [Fact]
    public void A_progress_key_set_on_a_new_directory_brings_the_other_progress_keys_and_the_game_plays_it()
    {
        Assert.Equal(0, _cli.Store("set", "level", "5"));
        Assert.Contains("vibration 1, playNum 0, startDateTime", _cli.Out);
        Assert.Equal(0, _cli.Store("list"));
        // The start time depends on when the test runs, so its line is cut down to the key before
        // comparing.
        Assert.Equal(["level\tint\t5", "playNum\tint\t0", "startDateTime", "vibration\tint\t1"],
            _cli.Out.TrimEnd('\n').Split('\n').Select(l => l.StartsWith("startDateTime", StringComparison.Ordinal) ? "startDateTime" : l));
        // A second key needs nothing more.
        Assert.Equal(0, _cli.Store("set", "playNum", "3"));
        Assert.Equal("", _cli.Out);
        Assert.Equal(0, _cli.Run("--headless", "--log", "--frames", "3", "--data-dir", _cli.DataDir));
        // The stored level has to reach the game: the log, which goes to standard error, names
        // stage 5.
        Assert.Contains("StageInitialize(5)", _cli.ErrLines);
    }

    [Fact]
    public void An_unreadable_value_is_named_by_get_and_listed_as_unreadable()
    {
        _cli.Store("set", "level", "5");
        // Without pooling the connection lets go of the file when disposed, so the store commands
        // below do not meet a handle that is still open.
        using (var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(_cli.DataDir, SqliteStore.FileName)};Pooling=False"))
        {
            connection.Open();
            using var cmd = connection.CreateCommand();
            // SQLite lets a text value take the integer's place, and only the value column
            // changes, so the entry still says that an integer belongs there.
            cmd.CommandText = "UPDATE entries SET value = 'five' WHERE key = 'level';";
            cmd.ExecuteNonQuery();
        }
        Assert.Equal(1, _cli.Store("get", "level"));
        Assert.Equal("leverage store: the value of 'level' cannot be read: text \"five\" where an integer belongs.", Assert.Single(_cli.ErrLines));
        // One unreadable entry does not fail the listing; it fails only a get of that key.
        Assert.Equal(0, _cli.Store("list"));
        Assert.Contains("level\tunreadable\ttext \"five\" where an integer belongs", _cli.Out.Split('\n'));
    }

    [Fact]
    public void Paths_that_are_not_what_they_should_be_are_named_for_what_they_are()
    {
        // The link points to itself, so following it never reaches a folder.
        string loop = Path.Combine(_cli.DataDir, "loop");
        File.CreateSymbolicLink(loop, loop);
        // An unusable data directory is only a warning, so the game still ends with 0.
        Assert.Equal(0, _cli.Run("--headless", "--frames", "2", "--data-dir", loop));
        Assert.Contains("is a symbolic link that loops", Assert.Single(_cli.ErrLines));
        Assert.DoesNotContain("already exists", _cli.Err);

        AssertOneUsageLine(_cli.Run("--headless", "--frames", "2", "--data-dir", _cli.DataDir, "--input", _cli.DataDir), $"{_cli.DataDir} is a folder, not a file");
        Assert.Equal(1, _cli.Run("text", "export", _cli.DataDir));
        Assert.Equal($"leverage: {_cli.DataDir} is a folder, not a file", Assert.Single(_cli.ErrLines));
        // .NET reports opening a folder as a file as denied access, which would send the user
        // looking for a rights problem.
        Assert.DoesNotContain("denied", _cli.Err);
    }

    [Fact]
    public void Endless_and_huge_input_is_refused_with_a_short_message()
    {
        // The device never ends and shows no length beforehand, so the limit has to hold while
        // reading.
        AssertOneUsageLine(_cli.Run("--headless", "--frames", "2", "--data-dir", _cli.DataDir, "--input", "/dev/zero"), "/dev/zero", "larger than");
        string huge = FileIn("huge.txt", "0 tap 1 1\n1 tap " + new string('9', 10_000_000) + " 1\n");
        AssertOneUsageLine(_cli.Run("--headless", "--frames", "2", "--data-dir", _cli.DataDir, "--input", huge), huge + ":2:", "longer than 1000");
        Assert.True(_cli.Err.Length < 400, $"an error of {_cli.Err.Length} characters");
        Assert.Equal(1, _cli.Run("text", "check", "/dev/zero"));
        Assert.Contains("larger than", Assert.Single(_cli.ErrLines));
        Assert.Equal(1, _cli.Run("text", "import", "/dev/zero"));
        Assert.Contains("larger than", Assert.Single(_cli.ErrLines));
    }

    [Fact]
    public void Text_check_lists_every_faulty_line()
    {
        string bad = FileIn("bad.csv", "KEY,JP,EN,ZH_CN\nA,あ,\"a,啊\nB,い,b\0,比\nC,う,c,次\n\uFEFFD,え,d,得\n");
        Assert.Equal(1, _cli.Run("text", "check", bad));
        // The line number is the third field between colons, after the program's name and the
        // path.
        Assert.Equal([2, 3, 5], _cli.ErrLines.Select(l => int.Parse(l.Split(':')[2], System.Globalization.CultureInfo.InvariantCulture)));
        // 0xC3 starts a two-byte UTF-8 sequence whose second byte must lie in 0x80 to 0xBF; 0x28
        // does not.
        File.WriteAllBytes(bad, [.. "KEY,JP,EN,ZH_CN\nA,"u8, 0xC3, 0x28, .. ",a,b\n"u8]);
        Assert.Equal(1, _cli.Run("text", "check", bad));
        Assert.Contains("not UTF-8", Assert.Single(_cli.ErrLines));
    }

    [Fact]
    public void A_tap_at_a_path_that_leads_nowhere_is_named_by_file_and_line_before_play()
    {
        // The bad tap is due at frame 9000 and the run is 10 frames long, so only a check of the
        // whole script before play can find it.
        string script = FileIn("input.txt", "5 tap 270 560\n9000 tap @Play/Skp\n");
        AssertOneUsageLine(_cli.Run("--headless", "--frames", "10", "--data-dir", _cli.DataDir, "--input", script), $"{script}:2: tap @Play/Skp", "no element at that path");
    }

    /// <summary>A writer that fails as standard output does on a full disk or a closed descriptor.</summary>
    sealed class FullWriter(bool closed = false) : TextWriter
    {
        public override Encoding Encoding => Encoding.UTF8;

        /// <summary>
        /// The base class leads its other overloads to this one by default, so a write that avoids
        /// the string forms fails too.
        /// </summary>
        public override void Write(char value) => throw Failure();

        public override void Write(string? value) => throw Failure();

        public override void WriteLine(string? value) => throw Failure();

        /// <summary>
        /// A closed descriptor arrives as an access error with the real cause inside it. The
        /// expected message quotes that inner cause, not the outer text.
        /// </summary>
        Exception Failure() => closed ? new UnauthorizedAccessException("Access to the path is denied.", new IOException("Bad file descriptor")) : new IOException("No space left on device");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Output_that_cannot_be_written_ends_a_command_with_status_1_and_says_so_on_the_other_stream(bool closed)
    {
        var error = new StringWriter();
        _cli.Store("set", "level", "4");
        Assert.Equal(1, Cli.Run(["store", "list", "--data-dir", _cli.DataDir], new FullWriter(closed), error));
        // Read before the next call, which writes to the same error writer.
        Assert.Equal($"leverage: cannot write to standard output: {(closed ? "Bad file descriptor" : "No space left on device")}", error.ToString().Trim());
        Assert.Equal(1, Cli.Run(["--help"], new FullWriter(closed), error));
        // A wrong option normally gives 2. Here the usage message itself cannot be written, so the
        // status is 1.
        Assert.Equal(1, Cli.Run(["--bogus"], new StringWriter(), new FullWriter(closed)));
    }

    [Fact]
    public void A_game_whose_log_cannot_be_written_plays_on_saves_and_ends_with_status_1()
    {
        string script = FileIn("input.txt", "5 tap 270 560\n612 tap @Play/Skip\n");
        // Only the error stream fails, and that is where the log goes. The failure must not stop
        // the 800 frames or the saving.
        int code = Cli.Run(["--headless", "--log", "--data-dir", _cli.DataDir, "--input", script, "--frames", "800"], new StringWriter(), new FullWriter());
        Assert.Equal(1, code);
        Assert.Equal(0, _cli.Store("get", "level"));
        // A new directory starts at level 1, so a stored 2 shows that progress made during the run
        // was saved despite the lost log.
        Assert.Equal("2", _cli.Out.Trim());
    }
}
