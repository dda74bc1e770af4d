using System.Text.RegularExpressions;
using CsCheck;
using Leverage.Engine.Input;
using Leverage.Engine.Resources;
using Leverage.Game.Localize;

namespace Leverage.Game.Tests.Soak;

/// <summary>
/// Text from outside (input scripts, keyword tables), tried widely: it is read, or refused with an error that names
/// the source and a line that exists, and nothing else is ever thrown.
/// </summary>
public partial class BadInputTests
{
    static readonly string[] ScriptWords =
    {
        "0", "5", "12", "-1", "+3", "007", "99999999999999999999", "1.5", "1e3", "NaN", "Infinity", "-0", "0x10", "٣",
        "down", "DOWN", "move", "up", "tap", "Tap", "key", "jump", "@", "@Play/Skip", "@Start", "@/", "@@",
        "ESCAPE", "escape", "Space", "None", "0", "42", "Nope", "270", "560", "-5.25", "3.4e38", "3.5e38", "1,5",
        "#", "# note", " ", "  ", "\t", "\r", "\n", "\r\n", "\u00a0", "\u2028", "\0", "é", "👍",
    };

    static readonly string[] TableWords =
    {
        "KEY,JP,EN,ZH_CN", "\uFEFFKEY,JP,EN,ZH_CN", "KEY,EN,JP,ZH_CN", "Play", "Start", " Play", "Play ", "はじめる",
        "Start", "开始", ",", ",,", ",,,", "\"", "\"a,b\"", "", " ", "\t", "\n", "\r\n", "\r", "\u2028", "\0", "#",
    };

    /// <summary>Lines of a few words (now and then a random character), joined by blanks, commas or nothing.</summary>
    static Gen<string> TextOf(string[] words) =>
        (from parts in Gen.Frequency((6, Gen.OneOf(words)), (1, Gen.Char.Select(c => c.ToString()))).Array[0, 6]
         from separator in Gen.OneOf(" ", " ", ",", "", "  ")
         select string.Join(separator, parts))
        .Array[0, 12]
        .Select(lines => string.Join("\n", lines));

    /// <summary>The line numbers a reader that splits at \n can name (a final line without an end counts).</summary>
    static int LineCount(string text) => text.Split('\n').Length;

    [GeneratedRegex(@"^fuzz\.txt:(\d+): ")]
    private static partial Regex ScriptError();

    [Fact]
    public void Any_input_script_parses_or_fails_naming_a_line_of_it()
    {
        TextOf(ScriptWords).Sample(text =>
        {
            try
            {
                var script = InputScript.Parse(text, "fuzz.txt");
                Assert.All(script.Events, e =>
                {
                    Assert.InRange(e.Frame, 0, long.MaxValue);
                    Assert.InRange(e.Line, 1, LineCount(text));
                    Assert.True(float.IsFinite(e.Position.X) && float.IsFinite(e.Position.Y));
                });
            }
            catch (InputScriptException e)
            {
                var match = ScriptError().Match(e.Message);
                Assert.True(match.Success, e.Message);
                Assert.InRange(int.Parse(match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), 1, LineCount(text));
                Assert.DoesNotContain('\n', e.Message);
            }
        }, iter: 20000, threads: 1);
    }

    [Fact]
    public void Any_keyword_table_is_accepted_or_refused_at_a_line_of_it()
    {
        TextOf(TableWords).Sample(text =>
        {
            // The strict check of a shipped table.
            try
            {
                var rows = KeywordTable.Parse(text, "Keys.csv");
                Assert.All(rows, r => Assert.Equal(LocalizeSetting.LanguageCount, r.Value.Length));
            }
            catch (KeywordTableException e)
            {
                Assert.Equal("Keys.csv", e.TableSource);
                Assert.InRange(e.Line, 1, Math.Max(1, new StringReader(text).ReadToEnd().Split(["\r\n", "\n", "\r"], StringSplitOptions.None).Length));
                Assert.StartsWith($"Keys.csv:{e.Line}: ", e.Message);
            }
            // The lenient lookup the game does at run time never fails: a row gives a text per language, or nothing.
            var asset = new TextAsset("Keys", text);
            foreach (var key in new[] { "Play", "Start", "", "KEY", " Play" })
            {
                var texts = LocalizeSetting.GetKeyword(key, asset);
                if (texts is not null) Assert.True(texts.Length >= LocalizeSetting.LanguageCount);
            }
        }, iter: 20000, threads: 1);
    }
}
