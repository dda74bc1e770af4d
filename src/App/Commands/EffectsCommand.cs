/*
 * Builds a command with two branches: one prints the effect catalogue, the other checks its
 * arguments and hands them to Trace. Settings go through ParseSetting twice, first in a validator,
 * so that a bad one is a usage error before any window opens, then in Trace, which writes the
 * values onto the effect. Trace draws a test image once into a source texture, then for each frame
 * advances the scene and runs the effect from source to destination with a recorder attached to
 * the graphics. The recorder is attached only around that run, so the scene's own frame and the
 * drawing of the test image stay out of the printout.
 */
using System.CommandLine;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Leverage.Engine.Hosting;
using Leverage.Engine.Mathematics;
using Leverage.Engine.Platform;
using Leverage.Engine.Rendering;
using Leverage.Engine.Scenes;
using Leverage.Game.Effects;

namespace Leverage.App.Commands;

/// <summary>
/// <c>leverage effects list</c> names every screen effect; <c>leverage effects trace NAME [--size WxH] [--frames N]
/// [--set FIELD=VALUE ...]</c> runs one effect, equipped as the gallery equips it, on a test image in a hidden
/// window, frame by frame (1/60 s each), and prints every value it sets on its material and every blit it asks
/// for (sizes, material, pass): what the effect hands its shader. Exit status 0, 1 when the window cannot open,
/// 2 for usage errors.
/// </summary>
public static class EffectsCommand
{
    public static Command Build(TextWriter output, TextWriter error)
    {
        var list = new Command("list", "Name every screen effect, with what it does.");
        list.SetAction(_ =>
        {
            foreach (var entry in EffectCatalog.Entries) output.WriteLine($"{entry.Name}\t{entry.Summary}");
            return 0;
        });

        var name = new Argument<string>("NAME") { Description = "The effect (leverage effects list)." };
        name.Validators.Add(r =>
        {
            string value = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            if (EffectCatalog.Find(value) is null)
                r.AddError($"effects trace: there is no screen effect called '{value}'; known effects: {string.Join(", ", EffectCatalog.Names)}.");
        });
        var size = new Option<(int Width, int Height)?>("--size") { Description = "The test image's size in pixels, WIDTHxHEIGHT (default 1080x1920)." };
        size.CustomParser = Cli.ParseSize;
        var frames = new Option<int>("--frames") { Description = "How many frames to run (1 to 600, default 3).", DefaultValueFactory = _ => 3 };
        frames.Validators.Add(r =>
        {
            // Both ends are allowed: 1 and 600 pass, 0 and 601 are refused.
            if (r.GetValueOrDefault<int>() is < 1 or > 600) r.AddError($"--frames takes 1 to 600, not '{r.GetValueOrDefault<int>()}'.");
        });
        var set = new Option<string[]>("--set") { Description = "Set one of the effect's settings first, FIELD=VALUE (repeatable)." };
        var trace = new Command("trace", "Run one screen effect on a test image and print what it sets and blits, frame by frame.") { name, size, frames, set };
        // This check sits on the command rather than on --set because it needs two values at once:
        // NAME picks the effect type, and that type decides which fields exist and how their text
        // is read.
        trace.Validators.Add(r =>
        {
            // An unknown name is already reported by the argument's own validator, so this one
            // leaves quietly instead of adding a second error.
            if (r.GetValue(name) is not { } effectName || EffectCatalog.Find(effectName) is not { } entry) return;
            foreach (string assignment in r.GetValue(set) ?? [])
                if (ParseSetting(entry.Type, assignment, out _, out _) is { } problem) r.AddError($"--set {assignment}: {problem}");
        });
        trace.SetAction(parse =>
        {
            // The action runs only when parsing gave no errors, so the name has passed its
            // validator and the lookup finds an entry.
            var entry = EffectCatalog.Find(parse.GetValue(name)!)!;
            var (width, height) = parse.GetValue(size) ?? (1080, 1920);
            return Trace(entry, width, height, parse.GetValue(frames), parse.GetValue(set) ?? [], output, error);
        });

        var command = new Command("effects", "The screen effects: list them, or trace what one hands its shader.") { list, trace };
        command.SetAction(_ =>
        {
            error.WriteLine("leverage: effects: say which: list, or trace NAME.");
            return 2;
        });
        return command;
    }

    /// <summary>A colourful test image: a vertical gradient, two discs, a bright spot and a band of bars.</summary>
    const string TestImage = """
        vec3 c = mix(vec3(0.25, 0.45, 0.75), vec3(0.95, 0.88, 0.75), uv.y);
        if (length(uv - vec2(0.3, 0.4)) < 0.12) c = vec3(0.85, 0.3, 0.2);
        if (length(uv - vec2(0.7, 0.55)) < 0.09) c = vec3(0.25, 0.6, 0.35);
        if (length(uv - vec2(0.65, 0.8)) < 0.04) c = vec3(1.0);
        if (uv.y < 0.15) c *= 0.6 + 0.4 * step(0.5, fract(uv.x * 12.0));
        finalColor = vec4(c, 1.0);
        """;

    static int Trace(EffectCatalog.Entry entry, int width, int height, int frames, string[] settings, TextWriter output, TextWriter error)
    {
        try
        {
            // The engine's warnings (a shader that does not compile, a value it does not read) go to standard error.
            var diagnostics = new Engine.Diagnostics.EngineDiagnostics();
            diagnostics.WriteTo(error);
            // The window needs no more than a graphics context, so each side is capped at 640. The
            // traced size lives in the render textures: the default gives a 640x640 window and
            // 1080x1920 textures.
            using var window = new GameWindow(new WindowOptions { Width = Math.Min(width, 640), Height = Math.Min(height, 640), Hidden = true, Diagnostics = diagnostics });
            // Declared after the window, so it is disposed before the window whose graphics it
            // uses.
            using var scene = new Scene(new SceneServices { Graphics = window.Graphics });
            var graphics = scene.Graphics;
            var camObj = new SceneObject("Trace Camera", scene);
            var camera = camObj.AddComponent<Camera>();
            // The camera itself draws nothing: the test image stands in for what it would have rendered.
            camera.IsEnabled = false;
            // Added switched off and enabled only after the settings are written, so whatever the
            // effect does on being enabled sees the final values.
            var effect = EffectCatalog.AddTo(camera, entry, enabled: false);
            foreach (string assignment in settings)
            {
                // The returned problem is ignored because the command's validator has already
                // accepted this text, which is also why the field cannot be null below. When a
                // field is set twice, the later value wins.
                ParseSetting(entry.Type, assignment, out var field, out var value);
                field!.SetValue(effect, value);
            }
            effect.IsEnabled = true;

            var source = new RenderTexture(width, height, 0);
            var destination = new RenderTexture(width, height, 0);
            var picture = new Material(graphics.ShaderFromSource("Trace/TestImage", (null, $$"""
                in vec2 fragTexCoord;
                out vec4 finalColor;
                void main() { vec2 uv = fragTexCoord; {{TestImage}} }
                """)));
            // The picture is computed from the texture coordinates alone, so the blit has no
            // source. It is drawn once, before the loop, and the material is not needed
            // afterwards.
            graphics.Blit(null, source, picture);
            picture.Destroy();

            output.WriteLine($"{entry.Name} ({entry.Summary}) on a {width}x{height} test image, {frames} frame{(frames == 1 ? "" : "s")} of 1/60 s");
            output.WriteLine($"settings: {EffectCatalog.Describe(effect)}");
            var host = new GameHost(scene, new HostOptions { FixedDelta = 1.0 / 60.0 });
            var recorder = new RenderTrace();
            for (int frame = 1; frame <= frames; frame++)
            {
                host.RunFrame();
                // Checked after the scene's frame, since the effect may disable itself while that
                // frame runs. The trace then ends early, still with exit status 0.
                if (!effect.IsEnabled)
                {
                    output.WriteLine($"frame {frame}: the effect switched itself off");
                    break;
                }
                // Counted just before the run, so the difference taken afterwards belongs to this
                // run alone: 2 before and 3 after is reported as 1 not returned.
                int temporaries = graphics.Stats.TemporaryRenderTexturesInUse;
                graphics.Trace = recorder;
                ImageEffects.Run(effect, source, destination);
                graphics.Trace = null;
                output.WriteLine($"frame {frame}");
                foreach (var line in recorder.Entries) output.WriteLine($"  {line}");
                int left = graphics.Stats.TemporaryRenderTexturesInUse - temporaries;
                if (left != 0) output.WriteLine($"  {left} temporary render texture{(left == 1 ? "" : "s")} not returned");
                // The recorder is reused; without this, frame 2 would print the entries of frame 1
                // again.
                recorder.Clear();
            }
            source.Release();
            destination.Release();
            return 0;
        }
        catch (Exception e) when (e is InvalidOperationException or IOException)
        {
            error.WriteLine($"leverage: effects trace: {e.Message}");
            return 1;
        }
    }

    /// <summary>Reads FIELD=VALUE for a setting of <paramref name="type"/>; the problem, or null when it reads.</summary>
    internal static string? ParseSetting(Type type, string assignment, out FieldInfo? field, out object? value)
    {
        field = null;
        value = null;
        // The first '=' splits the text, so a value may itself contain one.
        int eq = assignment.IndexOf('=');
        var settings = EffectCatalog.Settings(type).ToList();
        string known = string.Join(", ", settings.Select(f => f.Name));
        // Covers both a missing '=' (-1) and an empty field name, as in "=5" (0).
        if (eq <= 0) return $"write FIELD=VALUE; {type.Name}'s settings: {known}";
        string name = assignment[..eq].Trim(), text = assignment[(eq + 1)..].Trim();
        field = settings.Find(f => f.Name == name);
        if (field is null) return $"{type.Name} has no setting '{name}'; its settings: {known}";
        value = ParseValue(field.FieldType, text);
        // A null value means the text did not parse, yet the field is already set by then, so
        // callers must go by the returned string.
        return value is null ? $"'{text}' is not {Describe(field.FieldType)}" : null;
    }

    static object? ParseValue(Type type, string text)
    {
        var inv = CultureInfo.InvariantCulture;
        // TryParse also accepts NaN and infinities, which the finite check refuses.
        if (type == typeof(float)) return float.TryParse(text, NumberStyles.Float, inv, out float f) && float.IsFinite(f) ? f : null;
        if (type == typeof(int)) return int.TryParse(text, NumberStyles.Integer, inv, out int i) ? i : null;
        if (type == typeof(bool)) return text switch { "true" or "on" or "1" => true, "false" or "off" or "0" => false, _ => null };
        // Enum.TryParse accepts any number in range, even one no member has; IsDefined turns those
        // away.
        if (type.IsEnum) return Enum.TryParse(type, text, ignoreCase: true, out var e) && Enum.IsDefined(type, e!) ? e : null;
        if (type == typeof(Color) && text.StartsWith('#')) return HtmlColor.TryParse(text, out var html) ? html : null;
        // "(1, 2)" and "1,2" both become "1" and "2". Empty text yields one empty part, which
        // fails to parse below.
        var numbers = text.Trim('(', ')').Split(',', StringSplitOptions.TrimEntries);
        var parsed = new float[numbers.Length];
        for (int n = 0; n < numbers.Length; n++)
            if (!float.TryParse(numbers[n], NumberStyles.Float, inv, out parsed[n]) || !float.IsFinite(parsed[n])) return null;
        if (type == typeof(Vector2)) return parsed.Length == 2 ? new Vector2(parsed[0], parsed[1]) : null;
        if (type == typeof(Vector4)) return parsed.Length == 4 ? new Vector4(parsed[0], parsed[1], parsed[2], parsed[3]) : null;
        // Three numbers give an opaque colour, with alpha 1; a fourth sets alpha.
        if (type == typeof(Color)) return parsed.Length is 3 or 4 ? new Color(parsed[0], parsed[1], parsed[2], parsed.Length == 4 ? parsed[3] : 1f) : null;
        return null;
    }

    /// <summary>
    /// Each phrase completes the message "'...' is not ...", so it names the form that ParseValue
    /// accepts for the type.
    /// </summary>
    static string Describe(Type type) =>
        type == typeof(float) ? "a number" : type == typeof(int) ? "a whole number" : type == typeof(bool) ? "true or false"
        : type.IsEnum ? $"one of {string.Join(", ", Enum.GetNames(type))}" : type == typeof(Vector2) ? "x,y" : type == typeof(Vector4) ? "x,y,z,w"
        : "#RRGGBB or r,g,b[,a]";
}
