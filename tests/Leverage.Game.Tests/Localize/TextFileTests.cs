/*
 * Checks the text files that LocalizeSetting writes with ExportText and reads with ImportText.
 * Export lists the keys of the scene's converters under a header; import parses a file and
 * compares its keys with those converters, returning counts and differences without applying
 * anything. The tests add converters through a shared LocalizeFixture, then compare exact bytes or
 * the report. Files live in a temporary folder that Dispose removes.
 */
using System.Text;
using Leverage.Engine.Platform;
using Leverage.Game.Localize;

namespace Leverage.Game.Tests.Localize;

public sealed class TextFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each has its own folder and scene and
    /// file names may repeat between tests.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("leverage-text-").FullName;
    readonly LocalizeFixture _f = new(SystemLanguage.English);

    public void Dispose()
    {
        _f.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    string PathOf(string name) => Path.Combine(_dir, name);

    /// <summary>
    /// The expected bytes start with the UTF-8 byte order mark and use the platform's line ending,
    /// so \n in a test's text becomes \r\n on Windows.
    /// </summary>
    static byte[] Bytes(string text) => [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(text.Replace("\n", Environment.NewLine))];

    // Export -------------------------------------------------------------------------------------

    [Fact]
    public void Export_writes_the_mark_the_header_and_each_key_without_a_final_terminator()
    {
        _f.Converter("Title");
        _f.Converter("Start");
        string path = PathOf("out.csv");
        _f.Setting.ExportText(path);
        Assert.Equal(Bytes("KEY,JP,EN,ZH_CN\nTitle\nStart"), File.ReadAllBytes(path));
    }

    /// <summary>
    /// Only commas at the end go: "A,B," keeps its inner comma as "A,B". A key of commas alone
    /// becomes empty, and the file then ends right after the header's line break.
    /// </summary>
    [Theory]
    [InlineData("Title,,,", "Title")]
    [InlineData("A,B,", "A,B")]
    [InlineData(",", "")]
    [InlineData("", "")]
    [InlineData("タイトル", "タイトル")]
    public void Export_removes_trailing_commas_from_keys(string key, string written)
    {
        _f.Converter(key);
        string path = PathOf("out.csv");
        _f.Setting.ExportText(path);
        Assert.Equal(Bytes("KEY,JP,EN,ZH_CN\n" + written), File.ReadAllBytes(path));
    }

    [Fact]
    public void Export_without_converters_writes_the_header_alone_and_replaces_the_old_file()
    {
        string path = PathOf("out.csv");
        // The old text is longer than the header, so a write that did not truncate the file would
        // leave a tail and fail the byte comparison.
        File.WriteAllText(path, "an older and longer file that must not survive in part");
        _f.Setting.ExportText(path);
        Assert.Equal(Bytes("KEY,JP,EN,ZH_CN"), File.ReadAllBytes(path));
    }

    [Fact]
    public void Export_gathers_inactive_objects_and_templates_and_one_converter_per_object()
    {
        _f.Converter("Active");
        _f.Converter("Hidden", active: false);
        _f.Converter("InTemplate", template: true);
        var twice = _f.Converter("First", "Twice");
        // The second converter on this object must not appear in the file; the first one added
        // supplies the key.
        twice.Object.AddComponent<TextConverter>().key = "SecondOnSameObject";
        string path = PathOf("out.csv");
        _f.Setting.ExportText(path);
        Assert.Equal(Bytes("KEY,JP,EN,ZH_CN\nActive\nHidden\nInTemplate\nFirst"), File.ReadAllBytes(path));
    }

    [Fact]
    public void Export_and_import_log_their_calls()
    {
        // The capture is in place and the log enabled before either call, so both lines are seen.
        var lines = _f.Scene.Log.Capture();
        _f.Scene.Log.Enabled = true;
        string path = PathOf("out.csv");
        _f.Setting.ExportText(path);
        _f.Setting.ImportText(path);
        Assert.Equal([$"ExportText({path})", $"ImportText({path})"], lines);
    }

    [Fact]
    public void Export_into_a_missing_folder_fails_with_the_platform_error()
    {
        Assert.Throws<DirectoryNotFoundException>(() => _f.Setting.ExportText(PathOf("no/such/dir/out.csv")));
    }

    // Import -------------------------------------------------------------------------------------

    [Fact]
    public void Importing_an_export_gives_one_entry_per_line_and_reports_no_gaps()
    {
        _f.Converter("Title");
        _f.Converter("Start");
        string path = PathOf("round.csv");
        _f.Setting.ExportText(path);
        var report = _f.Setting.ImportText(path);
        // The header counts as an entry, so two keys give 3. Its key KEY has no converter, yet it
        // is not reported as unused.
        Assert.Equal(3, report.Entries);
        Assert.Empty(report.Missing);
        Assert.Empty(report.Unused);
    }

    [Fact]
    public void Import_reports_converter_keys_the_file_lacks_and_file_keys_no_converter_uses()
    {
        _f.Converter("Title");
        _f.Converter("Start");
        _f.Converter("Skip", active: false);
        string path = PathOf("in.csv");
        // The final line break adds no entry: KEY, Title, Old and skip make 4. Keys are compared
        // with case, so "Skip" is missing while "skip" is unused, and the inactive converter still
        // counts.
        File.WriteAllText(path, "KEY,JP,EN,ZH_CN\nTitle,タイトル,Title,标题\nOld,古い,Old,旧\nskip,x,y,z\n");
        var report = _f.Setting.ImportText(path);
        Assert.Equal(4, report.Entries);
        Assert.Equal(["Start", "Skip"], report.Missing);
        Assert.Equal(["Old", "skip"], report.Unused);
    }

    [Fact]
    public void Import_changes_no_converter_and_no_stored_value()
    {
        var converter = _f.Converter("Title");
        _f.Scene.Store.SetInt("level", 4);
        string path = PathOf("in.csv");
        File.WriteAllText(path, "KEY,JP,EN,ZH_CN\nTitle,タイトル,Title,标题");
        _f.Setting.ImportText(path);
        Assert.Equal("Title", converter.key);
        Assert.Null(converter.ConvertedText);
        Assert.Null(_f.Setting.keywordTextAsset);
        Assert.Equal(4, _f.Scene.Store.GetInt("level"));
    }

    [Fact]
    public void One_blank_line_is_an_entry_with_the_empty_key()
    {
        // This converter's empty key is matched by the blank line, which is why nothing is missing
        // and the blank line is not listed as unused.
        _f.Converter("");
        string path = PathOf("in.csv");
        File.WriteAllText(path, "KEY,JP,EN,ZH_CN\nA,あ,a,啊\n\nB,い,b,比");
        var report = _f.Setting.ImportText(path);
        Assert.Equal(4, report.Entries);
        Assert.Empty(report.Missing);
        Assert.Equal(["A", "B"], report.Unused);
    }

    [Theory]
    [InlineData("KEY,JP,EN,ZH_CN\nA\n\nB\n\nC", "", 5, 3)]
    [InlineData("KEY,JP,EN,ZH_CN\r\nTitle,a,b,c\r\nStart\r\nTitle,d,e,f", "Title", 4, 2)]
    [InlineData("KEY,JP,EN,ZH_CN\nKEY", "KEY", 2, 1)]
    public void A_repeated_key_fails_the_import_at_its_second_line_and_closes_the_file(string content, string key, int line, int first)
    {
        string path = PathOf("dup.csv");
        File.WriteAllText(path, content);
        var e = Assert.Throws<DuplicateTextKeyException>(() => _f.Setting.ImportText(path));
        // Callers that catch ArgumentException still catch this type, and the inner exception must
        // be exactly ArgumentException.
        Assert.IsAssignableFrom<ArgumentException>(e);
        Assert.IsType<ArgumentException>(e.InnerException);
        Assert.Equal((key, line), (e.Key, e.Line));
        Assert.Contains($":{line}:", e.Message);
        Assert.Contains($"line {first}", e.Message);
        // Closed: the file can be opened exclusively again.
        using var exclusive = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
    }

    [Fact]
    public void Import_skips_the_byte_order_mark()
    {
        string path = PathOf("in.csv");
        File.WriteAllBytes(path, Bytes("KEY,JP,EN,ZH_CN\nTitle,a,b,c"));
        // Were the mark kept, the first key would be the mark followed by KEY, and this
        // converter's key would be reported missing.
        _f.Converter("KEY");
        var report = _f.Setting.ImportText(path);
        Assert.Empty(report.Missing);
    }

    [Theory]
    [InlineData("missing.csv", typeof(FileNotFoundException))]
    [InlineData("no/such/dir/in.csv", typeof(DirectoryNotFoundException))]
    public void A_path_that_cannot_be_opened_fails_with_the_platform_error(string name, Type expected)
    {
        var e = Assert.ThrowsAny<IOException>(() => _f.Setting.ImportText(PathOf(name)));
        // ThrowsAny accepts subclasses of IOException; this pins the exact type.
        Assert.IsType(expected, e);
    }
}
