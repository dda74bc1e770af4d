/*
 * Builds the text command, whose three subcommands run their work inside Guard, which turns the
 * exceptions it expects into a line on the error writer and an exit status. Export and import
 * first call Open, which checks the scene name, builds the scene and hands it over for the action
 * to dispose, and then use that scene's LocalizeSetting. Check needs no scene: it reads one file
 * and reports on its lines.
 */
using System.CommandLine;
using Leverage.Engine.Diagnostics;
using Leverage.Engine.Platform;
using Leverage.Engine.Resources;
using Leverage.Engine.Scenes;
using Leverage.Game.Boot;
using Leverage.Game.Localize;

namespace Leverage.App.Commands;

/// <summary>
/// <c>leverage text export|import|check FILE</c>: the keyword table tools. Export and import work on the text
/// converters of a scene (built without a window, on an in-memory store, so saved progress is never touched);
/// check reads a table file alone.
/// </summary>
public static class TextCommand
{
    public static Command Build(TextWriter output, TextWriter error)
    {
        var text = new Command("text", "Keyword table tools: list the keys the scene's texts use, or check a filled-in table against them.");

        var exportFile = new Argument<string>("FILE") { Description = "The table to write (replaced if it exists)." };
        Cli.RefuseOptionAsValue(exportFile);
        var exportScene = SceneOption();
        var export = new Command("export", "Write a keyword table of every text converter's key, ready for the texts to be filled in.") { exportFile, exportScene };
        // The path goes to Guard as well as to the work, because a file error is explained from
        // the path and not only from the exception.
        export.SetAction(parse => Guard(error, parse.GetValue(exportFile)!, () =>
        {
            var (scene, setting) = Open(parse.GetValue(exportScene) ?? "main");
            using (scene)
            {
                string path = parse.GetValue(exportFile)!;
                setting.ExportText(path);
                // Counted inside the using block, while the scene whose converters were exported
                // still exists.
                output.WriteLine($"{path}: header and {LocalizeSetting.GatherConverters().Count} key(s).");
            }
            return 0;
        }));

        var importFile = new Argument<string>("FILE") { Description = "The keyword table to read." };
        Cli.RefuseOptionAsValue(importFile);
        var importScene = SceneOption();
        var import = new Command("import", "Read a keyword table and report which converters' keys it lacks and which of its keys no converter uses. Changes nothing.") { importFile, importScene };
        import.SetAction(parse => Guard(error, parse.GetValue(importFile)!, () =>
        {
            var (scene, setting) = Open(parse.GetValue(importScene) ?? "main");
            using (scene)
            {
                string path = parse.GetValue(importFile)!;
                var report = setting.ImportText(path);
                output.WriteLine($"{path}: {report.Entries} line(s) read.");
                output.WriteLine(report.Missing.Count == 0 ? "Missing: none" : $"Missing ({report.Missing.Count}, used by converters, not in the file): {Keys(report.Missing)}");
                output.WriteLine(report.Unused.Count == 0 ? "Unused: none" : $"Unused ({report.Unused.Count}, in the file, used by no converter): {Keys(report.Unused)}");
            }
            // Missing or unused keys are a report, not a failure: with three keys missing the
            // status is still 0, and only an exception handled by Guard changes it.
            return 0;
        }));

        var checkFile = new Argument<string?>("FILE") { Description = "The table to check (default: the game's own table).", Arity = ArgumentArity.ZeroOrOne };
        Cli.RefuseOptionAsValue(checkFile);
        var check = new Command("check", "Check that a keyword table has the header and a key with one text per language on every line.") { checkFile };
        check.SetAction(parse =>
        {
            // Worked out before Guard is called, so that its file errors name the same path Check
            // reads. The asset folder is consulted only when FILE is left out.
            string path = parse.GetValue(checkFile) ?? Path.Combine(AssetRoot.Resources, KeywordAssets.TablePath);
            return Guard(error, path, () => Check(path, output, error));
        });

        text.Subcommands.Add(export);
        text.Subcommands.Add(import);
        text.Subcommands.Add(check);
        return text;
    }

    /// <summary>Lists every faulty line of the table (at most <see cref="ShownProblems"/>); status 1 when there is one.</summary>
    static int Check(string path, TextWriter output, TextWriter error)
    {
        string text = TextFiles.Read(path, KeywordTable.MaxBytes, "keyword table", strict: true);
        var problems = KeywordTable.Check(text);
        string shown = Printable.EscapeControls(path);
        if (problems.Count == 0)
        {
            // Parse runs only on a table Check found no problem in, and serves here to count the
            // keys.
            int keys = KeywordTable.Parse(text, path).Count;
            output.WriteLine($"{shown}: {keys} key(s), every one with {LocalizeSetting.LanguageCount} texts.");
            return 0;
        }
        // With 23 problems this prints 20 lines and then "3 more faulty line(s)"; with exactly 20
        // the closing line is left out.
        for (int i = 0; i < Math.Min(problems.Count, ShownProblems); i++)
            error.WriteLine($"leverage: {shown}:{problems[i].Line}: {problems[i].Problem}");
        if (problems.Count > ShownProblems) error.WriteLine($"leverage: {shown}: {problems.Count - ShownProblems} more faulty line(s).");
        return 1;
    }

    const int ShownProblems = 20;

    static Option<string> SceneOption() =>
        new("--scene") { Description = "The scene whose text converters are gathered.", DefaultValueFactory = _ => "main" };

    /// <summary>
    /// An empty key is spelled out, since it would vanish between the commas: "a", "" and "b" give
    /// "a, (empty key), b".
    /// </summary>
    static string Keys(IReadOnlyList<string> keys)
    {
        var shown = new string[keys.Count];
        for (int i = 0; i < keys.Count; i++) shown[i] = keys[i].Length == 0 ? "(empty key)" : keys[i];
        return string.Join(", ", shown);
    }

    /// <summary>A <c>--scene</c> that names no scene: a usage error.</summary>
    sealed class UnknownSceneException(string message) : Exception(message);

    /// <summary>Builds the scene as it is authored, without running a frame; it must carry a LocalizeSetting.</summary>
    static (Scene Scene, LocalizeSetting Setting) Open(string name)
    {
        // The catalog is asked through an empty throwaway scene, so a wrong name is refused before
        // the real scene is built.
        using (var probe = new Scene())
        {
            if (!SceneCatalog.Has(probe, name)) throw new UnknownSceneException(GameLauncher.UnknownScene(probe, name));
        }
        var scene = GameScene.Build(new GameSceneOptions { Name = name, Language = SystemLanguage.English });
        // The caller owns the scene only once it is returned. If the LocalizeSetting is missing,
        // the caller gets no reference to dispose, so the scene is disposed here.
        try
        {
            var setting = scene.FindFirst<LocalizeSetting>()
                ?? throw new InvalidOperationException($"The scene '{name}' has no LocalizeSetting to gather text converters for.");
            return (scene, setting);
        }
        catch
        {
            scene.Dispose();
            throw;
        }
    }

    /// <summary>
    /// File and table errors become one line and status 1 (a file error says what is wrong with <paramref name="path"/>
    /// when .NET's words mislead); an unknown scene is a usage error, status 2.
    /// </summary>
    static int Guard(TextWriter error, string path, Func<int> run)
    {
        try
        {
            return run();
        }
        catch (UnknownSceneException e)
        {
            // Printed as it is: GameLauncher.UnknownScene already puts "leverage:" in front and
            // shortens the name with Printable.Excerpt.
            error.WriteLine(e.Message);
            return 2;
        }
        catch (OutputFailedException)
        {
            // This type derives from IOException, so its clause must stay above the IOException
            // one; otherwise a failed write to standard output would be reported as trouble with
            // the table file.
            throw;
        }
        catch (Exception e) when (e is TextFileException or KeywordTableException or DuplicateTextKeyException)
        {
            error.WriteLine($"leverage: {Printable.EscapeControls(e.Message)}");
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // When Diagnose has no explanation and returns null, the line falls back to the path
            // followed by the exception's own message.
            string why = FileErrors.Diagnose(path, PathKind.File) ?? $"{path}: {e.Message}";
            error.WriteLine($"leverage: {Printable.EscapeControls(why)}");
            return 1;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or FormatException or NotSupportedException)
        {
            // Open's missing LocalizeSetting ends up here. An exception of a type no clause names
            // passes through Guard to its caller.
            error.WriteLine($"leverage: {Printable.EscapeControls(e.Message)}");
            return 1;
        }
    }
}
