using Leverage.Engine.Rendering;
using Leverage.Engine.Scenes;

namespace Leverage.Game.Effects;

/// <summary>
/// Water drops running down the screen on the effect's own clock, which wraps every 100 seconds; the clock stands
/// while the player asked for reduced motion, so the drops stay where they are.
/// </summary>
public sealed class ScreenWaterEffect : Component
{
    public const float ClockWrap = 100f;

    public float Distortion = 8f;
    public float SizeX = 1f;
    public float SizeY = 0.5f;
    public float DropSpeed = 3.6f;
    public Texture? WaterTexture;
    /// <summary>The effect's clock, seconds: 0 up to just under 100, then 0 again.</summary>
    public float TimeX;
    public Shader? curShader;
    Material? curMaterial;

    public Material material => EffectMaterial.Ensure(ref curMaterial, curShader);

    protected override void ProcessImage(RenderTexture source, RenderTexture destination)
    {
        if (curShader is null)
        {
            Scene.Graphics.Copy(source, destination);
            return;
        }
        float t = TimeX + (EffectComfort.HoldStill(this) ? 0f : Time.DeltaTime);
        TimeX = t >= ClockWrap ? 0f : t;
        material.SetFloat("_CurTime", TimeX);
        material.SetFloat("_Distortion", Distortion);
        material.SetFloat("_SizeX", SizeX);
        material.SetFloat("_SizeY", SizeY);
        material.SetFloat("_DropSpeed", DropSpeed);
        material.SetTexture("_ScreenWaterDropTex", WaterTexture);
        Scene.Graphics.Blit(source, destination, material);
    }

    protected override void Disabled() => EffectMaterial.Release(ref curMaterial);
}
