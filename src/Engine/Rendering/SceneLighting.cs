using Leverage.Engine.Mathematics;
using Leverage.Engine.Scenes;

namespace Leverage.Engine.Rendering;

/// <summary>
/// The scene's ambient light and fog, set from the scene file: applied to <see cref="RenderSettings"/> when the
/// component is created, and put back to the defaults when it is destroyed.
/// </summary>
public sealed class SceneLighting : Component
{
    public bool fog;
    public FogMode fogMode = FogMode.ExponentialSquared;
    public Color fogColor = Color.FromBytes(0xD9, 0xCF, 0xC2);
    public float fogDensity = 0.02f;
    public float fogStartDistance;
    public float fogEndDistance = 300f;
    public Color ambientSkyColor = Color.FromBytes(0xB4, 0xC3, 0xD2);
    public Color ambientGroundColor = Color.FromBytes(0x8A, 0x78, 0x66);
    public float ambientIntensity = 0.55f;

    protected override void Created()
    {
        RenderSettings.fog = fog;
        RenderSettings.fogMode = fogMode;
        RenderSettings.fogColor = fogColor;
        RenderSettings.fogDensity = fogDensity;
        RenderSettings.fogStartDistance = fogStartDistance;
        RenderSettings.fogEndDistance = fogEndDistance;
        RenderSettings.ambientSkyColor = ambientSkyColor;
        RenderSettings.ambientGroundColor = ambientGroundColor;
        RenderSettings.ambientIntensity = ambientIntensity;
    }

    protected override void Destroyed() => RenderSettings.Reset();
}
