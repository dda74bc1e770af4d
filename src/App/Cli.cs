using System.CommandLine;
using System.Globalization;
using Leverage.App.Commands;
using Leverage.Engine.Diagnostics;
using Leverage.Engine.Platform;
using Leverage.Game.Effects;
using Leverage.Game.Flow;

namespace Leverage.App;

/// <summary>The <c>leverage</c> command line: plays the game by default; subcommands inspect saved data.</summary>
public static class Cli
{
    /// <summary>
    /// Parses and runs one command line. Status 0 on success, 1 when the command failed (its one line says why, also
    /// when standard output or error could not be written), 2 for a usage error.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter error, StartupPhases? phases = null)
    {
        var guardedOutput = new GuardedWriter(output, "standard output");
        var guardedError = new GuardedWriter(error, "standard error");
        try
        {
            int status = Parse(args, guardedOutput, guardedError, phases);
            // A game whose log could not be written played on; the run still did not do all it was asked.
            return guardedOutput.Failure is not null || guardedError.Failure is not null ? Math.Max(status, 1) : status;
        }
        catch (OutputFailedException e)
        {
            // Say so on the other stream when that one still works.
            var other = e.Stream == "standard output" ? guardedError : guardedOutput;
            try
            {
                other.WriteLine($"leverage: {e.Message}");
            }
            catch (OutputFailedException)
            {
            }
            return 1;
        }
    }

    /// <summary>
    /// Response files are off: an argument that starts with "@" is a word like any other (a file name, a scene path),
    /// never a file of more arguments to read.
    /// </summary>
    static readonly ParserConfiguration Parsing = new() { ResponseFileTokenReplacer = null };

    static int Parse(string[] args, TextWriter output, TextWriter error, StartupPhases? phases)
    {
        var root = Build(output, error, phases);
        ParseResult result = root.Parse(args, Parsing);
        if (result.Errors.Count > 0)
        {
            // One line, naming what was wrong; status 2 as for any usage error.
            error.WriteLine($"leverage: {UsageMessage(result)}");
            return 2;
        }
        return result.Invoke(new InvocationConfiguration { Output = output, Error = error, EnableDefaultExceptionHandler = false });
    }

    static string UsageMessage(ParseResult result)
    {
        // A group of subcommands given alone: name them rather than say only that one is missing.
        var command = result.CommandResult.Command;
        if (command is not RootCommand && command.Action is null && command.Subcommands.Count > 0 && result.UnmatchedTokens.Count == 0)
        {
            var names = command.Subcommands.Select(c => c.Name);
            return $"{command.Name}: give one of its subcommands: {string.Join(", ", names)} (leverage {command.Name} --help says more).";
        }
        return Printable.EscapeControls(OneLine(result.Errors[0].Message));
    }

    static void RefuseOptionAsValue(Option option) =>
        option.Validators.Add(r => RefuseOptionTokens(option.Name, r.Tokens, r.AddError));

    /// <summary>
    /// A file argument refuses option names, blanks and NULs: "text export --headless" would otherwise write a file
    /// called "--headless".
    /// </summary>
    internal static void RefuseOptionAsValue(Argument argument) =>
        argument.Validators.Add(r => RefuseOptionTokens(argument.Name, r.Tokens, r.AddError));

    static void RefuseOptionTokens(string name, IReadOnlyList<System.CommandLine.Parsing.Token> tokens, Action<string> addError)
    {
        foreach (var token in tokens)
        {
            if (token.Value.StartsWith("--", StringComparison.Ordinal))
                addError($"{name} takes a value, not the option '{Printable.Excerpt(token.Value)}' (write ./{Printable.Excerpt(token.Value)} for a file of that name).");
            else if (string.IsNullOrWhiteSpace(token.Value) || token.Value.Contains('\0'))
                addError($"{name} takes a value, not '{Printable.Excerpt(token.Value)}'.");
        }
    }

    // Some parser messages list the allowed values on lines of their own.
    static string OneLine(string message) =>
        string.Join(' ', message.Split(['\r', '\n', '\t'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));

    public static RootCommand Build(TextWriter output, TextWriter error, StartupPhases? phases = null)
    {
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder of the saved progress (default: $XDG_DATA_HOME/leverage).", Recursive = true };
        var headless = new Option<bool>("--headless") { Description = "Run without a window and without rendering." };
        var frames = new Option<long?>("--frames") { Description = "Quit after this many frames." };
        // Parsed here rather than validated after conversion: a validator reading a value that did not convert throws.
        frames.CustomParser = r =>
        {
            string text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
            if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long n) && n >= 1) return n;
            r.AddError($"--frames takes a whole number of 1 or more, not '{text}'.");
            return null;
        };
        var fixedDt = new Option<double?>("--fixed-dt") { Description = "Seconds each frame lasts (default 1/60 in headless runs; wall time in a window)." };
        fixedDt.CustomParser = r =>
        {
            string text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
            if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && v > 0 && v <= 1) return v;
            r.AddError($"--fixed-dt takes seconds above 0 and at most 1, not '{text}'.");
            return null;
        };
        var log = new Option<bool>("--log") { Description = "Write the log to standard error, whatever the scene says." };
        var platform = new Option<string>("--platform") { Description = "Run as this platform.", DefaultValueFactory = _ => "desktop" };
        platform.AcceptOnlyFromAmong("desktop", "android", "ios");
        var lang = new Option<string?>("--lang") { Description = "Use this locale instead of the system's (ja, en, zh-Hans, zh-CN, zh-TW, fr_FR.UTF-8...)." };
        var input = new Option<string?>("--input") { Description = "Play an input script instead of the mouse (see README)." };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save the last frame as a PNG (needs rendering)." };
        var scene = new Option<string>("--scene") { Description = "The scene to play.", DefaultValueFactory = _ => "main" };
        // "--screenshot --headless" would otherwise save to a file called "--headless" and open a window; an empty
        // name or one with a NUL is no file name at all.
        foreach (var named in new Option[] { dataDir, lang, input, screenshot, scene }) RefuseOptionAsValue(named);
        var effect = new Option<string[]>("--effect")
        {
            Description = "Put this screen effect on the main camera (repeatable, in order; see leverage effects list).",
            AllowMultipleArgumentsPerToken = false,
        };
        effect.Validators.Add(r =>
        {
            foreach (var token in r.Tokens)
                if (EffectCatalog.Find(token.Value) is null)
                {
                    r.AddError($"--effect: there is no screen effect called '{token.Value}'; known effects: {string.Join(", ", EffectCatalog.Names)}.");
                    return;
                }
        });
        var size = new Option<(int Width, int Height)?>("--size") { Description = "The window's size in pixels, WIDTHxHEIGHT (default: the size it had when the game last closed, else 540x960)." };
        size.CustomParser = ParseSize;
        // A text option, not a bool one: a bool option only takes "true" or "false" as its value, and "off" would
        // then be an unknown argument.
        var reducedMotion = new Option<string?>("--reduced-motion")
        {
            Description = "Less movement on screen (on or off; alone it means on). Remembered for later runs.",
            Arity = ArgumentArity.ZeroOrOne,
        };
        reducedMotion.CustomParser = r =>
        {
            if (r.Tokens.Count == 0) return "on";
            string text = r.Tokens[^1].Value;
            if (ComfortSettings.ParseSwitch(text) is not null) return text;
            r.AddError($"--reduced-motion takes on or off, not '{text}'.");
            return null;
        };
        var speed = new Option<float?>("--speed") { Description = "Run the game at this speed (1 is normal, 2 twice as fast)." };
        speed.CustomParser = r =>
        {
            string text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
            if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && v > 0 && v <= 100) return v;
            r.AddError($"--speed takes a factor above 0 and at most 100, not '{text}'.");
            return null;
        };
        var overlay = new Option<bool>("--overlay") { Description = "Show the saved progress values over the game, and the engine's warnings at the bottom." };
        var outlineSelection = new Option<bool>("--outline-selection") { Description = "Outline the UI element a press selects." };
        var overload = new Option<int?>("--overload") { Description = "Burn N blocks of 10000 failing look-ups every frame, to watch the game under load." };
        overload.CustomParser = r =>
        {
            string text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
            if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) && n is >= 1 and <= 1000) return n;
            r.AddError($"--overload takes a whole number from 1 to 1000, not '{text}'.");
            return null;
        };
        var level = new Option<int?>("--level") { Description = "Start at this level with made-up progress kept in memory (the saved progress is not touched)." };
        level.CustomParser = r =>
        {
            string text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
            if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 1) return n;
            r.AddError($"--level takes a level of 1 or more, not '{text}'.");
            return null;
        };
        var cleanData = new Option<bool>("--clean-data") { Description = "Wipe the saved progress at the start and at the end of the run." };
        var adFill = new Option<double?>("--ad-fill") { Description = "Share of ad loads that find an ad, 0 to 1 (handheld platforms)." };
        adFill.CustomParser = r =>
        {
            string text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
            if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && v is >= 0 and <= 1) return v;
            r.AddError($"--ad-fill takes a share from 0 to 1, not '{text}'.");
            return null;
        };
        var adLatency = new Option<double?>("--ad-latency") { Description = "Seconds (wall time) an ad load takes (handheld platforms)." };
        adLatency.CustomParser = r =>
        {
            string text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
            if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && v is >= 0 and <= 600) return v;
            r.AddError($"--ad-latency takes seconds from 0 to 600, not '{text}'.");
            return null;
        };

        var root = new RootCommand("Leverage: a one-finger physics game.")
        {
            dataDir, headless, frames, fixedDt, log, platform, lang, input, screenshot, scene, effect, size,
            speed, overlay, outlineSelection, overload, cleanData, adFill, adLatency, level, reducedMotion,
        };
        root.Add(SoakCommand.Build(output, error));
        root.Add(StoreCommand.Build(dataDir, output, error));
        root.Add(TextCommand.Build(output, error));
        root.Add(AnalyticsCommand.Build(dataDir, output, error));
        root.Add(AutoplayCommand.Build(output, error));
        root.Add(CaptureCommand.Build(output, error));
        root.Add(EffectsCommand.Build(output, error));
        root.Validators.Add(r =>
        {
            // Reading the value of "--screenshot" given without one throws; its tokens tell the same safely.
            if (r.GetValue(headless) && r.GetResult(screenshot) is { Tokens.Count: > 0 })
                r.AddError("--screenshot needs rendering and cannot be used with --headless.");
        });
        root.SetAction(parse =>
        {
            var options = new RunOptions
            {
                DataDir = parse.GetValue(dataDir),
                Headless = parse.GetValue(headless),
                Frames = parse.GetValue(frames),
                FixedDelta = parse.GetValue(fixedDt),
                Log = parse.GetValue(log),
                Platform = parse.GetValue(platform) switch { "android" => AppPlatform.Android, "ios" => AppPlatform.IOS, _ => AppPlatform.Desktop },
                Lang = parse.GetValue(lang),
                InputFile = parse.GetValue(input),
                Screenshot = parse.GetValue(screenshot),
                Scene = parse.GetValue(scene) ?? "main",
                Size = parse.GetValue(size),
                ReducedMotion = parse.GetValue(reducedMotion) is { } switched ? ComfortSettings.ParseSwitch(switched) : null,
                AdFill = parse.GetValue(adFill),
                AdLatency = parse.GetValue(adLatency),
                Level = parse.GetValue(level),
                Effects = parse.GetValue(effect) ?? [],
                Test = new TestOverrides
                {
                    Speed = parse.GetValue(speed),
                    Overlay = parse.GetValue(overlay),
                    OutlineSelection = parse.GetValue(outlineSelection),
                    Overload = parse.GetValue(overload),
                    CleanData = parse.GetValue(cleanData),
                },
            };
            return GameLauncher.Run(options, error, phases);
        });
        return root;
    }

    /// <summary>A window size, WIDTHxHEIGHT in pixels, each 160 to 8192 (the run's and the capture's <c>--size</c>).</summary>
    internal static (int Width, int Height)? ParseSize(System.CommandLine.Parsing.ArgumentResult r)
    {
        string text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
        // The same form as the remembered window size in the comfort settings.
        if (ComfortSettings.ParseSize(text) is { } size) return size;
        r.AddError($"--size takes WIDTHxHEIGHT in pixels, each {ComfortSettings.MinSide} to {ComfortSettings.MaxSide}, not '{text}'.");
        return null;
    }
}
