using Leverage.Engine.Input;
using Leverage.Engine.Scenes;

namespace Leverage.Engine.Hosting;

/// <summary>
/// Runs a scene's frames without a window: each frame lasts a fixed time and input comes from a source such as
/// a script. The same input gives the same run. Nothing is drawn.
/// </summary>
public sealed class HeadlessHost(Scene scene, IInputSource? input = null, double fixedDelta = 1.0 / 60.0)
{
    readonly IInputSource _input = input ?? new NoInput();

    public Scene Scene { get; } = scene;

    public double FixedDelta { get; } = fixedDelta > 0 && double.IsFinite(fixedDelta)
        ? fixedDelta
        : throw new ArgumentOutOfRangeException(nameof(fixedDelta), fixedDelta, "A headless frame must last a positive, finite time.");

    /// <summary>Frames run so far.</summary>
    public long Frames { get; private set; }

    public void RunFrame()
    {
        var sample = _input.Sample(Frames, Scene);
        Scene.RunFrame(FixedDelta, sample);
        Frames++;
    }

    /// <summary>Runs up to <paramref name="frames"/> frames, fewer if the game asks to quit; returns how many ran.</summary>
    public long Run(long frames)
    {
        long start = Frames;
        while (Frames - start < frames && !Scene.App.QuitRequested) RunFrame();
        return Frames - start;
    }

    /// <summary>Runs frames until <paramref name="until"/> holds or <paramref name="maxFrames"/> have run; true when it held.</summary>
    public bool RunUntil(Func<bool> until, long maxFrames)
    {
        for (long i = 0; i < maxFrames && !Scene.App.QuitRequested; i++)
        {
            if (until()) return true;
            RunFrame();
        }
        return until();
    }

    public void RunSeconds(double seconds) => Run((long)Math.Ceiling(seconds / FixedDelta - 1e-9));
}
