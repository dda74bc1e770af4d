namespace Leverage.Engine.Resources;

/// <summary>
/// Where the game's assets live. Looked for in this order: <c>assets/</c> beside the program (a published or
/// installed build carries them there), the folder named by <c>$LEVERAGE_ASSETS</c>, then the nearest
/// <c>assets/</c> above the program (a build inside the checkout). An assets folder is one that holds
/// <c>Resources/</c>.
/// </summary>
public static class AssetRoot
{
    /// <summary>The environment variable that names an assets folder.</summary>
    public const string Variable = "LEVERAGE_ASSETS";

    static string? _cached;

    /// <summary>The assets folder (it holds <c>Resources/</c>).</summary>
    /// <exception cref="DirectoryNotFoundException">No assets folder was found; the message names every place looked at, on one line.</exception>
    public static string Path => _cached ??= Locate(AppContext.BaseDirectory, Environment.GetEnvironmentVariable(Variable));

    /// <summary>The folder that resource paths such as "Stage/Stage1" are relative to.</summary>
    public static string Resources => System.IO.Path.Combine(Path, "Resources");

    /// <summary>
    /// The assets folder for a program in <paramref name="programFolder"/> with <c>$LEVERAGE_ASSETS</c> set to
    /// <paramref name="variable"/> (null or blank when unset).
    /// </summary>
    /// <exception cref="DirectoryNotFoundException">None of the places holds an assets folder.</exception>
    public static string Locate(string programFolder, string? variable)
    {
        string program = System.IO.Path.GetFullPath(programFolder);
        string beside = System.IO.Path.Combine(program, "assets");
        if (IsAssetFolder(beside)) return beside;

        if (!string.IsNullOrWhiteSpace(variable))
        {
            // A folder asked for by name is used or refused, never passed over for another one.
            string named = System.IO.Path.GetFullPath(variable);
            if (IsAssetFolder(named)) return named;
            string why = Directory.Exists(named) ? "which holds no Resources folder" : "which is not a folder";
            throw new DirectoryNotFoundException(
                $"The game's assets were not found: looked in {beside}, then {Variable} names {named}, {why}.");
        }

        // The program itself was checked first; the checkout is any folder above it.
        for (var dir = new DirectoryInfo(program).Parent; dir is not null; dir = dir.Parent)
        {
            string candidate = System.IO.Path.Combine(dir.FullName, "assets");
            if (IsAssetFolder(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException(
            $"The game's assets were not found: looked in {beside}, in {Variable} (not set) and in every assets folder above {program}; "
            + $"reinstall the game, or set {Variable} to the folder that holds Resources.");
    }

    static bool IsAssetFolder(string folder) => Directory.Exists(System.IO.Path.Combine(folder, "Resources"));
}
