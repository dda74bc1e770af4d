namespace Leverage.Engine.Platform;

/// <summary>Where the game keeps what it writes about its runs: analytics events and the engine's warnings.</summary>
public static class StateDirectory
{
    /// <summary>$XDG_STATE_HOME/leverage (when it is an absolute path), else ~/.local/state/leverage.</summary>
    public static string Default()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_STATE_HOME");
        string baseDir = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "state");
        return Path.Combine(baseDir, "leverage");
    }
}
