using Leverage.Engine.Rendering;

namespace Leverage.Game.Effects;

/// <summary>The fog of <see cref="FogWithDT"/>, broken up by a noise texture that scrolls over time.</summary>
public sealed class FogWithNoiseEffect : FogWithDepth
{
    public Texture? noiseTexture;
    public float fogXSpeed = 0.1f;
    public float fogYSpeed = 0.1f;
    public float noiseAmount = 1f;

    protected override void SetMore()
    {
        material!.SetTexture("_NoiseTex", noiseTexture);
        material!.SetFloat("_FogXSpeed", fogXSpeed);
        material!.SetFloat("_FogYSpeed", fogYSpeed);
        material!.SetFloat("_NoiseAmount", noiseAmount);
    }
}
