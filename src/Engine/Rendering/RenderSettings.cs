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
/// A scene's global look: fog and ambient light, read by the lit shader every frame, and the reach and size of the
/// sun's shadow. Each scene has its own (<c>scene.RenderSettings</c>); <see cref="SceneLighting"/> sets them from
/// the scene file.
/// </summary>
public sealed class RenderSettings
{
    public bool Fog;

    public FogMode FogMode = FogMode.ExponentialSquared;

    /// <summary>A soft warm haze.</summary>
    public Color FogColor = Color.FromBytes(0xD9, 0xCF, 0xC2);

    public float FogDensity = 0.02f;

    public float FogStart;

    public float FogEnd = 300f;

    /// <summary>Ambient light from above (hemisphere sky colour).</summary>
    public Color AmbientSkyColor = Color.FromBytes(0xB4, 0xC3, 0xD2);

    /// <summary>Ambient light from below (bounce from the ground).</summary>
    public Color AmbientGroundColor = Color.FromBytes(0x8A, 0x78, 0x66);

    public float AmbientIntensity = 0.55f;

    /// <summary>Shadows are drawn this far from the camera (world units).</summary>
    public float ShadowDistance = 40f;

    /// <summary>Side of the square shadow map in texels.</summary>
    public int ShadowResolution = 2048;

    /// <summary>
    /// How far, in pixels of the image drawn (texels of the shadow map), a mesh's coarser stand-in may fall inside
    /// the true surface where the mesh comes nearest to the camera: each camera pass draws the coarsest stand-in
    /// within it (<see cref="Mesh.DetailLevels"/>). 0 draws every mesh in full.
    /// </summary>
    public float DetailTolerance = 0.5f;

    /// <summary>Puts every value back to the defaults above.</summary>
    public void Reset()
    {
        var d = new RenderSettings();
        Fog = d.Fog;
        FogMode = d.FogMode;
        FogColor = d.FogColor;
        FogDensity = d.FogDensity;
        FogStart = d.FogStart;
        FogEnd = d.FogEnd;
        AmbientSkyColor = d.AmbientSkyColor;
        AmbientGroundColor = d.AmbientGroundColor;
        AmbientIntensity = d.AmbientIntensity;
        ShadowDistance = d.ShadowDistance;
        ShadowResolution = d.ShadowResolution;
        DetailTolerance = d.DetailTolerance;
    }
}
