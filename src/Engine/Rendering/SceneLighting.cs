using Leverage.Engine.Mathematics;
using Leverage.Engine.Scenes;

namespace Leverage.Engine.Rendering;

/// <summary>
/// The scene's ambient light and fog, set from the scene file: applied to its scene's <see cref="RenderSettings"/> when
/// the component is created, and put back to the defaults when it is destroyed.
/// </summary>
public sealed class SceneLighting : Component
{
    public bool Fog;
    public FogMode FogMode = FogMode.ExponentialSquared;
    public Color FogColor = Color.FromBytes(0xD9, 0xCF, 0xC2);
    public float FogDensity = 0.02f;
    public float FogStart;
    public float FogEnd = 300f;
    public Color AmbientSkyColor = Color.FromBytes(0xB4, 0xC3, 0xD2);
    public Color AmbientGroundColor = Color.FromBytes(0x8A, 0x78, 0x66);
    public float AmbientIntensity = 0.55f;

    protected override void Created()
    {
        var settings = Scene.RenderSettings;
        settings.Fog = Fog;
        settings.FogMode = FogMode;
        settings.FogColor = FogColor;
        settings.FogDensity = FogDensity;
        settings.FogStart = FogStart;
        settings.FogEnd = FogEnd;
        settings.AmbientSkyColor = AmbientSkyColor;
        settings.AmbientGroundColor = AmbientGroundColor;
        settings.AmbientIntensity = AmbientIntensity;
    }

    protected override void Destroyed() => Scene.RenderSettings.Reset();
}
