using Leverage.Engine.Rendering;
using Leverage.Engine.Scenes;

namespace Leverage.Game.Effects;

/// <summary>
/// Contact shadows for the light on this object: just before the light's screen-space shadow mask is computed, a
/// full-screen pass marches from every pixel towards the light through the camera's depth and writes what it
/// finds (two floats a pixel) into a working texture; just after, a second pass folds that into the mask, so the
/// fine shadows a shadow map misses where things touch join the light's own.
/// </summary>
public sealed class ScreenSpaceShadow : Component
{
    /// <summary>Pass 0 (the march) and pass 1 (into the mask).</summary>
    public Shader? sssShader;
    Material? _mat;
    internal CommandBuffer? cmdBuf;
    internal CommandBuffer? afterCmdBuf;
    internal RenderTexture? tempScreenSpaceShadow;
    Light? _attachedTo;

    static readonly int WorldToViewId = Shader.PropertyToID("_WorldToView");

    /// <summary>The light on this object (looked up on every use).</summary>
    public Light? dlight => GetComponent<Light>();

    /// <summary>
    /// The material of both passes, made from <see cref="sssShader"/> on first use (and again when the shader set is
    /// another than the one it was made from: one made before the scene set the shader has none).
    /// </summary>
    public Material mat
    {
        get
        {
            if (Material.Alive(_mat) && _mat!.Shader == sssShader) return _mat;
            _mat?.Destroy();
            return _mat = new Material(sssShader);
        }
    }

    /// <summary>Makes a new working texture of the screen's size and records both buffers anew.</summary>
    public void UpdateCommandBuffers()
    {
        tempScreenSpaceShadow?.Release();
        tempScreenSpaceShadow = new RenderTexture(Scene.Screen.Width, Scene.Screen.Height, 0, RenderTextureFormat.RGFloat)
        {
            Name = "Screen-space shadow",
            FilterMode = FilterMode.Point,
            HideFlags = HideFlags.HideAndDontSave,
        };
        cmdBuf = new CommandBuffer { Name = "Screen-space shadow, before the mask" };
        afterCmdBuf = new CommandBuffer { Name = "Screen-space shadow, into the mask" };
        // Without passes that can run, the buffers stay empty: a copy of the working texture in place of the
        // second pass would black out the light's own mask.
        if (sssShader is null || (Scene.Graphics.HasGl && !sssShader.IsSupported)) return;
        cmdBuf.Blit(BuiltinRenderTextureType.None, tempScreenSpaceShadow, mat, 0);
        afterCmdBuf.Blit(tempScreenSpaceShadow, BuiltinRenderTextureType.CurrentActive, mat, 1);
    }

    protected override void Enabled()
    {
        UpdateCommandBuffers();
        _attachedTo = dlight;
        _attachedTo?.AddCommandBuffer(LightEvent.BeforeScreenspaceMask, cmdBuf!);
        _attachedTo?.AddCommandBuffer(LightEvent.AfterScreenspaceMask, afterCmdBuf!);
    }

    protected override void Disabled()
    {
        // The buffers and the texture stay; the next enable replaces them.
        if (_attachedTo is null) return;
        if (cmdBuf is not null) _attachedTo.RemoveCommandBuffer(LightEvent.BeforeScreenspaceMask, cmdBuf);
        if (afterCmdBuf is not null) _attachedTo.RemoveCommandBuffer(LightEvent.AfterScreenspaceMask, afterCmdBuf);
        _attachedTo = null;
    }

    protected override void Frame()
    {
        if (EffectCamera.Main(Scene) is { } main) mat.SetMatrix(WorldToViewId, main.WorldToView);
    }

    protected override void Destroyed()
    {
        tempScreenSpaceShadow?.Release();
        tempScreenSpaceShadow = null;
        _mat?.Destroy();
        _mat = null;
    }
}
