using Leverage.Engine.Mathematics;
using Leverage.Engine.Rendering;
using Leverage.Engine.Scenes;

namespace Leverage.Game.Effects;

/// <summary>
/// Covers what faces up with snow: from the camera's depth-and-normals texture (which it asks for), a surface
/// whose world normal points up less than <see cref="BottomThreshold"/> stays bare, one above
/// <see cref="TopThreshold"/> is white, and between the two the snow thins out.
/// </summary>
/// <remarks>
/// The material is made anew on every enable and kept while disabled (an enable replaces the one before, which
/// is destroyed then).
/// </remarks>
public sealed class SnowEffect : Component
{
    public Texture? SnowTexture;
    public Color SnowColor = Color.White;
    /// <summary>Snow tiles per world unit.</summary>
    public float SnowTextureScale = 0.1f;
    /// <summary>Upward share of the surface normal (its world y, −1..1) below which there is no snow.</summary>
    public float BottomThreshold;
    /// <summary>Upward share above which the snow is full.</summary>
    public float TopThreshold = 1f;
    public Shader? curShader;
    internal Material? _material;

    protected override void Enabled()
    {
        if (curShader is not null)
        {
            // The material of an earlier enable is nobody's any more.
            _material?.Destroy();
            _material = new Material(curShader);
        }
        EffectCamera.Request(this, DepthTextureMode.DepthNormals);
    }

    protected override void ProcessImage(RenderTexture source, RenderTexture destination)
    {
        var camera = GetComponent<Camera>();
        if (_material is null || camera is null)
        {
            Scene.Graphics.Copy(source, destination);
            return;
        }
        _material.SetMatrix("_CamToWorld", camera.ViewToWorld);
        _material.SetColor("_SnowColor", SnowColor);
        _material.SetFloat("_BottomThreshold", BottomThreshold);
        _material.SetFloat("_TopThreshold", TopThreshold);
        _material.SetTexture("_SnowTex", SnowTexture);
        _material.SetFloat("_SnowTexScale", SnowTextureScale);
        Scene.Graphics.Blit(source, destination, _material);
    }

    protected override void Destroyed()
    {
        _material?.Destroy();
        _material = null;
    }
}
