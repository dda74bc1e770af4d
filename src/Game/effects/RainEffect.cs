using System.Numerics;
using Leverage.Engine.Rendering;
using Leverage.Engine.Scenes;

namespace Leverage.Game.Effects;

/// <summary>
/// Makes what the camera sees look rained on: rings of falling drops on surfaces that face up, waves running over
/// them and the sky mirrored in the wet, worked out in world space from the camera's depth-and-normals texture
/// (which the camera must be asked for elsewhere: a snow or edge effect, or the camera's own request).
/// </summary>
public sealed class RainEffect : Component
{
    /// <summary>Distance from the camera, world units, beyond which no rain is drawn.</summary>
    public float maxDistance = 100f;
    /// <summary>The ripple animation, one frame per texture; needs at least one.</summary>
    public Texture[] rippleTextures = [];
    public Texture? waveTexture;
    /// <summary>The environment wet surfaces reflect.</summary>
    public Cubemap? reflectionTexture;
    /// <summary>Ripple tiles per world unit.</summary>
    public float rippleTextureScale = 0.3f;
    /// <summary>Ripple frames per second at rain intensity 1.</summary>
    public float rippleFrequency = 20f;
    public float rippleIntensity = 1.25f;
    public float rippleBlendFactor = 0.9f;
    /// <summary>Two wave directions and speeds, (x, z) each, world units per second.</summary>
    public Vector4 waveForce = new(1f, 1f, -1f, -1f);
    public float waveIntensity = 0.2f;
    /// <summary>Wave tiles per world unit.</summary>
    public float waveTextureScale = 0.15f;
    public float rainIntensity = 1f;
    public Shader? curShader;
    Material? curMaterial;
    internal int m_CurRippleTextureIndex;
    internal float m_LastTime;
    bool _warnedNoRipples;

    public Material material => EffectMaterial.Ensure(ref curMaterial, curShader);

    /// <summary>The ripple frame advances on the game clock, faster in heavier rain, whether or not a camera draws.</summary>
    protected override void Frame()
    {
        float interval = 1f / (rippleFrequency * (0.5f + rainIntensity * 0.5f));
        if (Time.Time - m_LastTime > interval)
        {
            m_CurRippleTextureIndex++;
            m_LastTime = Time.Time;
            if (m_CurRippleTextureIndex >= rippleTextures.Length) m_CurRippleTextureIndex = 0;
        }
    }

    protected override void ProcessImage(RenderTexture source, RenderTexture destination)
    {
        var camera = GetComponent<Camera>();
        if (curShader is null || camera is null)
        {
            Scene.Graphics.Copy(source, destination);
            return;
        }
        material.SetMatrix("_CamToWorld", camera.ViewToWorld);
        material.SetFloat("_MaxDistance", maxDistance);
        material.SetTexture("_RippleTex", RippleFrame());
        material.SetTexture("_WaveTex", waveTexture);
        material.SetTexture("_ReflectionTex", reflectionTexture);
        material.SetFloat("_RippleTexScale", rippleTextureScale);
        material.SetFloat("_RippleFrequency", rippleFrequency);
        material.SetFloat("_RippleIntensity", rippleIntensity);
        material.SetFloat("_RippleBlendFactor", rippleBlendFactor);
        material.SetFloat("_RainIntensity", rainIntensity);
        material.SetVector("_WaveForce", waveForce);
        material.SetFloat("_WaveIntensity", waveIntensity);
        material.SetFloat("_WaveTexScale", waveTextureScale);
        Scene.Graphics.Blit(source, destination, material);
    }

    Texture RippleFrame()
    {
        if (rippleTextures.Length > 0) return rippleTextures[m_CurRippleTextureIndex % rippleTextures.Length];
        // A scene without ripple frames still rains: black carries no ring, so the surfaces are only wet.
        if (!_warnedNoRipples)
        {
            _warnedNoRipples = true;
            Scene.Diagnostics.Warn($"{this} has no ripple textures: it draws no rings of drops.");
        }
        return Scene.Graphics.BlackTexture;
    }
}
