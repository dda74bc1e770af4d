using System.Reflection;

namespace Leverage.Game.Flow;

/// <summary>Values fixed when the game is built (set in Leverage.Game.csproj as assembly metadata).</summary>
public static class BuildSettings
{
    /// <summary>The publisher's store page that "AnotherGame" opens; only https addresses are accepted.</summary>
    public static string StorePageAddress { get; } = Read("StorePageAddress");

    static string Read(string key)
    {
        foreach (var a in typeof(BuildSettings).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
            if (a.Key == key) return a.Value ?? "";
        return "";
    }
}
