/*
 * Drives the text command's export, import and check verbs with CSV files in a temporary folder.
 * TextScene supplies a scene with two known converter keys, so the expected key lists and the
 * missing or unused reports can be stated exactly. Failures must end with status 1 and an error
 * that names the path, line or scene at fault.
 */
using Leverage.Engine.Scenes;
using Leverage.Game.Localize;

namespace Leverage.App.Tests;

[Collection(CliCollection.Name)]
public sealed class TextCommandTests : IDisposable
{
    readonly CliHarness _cli = new();
    /// <summary>
    /// CSV files live apart from the harness's data directory, so Dispose has to remove both.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("leverage-textcmd-").FullName;

    public void Dispose()
    {
        _cli.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    string PathOf(string name) => Path.Combine(_dir, name);

    /// <summary>A scene with a LocalizeSetting and converters keyed Title and Start (one of them on an inactive object).</summary>
    static string TextScene() => TestScenes.Register(scene =>
    {
        // Export and import need this component in the scene; without it they fail, as a later
        // test shows.
        new SceneObject("Localize", scene).AddComponent<LocalizeSetting>();
        new SceneObject("Title", scene).AddComponent<TextConverter>().key = "Title";
        var start = new SceneObject("Start", scene);
        // The key is exported as plain "Start", so the trailing commas must be dropped before it
        // is written.
        start.AddComponent<TextConverter>().key = "Start,,";
        start.SetActive(false);
    });

    [Fact]
    public void Export_writes_the_scene_keys_under_the_header()
    {
        string path = PathOf("keys.csv");
        int code = _cli.Run("text", "export", path, "--scene", TextScene());
        Assert.True(code == 0, _cli.Err);
        Assert.Contains("2 key(s)", _cli.Out);
        // The exact bytes are a UTF-8 byte order mark, then the header and keys joined by the
        // platform's line ending, with none after the last key.
        byte[] expected = [0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes(string.Join(Environment.NewLine, "KEY,JP,EN,ZH_CN", "Title", "Start"))];
        Assert.Equal(expected, File.ReadAllBytes(path));
    }

    [Fact]
    public void Import_reports_missing_and_unused_keys_and_changes_nothing()
    {
        string path = PathOf("filled.csv");
        // The header counts as a line, so three are read. Title matches a converter, Start is
        // absent from the file, and Old belongs to no converter, which gives one missing and one
        // unused key.
        const string content = "KEY,JP,EN,ZH_CN\nTitle,タイトル,Title,标题\nOld,古い,Old,旧";
        File.WriteAllText(path, content);
        int code = _cli.Run("text", "import", path, "--scene", TextScene());
        Assert.True(code == 0, _cli.Err);
        Assert.Contains("3 line(s) read", _cli.Out);
        Assert.Contains("Missing (1, used by converters, not in the file): Start", _cli.Out);
        Assert.Contains("Unused (1, in the file, used by no converter): Old", _cli.Out);
        Assert.Equal(content, File.ReadAllText(path));
    }

    [Fact]
    public void A_repeated_key_fails_with_one_line_naming_it()
    {
        string path = PathOf("dup.csv");
        File.WriteAllText(path, "KEY,JP,EN,ZH_CN\nA\n\nB\n\n");
        int code = _cli.Run("text", "import", path, "--scene", TextScene());
        Assert.Equal(1, code);
        Assert.Equal($"leverage: {path}:5: the key \"\" is already on line 3.", _cli.Err.TrimEnd());
    }

    [Theory]
    [InlineData("export", "no/such/dir/out.csv")]
    [InlineData("import", "no/such/dir/in.csv")]
    [InlineData("import", "missing.csv")]
    public void A_path_that_cannot_be_opened_gives_the_platform_error_on_one_line(string verb, string name)
    {
        // The nested folders are not created, so export fails on them as import does;
        // "missing.csv" covers an existing folder without the file.
        string path = PathOf(name);
        int code = _cli.Run("text", verb, path, "--scene", TextScene());
        Assert.Equal(1, code);
        Assert.StartsWith("leverage: ", _cli.Err);
        Assert.Contains(path, _cli.Err);
        Assert.Single(_cli.ErrLines);
    }

    [Fact]
    public void A_scene_without_a_localize_setting_is_named()
    {
        string name = TestScenes.Register(scene => new SceneObject("Empty", scene));
        int code = _cli.Run("text", "export", PathOf("x.csv"), "--scene", name);
        Assert.Equal(1, code);
        Assert.Contains($"'{name}' has no LocalizeSetting", _cli.Err);
    }

    [Fact]
    public void Check_accepts_the_shipped_table_and_names_the_bad_line_of_another()
    {
        // With no path the command checks the shipped table; the second run passes one.
        int code = _cli.Run("text", "check");
        Assert.True(code == 0, _cli.Err);
        Assert.Contains("every one with 3 texts", _cli.Out);

        string bad = PathOf("bad.csv");
        File.WriteAllText(bad, "KEY,JP,EN,ZH_CN\nA,あ,a,啊\nB,い,b");
        code = _cli.Run("text", "check", bad);
        Assert.Equal(1, code);
        Assert.StartsWith($"leverage: {bad}:3: ", _cli.Err);
    }
}
