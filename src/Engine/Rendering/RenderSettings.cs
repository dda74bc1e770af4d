using Leverage.Engine.Mathematics;

namespace Leverage.Engine.Rendering;

/// <summary>Fog modes; the numbers are what shaders and fog effects read.</summary>
public enum FogMode
{
    /// <summary>From <see cref="RenderSettings.FogStart"/> (none) to <see cref="RenderSettings.FogEnd"/> (full).</summary>
    Linear = 1,
    /// <summary>1 − e^(−density·d).</summary>
    Exponential = 2,
    /// <summary>1 − e^(−(density·d)²).</summary>
    ExponentialSquared = 3,
}

/// <summary>
/// The scene's global look: fog and ambient light, read by the lit shader every frame (process-wide, like the
/// GL context; a scene that wants its own look sets them when it is built).
/// </summary>
public static class RenderSettings
{
    public static bool Fog;

    public static FogMode FogMode = FogMode.ExponentialSquared;

    /// <summary>A soft warm haze.</summary>
    public static Color FogColor = Color.FromBytes(0xD9, 0xCF, 0xC2);

    public static float FogDensity = 0.02f;

    public static float FogStart;

    public static float FogEnd = 300f;

    /// <summary>Ambient light from above (hemisphere sky colour).</summary>
    public static Color AmbientSkyColor = Color.FromBytes(0xB4, 0xC3, 0xD2);

    /// <summary>Ambient light from below (bounce from the ground).</summary>
    public static Color AmbientGroundColor = Color.FromBytes(0x8A, 0x78, 0x66);

    public static float AmbientIntensity = 0.55f;

    /// <summary>Shadows are drawn this far from the camera (world units).</summary>
    public static float ShadowDistance = 40f;

    /// <summary>Side of the square shadow map in texels.</summary>
    public static int ShadowResolution = 2048;

    /// <summary>Puts every value back to the defaults above.</summary>
    public static void Reset()
    {
        Fog = false;
        FogMode = FogMode.ExponentialSquared;
        FogColor = Color.FromBytes(0xD9, 0xCF, 0xC2);
        FogDensity = 0.02f;
        FogStart = 0f;
        FogEnd = 300f;
        AmbientSkyColor = Color.FromBytes(0xB4, 0xC3, 0xD2);
        AmbientGroundColor = Color.FromBytes(0x8A, 0x78, 0x66);
        AmbientIntensity = 0.55f;
        ShadowDistance = 40f;
        ShadowResolution = 2048;
    }
}
