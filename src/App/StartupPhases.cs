using System.Diagnostics;
using System.Globalization;

namespace Leverage.App;

/// <summary>
/// Wall time of each phase of a run, from the process's start (<c>LEVERAGE_PHASES=1</c> prints them when the run
/// ends): what start-up work to take on next is read off this table.
/// </summary>
public sealed class StartupPhases
{
    /// <summary>The environment variable that switches the table on.</summary>
    public const string Variable = "LEVERAGE_PHASES";

    readonly List<(string Name, double Milliseconds)> _phases = new();
    readonly Stopwatch _watch = Stopwatch.StartNew();
    double _last;

    /// <summary>Starts timing now; the time before it, since the process started, is the first phase.</summary>
    public StartupPhases(string firstPhase, DateTime processStart)
    {
        double before = (DateTime.Now - processStart).TotalMilliseconds;
        // The process's start time is known to a clock tick; a negative gap is rounding, not time.
        _phases.Add((firstPhase, Math.Max(before, 0)));
    }

    /// <summary>A table when <c>LEVERAGE_PHASES</c> is 1, else null.</summary>
    public static StartupPhases? FromEnvironment() =>
        Environment.GetEnvironmentVariable(Variable) == "1"
            ? new StartupPhases("runtime", Process.GetCurrentProcess().StartTime)
            : null;

    public IReadOnlyList<(string Name, double Milliseconds)> Phases => _phases;

    /// <summary>Ends the phase called <paramref name="name"/> now; the next one starts.</summary>
    public void Mark(string name)
    {
        double now = _watch.Elapsed.TotalMilliseconds;
        _phases.Add((name, now - _last));
        _last = now;
    }

    public void WriteTo(TextWriter writer)
    {
        writer.WriteLine("leverage: phases (ms)");
        double total = 0;
        foreach (var (name, ms) in _phases)
        {
            total += ms;
            writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {name,-18}{ms,8:0.0}"));
        }
        writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {"total",-18}{total,8:0.0}"));
    }
}
