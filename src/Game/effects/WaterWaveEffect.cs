using System.Numerics;
using Leverage.Engine.Rendering;
using Leverage.Engine.Scenes;

namespace Leverage.Game.Effects;

/// <summary>
/// A ring wave that spreads over the image from the last place the player pressed; none while the player asked
/// for reduced motion.
/// </summary>
public sealed class WaterWaveEffect : Component
{
    public float distanceFactor = 60f;
    public float timeFactor = -30f;
    public float totalFactor = 1f;
    public float waveWidth = 0.3f;
    /// <summary>Growth of the wave's distance per second of game time, viewport units.</summary>
    public float waveSpeed = 0.3f;
    /// <summary>Game clock when the wave started.</summary>
    public float waveStartTime;
    /// <summary>Viewport position where the wave started.</summary>
    public Vector4 startPos = new(0.5f, 0.5f, 0f, 0f);
    public Shader? curShader;
    Material? curMaterial;

    public Material material => EffectMaterial.Ensure(ref curMaterial, curShader);

    // Every frame, shader or not: while the pointer is held the wave restarts under it, so it spreads from
    // where the finger was last.
    protected override void Frame()
    {
        var input = Scene.Input;
        if (!input.PointerHeld) return;
        var screen = Scene.Screen;
        startPos = new Vector4(input.PointerPosition.X / screen.Width, input.PointerPosition.Y / screen.Height, 0f, 0f);
        waveStartTime = Time.Time;
    }

    protected override void ProcessImage(RenderTexture source, RenderTexture destination)
    {
        if (curShader is null || EffectComfort.HoldStill(this))
        {
            Scene.Graphics.Copy(source, destination);
            return;
        }
        material.SetFloat("_distanceFactor", distanceFactor);
        material.SetFloat("_timeFactor", timeFactor);
        material.SetFloat("_totalFactor", totalFactor);
        material.SetFloat("_waveWidth", waveWidth);
        material.SetFloat("_curWaveDis", (Time.Time - waveStartTime) * waveSpeed);
        material.SetVector("_startPos", startPos);
        Scene.Graphics.Blit(source, destination, material);
    }
}
