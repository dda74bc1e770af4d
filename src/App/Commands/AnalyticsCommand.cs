using System.CommandLine;
using Leverage.Engine.Platform.Analytics;

namespace Leverage.App.Commands;

/// <summary>
/// <c>leverage analytics [--data-dir DIR]</c>: sums up the tracked events (per name, per day). Lines a kill
/// tore or that are otherwise unreadable are skipped with a warning on standard error. Exit status 0, or 1
/// when the file cannot be read.
/// </summary>
public static class AnalyticsCommand
{
    public static Command Build(Option<string?> dataDir, TextWriter output, TextWriter error)
    {
        var command = new Command("analytics", "Sum up the tracked analytics events (default: $XDG_STATE_HOME/leverage).");
        command.SetAction(parse => Run(parse.GetValue(dataDir) ?? AnalyticsService.DefaultDirectory(), output, error));
        return command;
    }

    public static int Run(string directory, TextWriter output, TextWriter error)
    {
        string path = Path.Combine(Path.GetFullPath(directory), AnalyticsService.FileName);
        if (!File.Exists(path))
        {
            output.WriteLine($"{path}: no events yet (the file does not exist).");
            return 0;
        }
        AnalyticsReadResult result;
        try
        {
            result = AnalyticsLog.Read(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"leverage: {path}: {e.Message}");
            return 1;
        }
        foreach (var warning in result.Warnings) error.WriteLine($"leverage: warning: {path}: {warning}");
        output.Write(AnalyticsLog.Summarize(result.Events, path));
        return 0;
    }
}
