namespace Leverage.App;

public static class Program
{
    public static int Main(string[] args)
    {
        var phases = StartupPhases.FromEnvironment();
        return Cli.Run(args, Console.Out, Console.Error, phases);
    }
}
