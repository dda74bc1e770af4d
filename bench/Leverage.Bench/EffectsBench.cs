using System.Diagnostics;
using System.Globalization;
using Leverage.Engine.Hosting;
using Leverage.Engine.Rendering;
using Leverage.Engine.Scenes;
using Leverage.Game.Boot;

namespace Leverage.Bench;

/// <summary>
/// <c>effects [W H]</c>: the screen effects on the gallery's image at W×H (default 1080×1920), each against a plain
/// pass-through copy of the same image measured in the same run. The gallery camera renders once into an off-screen
/// target of that size (a small hidden window is enough: nothing of this size goes to the screen); then each
/// effect's image step runs alone, bounded by a wait for the GPU, warmed up, then timed in rounds that alternate
/// with the copy, so each ratio compares two measurements taken moments apart (the machine is shared); the median
/// ratio of the rounds is printed, with the managed bytes the effect allocates and the temporary textures it
/// leaves. An effect without an image step of its own (its command buffers run at the camera's or the light's
/// events) is measured as what a whole render of the camera costs more with it on than off. By hand rather than
/// BenchmarkDotNet: it needs the process's one window.
/// </summary>
public static class EffectsBench
{
    const int Warmup = 5, Repeats = 9, Rounds = 7;

    public static int Run(string[] args)
    {
        int w = args.Length > 2 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1080;
        int h = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 1920;
        using var window = new GameWindow(new WindowOptions { Width = 320, Height = 320, Hidden = true });
        using var scene = new Scene(new Engine.Platform.SceneServices { Graphics = window.Graphics });
        var g = scene.Graphics;
        EffectsGallery.Build(scene);
        var host = new GameHost(scene, new HostOptions { FixedDelta = 1.0 / 60.0 });
        var camera = scene.FindSystem<RenderSystem>()!.MainCamera!;
        var image = new RenderTexture(w, h, 24);
        var destination = new RenderTexture(w, h, 0);
        camera.Target = image;
        // Let the gallery settle (effects find their materials, the pool fills), then keep the camera's image.
        scene.RenderingEnabled = true;
        host.Run(3);
        var gallery = scene.FindFirst<EffectGallery>()!;
        var effects = gallery.Effects;

        Console.WriteLine($"screen effects on the gallery's image at {w}x{h}, each against a pass-through copy measured in alternating rounds");
        Console.WriteLine("effect\tms\tratio to copy\tbytes per frame\ttemporaries left");
        var copies = new List<double>();
        for (int i = 0; i < effects.Count; i++)
        {
            var effect = effects[i];
            effect.IsEnabled = true;
            var ratios = new double[Rounds];
            var costs = new double[Rounds];
            long bytes = 0;
            int left = 0;
            bool imageStep = HasImageStep(effect.GetType());
            for (int r = 0; r < Rounds; r++)
            {
                double copy = Time(() => g.Copy(image, destination), g, out _, out _);
                long b;
                int l;
                if (imageStep)
                {
                    costs[r] = Time(() => ImageEffects.Run(effect, image, destination), g, out b, out l);
                }
                else
                {
                    // Its work runs inside the camera's frame (command buffers at camera and light events): what a
                    // whole camera render costs more with it on than off.
                    double with = Time(camera.Render, g, out b, out l);
                    effect.IsEnabled = false;
                    double without = Time(camera.Render, g, out _, out _);
                    effect.IsEnabled = true;
                    costs[r] = Math.Max(0, with - without);
                }
                bytes = Math.Max(bytes, b);
                left = Math.Max(left, l);
                ratios[r] = costs[r] / copy;
                copies.Add(copy);
            }
            effect.IsEnabled = false;
            // What the frame-bound ones drew over is put back for the next effect.
            if (!imageStep) camera.Render();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{effect.GetType().Name}\t{Median(costs):0.00}\t{Median(ratios):0.00}\t{bytes}\t{left}"));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"pass-through copy\t{Median(copies.ToArray()):0.00}\t1.00\t0\t0"));
        image.Release();
        destination.Release();
        return 0;
    }

    /// <summary>True when the effect has an image step of its own (the others work through command buffers).</summary>
    static bool HasImageStep(Type type) =>
        type.GetMethod("ProcessImage", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic, [typeof(RenderTexture), typeof(RenderTexture)])
            ?.DeclaringType != typeof(Component);

    /// <summary>Median milliseconds of one call finished on the GPU; managed bytes and temporaries left per call after warm-up.</summary>
    static double Time(Action step, RenderContext g, out long bytesPerCall, out int temporariesLeft)
    {
        for (int i = 0; i < Warmup; i++) step();
        g.Finish();
        var times = new double[Repeats];
        int before = g.Stats.TemporaryRenderTexturesInUse;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Repeats; i++)
        {
            long start = Stopwatch.GetTimestamp();
            step();
            g.Finish();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        bytesPerCall = (GC.GetAllocatedBytesForCurrentThread() - bytes) / Repeats;
        temporariesLeft = g.Stats.TemporaryRenderTexturesInUse - before;
        return Median(times);
    }

    static double Median(double[] values)
    {
        Array.Sort(values);
        return values[values.Length / 2];
    }
}
