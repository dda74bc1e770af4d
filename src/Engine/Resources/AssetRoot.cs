namespace Leverage.Engine.Resources;

/// <summary>Where the game's assets live: <c>$LEVERAGE_ASSETS</c>, else the nearest <c>assets/</c> folder above the program.</summary>
public static class AssetRoot
{
    static string? _cached;

    /// <summary>The assets folder (it holds <c>Resources/</c>).</summary>
    public static string Path => _cached ??= Locate();

    /// <summary>The folder that resource paths such as "Stage/Stage1" are relative to.</summary>
    public static string Resources => System.IO.Path.Combine(Path, "Resources");

    static string Locate()
    {
        var env = Environment.GetEnvironmentVariable("LEVERAGE_ASSETS");
        if (!string.IsNullOrWhiteSpace(env))
        {
            if (Directory.Exists(env)) return System.IO.Path.GetFullPath(env);
            throw new DirectoryNotFoundException($"LEVERAGE_ASSETS names {env}, which is not a folder.");
        }
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = System.IO.Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(System.IO.Path.Combine(candidate, "Resources"))) return candidate;
        }
        throw new DirectoryNotFoundException(
            $"No assets/Resources folder was found above {AppContext.BaseDirectory}; set LEVERAGE_ASSETS to the game's assets folder.");
    }
}
