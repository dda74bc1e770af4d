/*
 * Sends the first argument to one of the hand-written benches, whose return value becomes the exit
 * code; anything else, no arguments included, goes to BenchmarkDotNet with the arguments untouched
 * and ends in 0.
 */
using BenchmarkDotNet.Running;

namespace Leverage.Bench;

public static class Program
{
    static readonly string[] PlayModes = ["play", "play-headless", "play-presses", "play-render", "startup"];

    public static int Main(string[] args)
    {
        if (args.Length > 0 && PlayModes.Contains(args[0])) return PlayBench.Run(args);
        if (args.Length > 0 && args[0] == "grip") return GripBench.Run();
        if (args.Length > 0 && args[0] == "effects") return EffectsBench.Run(args);
        if (args.Length > 0 && args[0] == "physics") return PhysicsBench.Run(args);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
