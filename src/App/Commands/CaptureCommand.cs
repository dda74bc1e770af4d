using System.CommandLine;
using System.Globalization;
using Leverage.Engine.Hosting;
using Leverage.Engine.Input;
using Leverage.Game.Boot;

namespace Leverage.App.Commands;

/// <summary>
/// <c>leverage capture --at FRAMES --out DIR [--scene NAME] [--size WxH]</c>: runs a scene rendered in a hidden
/// window, every frame lasting 1/60 s, and saves the listed frames (counted from 0) as
/// <c>DIR/frame-NNNNN.png</c>, with the scene's whole log in <c>DIR/log.txt</c>. The same arguments give the same
/// pictures: the documentation's strips of frames are cut from them. Exit status 0, 1 when the scene cannot be
/// built or the window cannot open, 2 for usage errors.
/// </summary>
public static class CaptureCommand
{
    public const int MaxFrame = 100_000;

    public static Command Build(TextWriter output, TextWriter error)
    {
        var at = new Option<int[]>("--at") { Description = "The frames to save, counted from 0, separated by commas (\"0,30,60\").", Required = true };
        at.CustomParser = r =>
        {
            var frames = new List<int>();
            foreach (var token in r.Tokens)
            {
                foreach (string part in token.Value.Split(',', StringSplitOptions.TrimEntries))
                {
                    if (int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n <= MaxFrame) frames.Add(n);
                    else r.AddError($"--at takes frame numbers from 0 to {MaxFrame} separated by commas, not '{part}'.");
                }
            }
            return frames.ToArray();
        };
        var outDir = new Option<string>("--out") { Description = "The folder the frames and the log are written to.", Required = true };
        var scene = new Option<string>("--scene") { Description = "The scene to capture.", DefaultValueFactory = _ => "toolkit" };
        var size = new Option<(int Width, int Height)?>("--size") { Description = "The window's size in pixels, WIDTHxHEIGHT (default 540x960)." };
        size.CustomParser = Cli.ParseSize;
        var command = new Command("capture", "Save chosen frames of a rendered scene as PNG files, at 60 fixed frames a second.") { at, outDir, scene, size };
        command.SetAction(parse =>
        {
            var (width, height) = parse.GetValue(size) ?? (540, 960);
            return Run(parse.GetValue(scene)!, width, height, parse.GetValue(at)!, parse.GetValue(outDir)!, output, error);
        });
        return command;
    }

    public static int Run(string sceneName, int width, int height, int[] frames, string outDir, TextWriter output, TextWriter error)
    {
        var wanted = new SortedSet<int>(frames);
        if (wanted.Count == 0)
        {
            error.WriteLine("leverage: capture: --at names no frame.");
            return 2;
        }
        string folder = Path.GetFullPath(outDir);
        Directory.CreateDirectory(folder);
        try
        {
            using var window = new GameWindow(new WindowOptions { Width = width, Height = height, Hidden = true });
            using var log = new StreamWriter(Path.Combine(folder, "log.txt"));
            using var game = GameScene.Build(new GameSceneOptions { Name = sceneName, ForceLog = true, LogWriter = log, Graphics = window.Graphics });
            // No input: the pointer rests where a window's mouse starts, at the centre.
            var host = new GameHost(game, new HostOptions { Window = window, FixedDelta = 1.0 / 60.0, Uncapped = true, Input = new NoInput() });
            int last = wanted.Max;
            for (int frame = 0; frame <= last; frame++)
            {
                if (!wanted.Contains(frame))
                {
                    host.RunFrame();
                    continue;
                }
                host.RunFrameAndCapture().SavePng(Path.Combine(folder, string.Create(CultureInfo.InvariantCulture, $"frame-{frame:D5}.png")));
            }
            output.WriteLine($"capture: {wanted.Count} frames of '{sceneName}' at {width}x{height} in {folder}");
            return 0;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IOException)
        {
            error.WriteLine($"leverage: capture: {e.Message}");
            return 1;
        }
    }
}
