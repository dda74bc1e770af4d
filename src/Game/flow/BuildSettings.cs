using System.Reflection;

namespace Leverage.Game.Flow;

/// <summary>Values fixed when the game is built (set in Leverage.Game.csproj as assembly metadata).</summary>
public static class BuildSettings
{
    /// <summary>The publisher's store page that "AnotherGame" opens; empty unless the build set an https address.</summary>
    public static string StorePageAddress { get; } = HttpsOnly(Read("StorePageAddress"));

    /// <summary>An absolute https address as it is; anything else (http, a file, a program) becomes empty.</summary>
    internal static string HttpsOnly(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttps ? address : "";

    static string Read(string key)
    {
        foreach (var a in typeof(BuildSettings).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
            if (a.Key == key) return a.Value ?? "";
        return "";
    }
}
