/*
 * Fuzzes three file readers with CsCheck: stage templates, input scripts and keyword tables. Each
 * sample writes generated content over one file in the test's temporary directory, loads it the
 * way the game does, and catches only the exception type that reader may throw, so any other
 * exception fails the sample. Stage samples are made by damaging a real template, the other two
 * draw on a shared generator of raw file bytes. Because the samples of a test reuse one path, they
 * must run on a single thread.
 */
using System.Globalization;
using System.Text;
using CsCheck;
using Leverage.Engine.Input;
using Leverage.Engine.Resources;
using Leverage.Engine.Scenes;
using Leverage.Game.Flow;
using Leverage.Game.Localize;

namespace Leverage.Game.Tests.Soak;

/// <summary>
/// Damaged files where the game reads them, tried widely: a stage template cut, spliced and sprinkled with odd values,
/// input scripts and keyword tables of random bytes and words. Each loads, or is refused with the one kind of error
/// that names the file; nothing else is ever thrown. LEVERAGE_FUZZ_SECONDS gives each search longer.
/// </summary>
public sealed class BadFileTests : IDisposable
{
    /// <summary>
    /// NumberStyles.None accepts digits only, so "-5", " 5" and "1.5" fail to parse; these, zero
    /// and an unset variable all give 3 seconds.
    /// </summary>
    static int Seconds =>
        int.TryParse(Environment.GetEnvironmentVariable("LEVERAGE_FUZZ_SECONDS"), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : 3;

    readonly string _dir = Directory.CreateTempSubdirectory("leverage-badfiles-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The undamaged template that samples start from, read once for the class; the tests never
    /// write to it.
    /// </summary>
    static readonly string Stage = File.ReadAllText(Path.Combine(AssetRoot.Resources, "Stage", "Stage20.yaml"));

    /// <summary>
    /// Mixes number overflow, YAML nulls, empty collections, broken references, a path leading out
    /// of the folder, stray YAML syntax and control characters, to be put where a normal value
    /// stood.
    /// </summary>
    static readonly string[] OddValues =
    [
        "1e999", "-1e999", ".nan", ".inf", "~", "null", "[]", "{}", "[1, 2]", "\"#GG0000\"", "{ref: Nope}", "{resource: Stage/Stage20}",
        "{resource: ../x}", "Player", "Goal", "true", "99999999999999999999", "- ", ": ", "&a", "*a", "!!binary", "'", "\"", "\t", "\0", "\uFEFF",
    ];

    /// <summary>A stage file cut short, with lines dropped, repeated or swapped, and odd values put in.</summary>
    static readonly Gen<string> DamagedStage =
        from cut in Gen.Int[0, Stage.Length]
        from edits in Gen.Select(Gen.Int[0, 4], Gen.Int[0, 400], Gen.OneOf(OddValues)).Array[0, 6]
        from keepWhole in Gen.Bool
        select Damage(keepWhole ? Stage : Stage[..cut], edits);

    /// <summary>
    /// Applies the edits in order, each to the result of the one before, so a line number refers to
    /// the list as it stands at that moment.
    /// </summary>
    static string Damage(string text, (int Kind, int Line, string Odd)[] edits)
    {
        var lines = text.Split('\n').ToList();
        foreach (var (kind, at, odd) in edits)
        {
            // Removals can empty a text that was cut very short, and the modulo below would then
            // divide by zero.
            if (lines.Count == 0) break;
            // Wraps the generated number into the present lines: 250 in a text of 120 lines picks
            // index 10.
            int i = at % lines.Count;
            switch (kind)
            {
                case 0: lines.RemoveAt(i); break;
                case 1: lines.Insert(i, lines[i]); break;
                case 2: (lines[i], lines[^1]) = (lines[^1], lines[i]); break;
                case 3:
                    // Keeps the key and replaces the rest, so "tag: Goal" with the odd value "~"
                    // becomes "tag: ~". A line without ": " gets the odd value added at its end.
                    int colon = lines[i].IndexOf(": ", StringComparison.Ordinal);
                    lines[i] = colon < 0 ? lines[i] + odd : lines[i][..(colon + 2)] + odd;
                    break;
                // Turns "tag: Goal" into "tag: XGoal", a well-formed line with a changed tag; a
                // line without a tag stays as it is.
                default: lines[i] = lines[i].Replace("tag: ", "tag: X", StringComparison.Ordinal); break;
            }
        }
        return string.Join('\n', lines);
    }

    [Fact]
    public void A_damaged_stage_template_loads_whole_or_is_refused_naming_its_file()
    {
        string stageDir = Path.Combine(_dir, "Resources", "Stage");
        Directory.CreateDirectory(stageDir);
        DamagedStage.Sample(text =>
        {
            // Stored under the name Stage1, so the path in an error must be that of the damaged
            // copy and not of the Stage20 source.
            File.WriteAllText(Path.Combine(stageDir, "Stage1.yaml"), text);
            using var scene = new Scene();
            scene.Resources.AssetFolder = _dir;
            try
            {
                var stage = scene.Resources.Load("Stage/Stage1");
                // Text that loads as a resource can still be an unusable stage; this check refuses
                // it with the same exception type, so both outcomes meet in one catch.
                StageCheck.Require(stage, scene.Resources.FileOf(stage)!);
            }
            catch (ResourceException e)
            {
                Assert.All(e.Problems, p => Assert.StartsWith("Stage/Stage1.yaml", p, StringComparison.Ordinal));
            }
        }, iter: 100_000, time: Seconds, threads: 1, print: t => t.Length > 2000 ? t[..2000] : t);
    }

    static readonly string[] Words =
    [
        "0", "5", "tap", "down", "up", "move", "key", "@Play/Skip", "@", "270", "560", "#", "KEY,JP,EN,ZH_CN", ",", "\"", "\uFEFF", "\0",
        "\r\n", "\n", "\r", "\t", " ", "é", "日本", "\uD800", "1e999", "NaN",
    ];

    static readonly Gen<byte[]> Files = Gen.Frequency(
        (3, Gen.OneOf(Words).Array[0, 60].Select(w => Encoding.UTF8.GetBytes(string.Join("", w)))),
        (1, Gen.Byte.Array[0, 300]),
        (1, Gen.Int[1, 3].Select(n => Encoding.UTF8.GetBytes(new string('9', n * 1_000_000)))));

    [Fact]
    public void An_input_script_file_of_anything_loads_or_is_refused_naming_the_file()
    {
        string path = Path.Combine(_dir, "input.txt");
        Files.Sample(bytes =>
        {
            File.WriteAllBytes(path, bytes);
            try
            {
                InputScript.Load(path);
            }
            catch (InputScriptException e)
            {
                Assert.StartsWith(path, e.Message);
                // Keeps a reader from quoting its input in full, which for the files of nines
                // would mean a message of millions of characters.
                Assert.True(e.Message.Length < 400, $"a message of {e.Message.Length} characters");
            }
        }, iter: 100_000, time: Seconds, threads: 1);
    }

    [Fact]
    public void A_keyword_table_file_of_anything_is_checked_or_refused_naming_the_file()
    {
        string path = Path.Combine(_dir, "table.csv");
        Files.Sample(bytes =>
        {
            File.WriteAllBytes(path, bytes);
            try
            {
                string text = TextFiles.Read(path, KeywordTable.MaxBytes, "keyword table", strict: true);
                // Check reports faults in the content as a list; only the reading step above is
                // expected to refuse the file by throwing.
                foreach (var problem in KeywordTable.Check(text))
                {
                    // "\r\n" is listed first so that it counts as one line break: "a\r\nb" has two
                    // lines, not three.
                    Assert.InRange(problem.Line, 1, Math.Max(1, text.Split(["\r\n", "\n", "\r"], StringSplitOptions.None).Length));
                    Assert.True(problem.Problem.Length < 400, $"a message of {problem.Problem.Length} characters");
                    Assert.DoesNotContain(problem.Problem, c => char.IsControl(c));
                }
                // Both results are dropped, as the point is that neither call throws, even on a
                // table in which Check has just found problems.
                LocalizeSetting.GetKeyword("KEY", new TextAsset("table", text));
                KeywordTable.HeaderLanguages(text);
            }
            catch (TextFileException e)
            {
                Assert.StartsWith(path, e.Message);
            }
        }, iter: 100_000, time: Seconds, threads: 1);
    }
}
