/*
 * Random edits to a valid YAML template check that loading ends in a usable copy or in a
 * ResourceException, and nothing else. Mutation yields functions from text to text. The sampled
 * test folds one to four of them over Valid, writes the result to a fresh path, then loads and
 * instantiates it. A second test loads Valid unchanged. Without it, a broken starting text would
 * go unnoticed, because the random test also accepts resource errors.
 */
using CsCheck;
using Leverage.Engine.Resources;

namespace Leverage.Engine.Tests.Resources;

/// <summary>Whatever happens to a template's text, loading it either works or fails with a resource error.</summary>
public class TemplateMutationTests
{
    /// <summary>
    /// The text refers to Effect/Spark and Text/Keys, so a test must put both resources in its
    /// folder before loading it.
    /// </summary>
    const string Valid = """
        name: Hero
        tag: Player
        transform: { position: [1, 2, 3], rotation: [0, 90, 0], scale: 2 }
        components:
          - ProbeController:
              label: hero
              tint: "#FF000080"
              sides: [Left, Top]
              numbers: [4, 5, 6]
              points: [[0, 0, 0], [1, 1, 1]]
              target: {ref: Body/Arms}
              arm: {ref: Body/Arms}
              bar: {ref: Bar, component: ProbeBar}
              effect: {resource: Effect/Spark}
              table: {resource: Text/Keys}
              small: 200
              maybe: ~
              Setting:
                speedLimit: 8.5
                mood: Eager
                steps: [0.5, 1.5]
                pad: { visible: false, size: [1, 2] }
          - ProbeWithProperties: { Radius: 2, enabled: false }
        children:
          - name: Body
            children:
              - name: Arms
                active: false
          - name: Bar
            layer: 2
            components:
              - ProbeBar: { mass: 2.5, owner: {ref: .} }
        """;

    /// <summary>
    /// These fragments go in at an arbitrary character offset, so one may split a word, a number or
    /// the indentation. "Twin" is the simple name of two components, which makes it ambiguous as a
    /// component key.
    /// </summary>
    static readonly string[] Snippets =
    {
        ":", ": ", "- ", "[", "]", "{", "}", ",", "#", "'", "\"", "\n", "  ", "\t", "~", "&a ", "*a", "!!str ", "!!int ",
        "fast", "-1", "1e999", "0x10", "300", "[1, 2]", "[[1]]", "{ref: .}", "{ref: Nope}", "{resource: Effect/Spark}",
        "{resource: ../x}", "{resource: Nope}", "Body", "ProbeBar", "Twin", "Setting:", "name: X", "enabled: maybe", "---\n",
        "component: ProbeController", "null", "? ", "|\n", ">\n", "%YAML 1.2\n", "\u00e9", "\0",
    };

    /// <summary>
    /// Positions are drawn as fractions, not indexes, because each edit changes the length and the
    /// next one must still land inside the text it receives.
    /// </summary>
    static readonly Gen<Func<string, string>> Mutation = Gen.OneOf(
        from at in Gen.Double[0, 1]
        from length in Gen.Int[1, 12]
        select (Func<string, string>)(text => Delete(text, at, length)),
        from at in Gen.Double[0, 1]
        from snippet in Gen.OneOf(Snippets)
        select (Func<string, string>)(text => text.Insert(Position(text, at), snippet)),
        from a in Gen.Double[0, 1]
        from b in Gen.Double[0, 1]
        select (Func<string, string>)(text => SwapLines(text, a, b)),
        from a in Gen.Double[0, 1]
        select (Func<string, string>)(text => DuplicateLine(text, a)));

    [Fact]
    public void Random_mutations_of_a_valid_template_load_or_fail_with_a_resource_error()
    {
        // One folder and one library serve the whole sample, so templates loaded by earlier
        // iterations are still there in later ones.
        using var a = new AssetFolder()
            .Resource("Effect/Spark.yaml", "components:\n  - ProbeBar: { mass: 9 }\n")
            .Resource("Text/Keys.csv", "KEY,JP,EN,ZH_CN\n");
        int n = 0;
        // The iterations share the counter and the library, hence the single thread. The generated
        // values are delegates with no readable text, so a failure prints only how many there
        // were.
        Mutation.Array[1, 4].Sample(mutations =>
        {
            string text = Valid;
            foreach (var m in mutations) text = m(text);
            // The library reuses a template already loaded from a path, so each iteration needs
            // its own path to have its text read.
            string path = $"Fuzz/F{n++}";
            a.Resource(path + ".yaml", text);
            try
            {
                var template = a.Library.Load(path);
                var copy = a.Library.Instantiate(template);
                Assert.True(copy.IsAlive && !copy.IsTemplate);
                copy.DestroyImmediate();
            }
            catch (ResourceException e)
            {
                // Only this exception type is accepted. Any other, including a failed assertion
                // above, fails the sample. The message must begin with the resource path.
                Assert.StartsWith(path, e.Message, StringComparison.Ordinal);
            }
        }, iter: 400, threads: 1, print: m => m.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void The_unmutated_template_loads()
    {
        using var a = new AssetFolder()
            .Resource("Effect/Spark.yaml", "components:\n  - ProbeBar: { mass: 9 }\n")
            .Resource("Text/Keys.csv", "KEY,JP,EN,ZH_CN\n")
            .Resource("Hero.yaml", Valid);
        Assert.Equal("hero", a.Library.Instantiate("Hero").GetComponent<ProbeController>()!.label);
    }

    static int Position(string text, double at) => (int)Math.Round(at * text.Length);

    static string Delete(string text, double at, int length)
    {
        // With 10 characters, at 0.9 and length 5, start is 9 and one character goes. A start
        // equal to the length removes nothing.
        int start = Math.Min(Position(text, at), text.Length);
        return text.Remove(start, Math.Min(length, text.Length - start));
    }

    static string SwapLines(string text, double a, double b)
    {
        var lines = text.Split('\n');
        // Split returns at least one element, so the upper bound is never negative. The cap
        // matters when the fraction is 1. Equal indexes leave the text unchanged.
        int i = Math.Min((int)(a * lines.Length), lines.Length - 1), j = Math.Min((int)(b * lines.Length), lines.Length - 1);
        (lines[i], lines[j]) = (lines[j], lines[i]);
        return string.Join('\n', lines);
    }

    static string DuplicateLine(string text, double a)
    {
        var lines = new List<string>(text.Split('\n'));
        int i = Math.Min((int)(a * lines.Count), lines.Count - 1);
        // The copy lands directly before its source line, which repeats a key or a list item at
        // the same indentation.
        lines.Insert(i, lines[i]);
        return string.Join('\n', lines);
    }
}
