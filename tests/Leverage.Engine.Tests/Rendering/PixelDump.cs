using Leverage.Engine.Rendering;

namespace Leverage.Engine.Tests.Rendering;

/// <summary>Saves a render texture as PNG when LEVERAGE_TEST_IMAGES names a folder (to look at what a test drew).</summary>
internal static class PixelDump
{
    public static void Save(RenderTexture rt, string name)
    {
        string? dir = Environment.GetEnvironmentVariable("LEVERAGE_TEST_IMAGES");
        if (!string.IsNullOrEmpty(dir)) rt.SavePng(Path.Combine(dir, name + ".png"));
    }
}
