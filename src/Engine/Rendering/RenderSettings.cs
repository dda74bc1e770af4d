using Leverage.Engine.Mathematics;

namespace Leverage.Engine.Rendering;

/// <summary>Fog modes; the numbers are what shaders and fog effects read.</summary>
public enum FogMode
{
    /// <summary>From <see cref="RenderSettings.fogStartDistance"/> (none) to <see cref="RenderSettings.fogEndDistance"/> (full).</summary>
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
    public static bool fog;

    public static FogMode fogMode = FogMode.ExponentialSquared;

    /// <summary>A soft warm haze.</summary>
    public static Color fogColor = Color.FromBytes(0xD9, 0xCF, 0xC2);

    public static float fogDensity = 0.02f;

    public static float fogStartDistance;

    public static float fogEndDistance = 300f;

    /// <summary>Ambient light from above (hemisphere sky colour).</summary>
    public static Color ambientSkyColor = Color.FromBytes(0xB4, 0xC3, 0xD2);

    /// <summary>Ambient light from below (bounce from the ground).</summary>
    public static Color ambientGroundColor = Color.FromBytes(0x8A, 0x78, 0x66);

    public static float ambientIntensity = 0.55f;

    /// <summary>Shadows are drawn this far from the camera (world units).</summary>
    public static float shadowDistance = 40f;

    /// <summary>Side of the square shadow map in texels.</summary>
    public static int shadowResolution = 2048;

    /// <summary>Puts every value back to the defaults above.</summary>
    public static void Reset()
    {
        fog = false;
        fogMode = FogMode.ExponentialSquared;
        fogColor = Color.FromBytes(0xD9, 0xCF, 0xC2);
        fogDensity = 0.02f;
        fogStartDistance = 0f;
        fogEndDistance = 300f;
        ambientSkyColor = Color.FromBytes(0xB4, 0xC3, 0xD2);
        ambientGroundColor = Color.FromBytes(0x8A, 0x78, 0x66);
        ambientIntensity = 0.55f;
        shadowDistance = 40f;
        shadowResolution = 2048;
    }
}
