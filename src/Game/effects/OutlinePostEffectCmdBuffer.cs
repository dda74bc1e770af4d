using System.Numerics;
using Leverage.Engine.Mathematics;
using Leverage.Engine.Rendering;
using Leverage.Engine.Scenes;

namespace Leverage.Game.Effects;

/// <summary>
/// A glowing outline around a target object: a command buffer recorded once per enable draws the target's
/// renderers in one colour into a small silhouette texture; each frame it is replayed, blurred, cut down to the
/// rim and added to the camera's image.
/// </summary>
public sealed class OutlinePostEffectCmdBuffer : Component
{
    /// <summary>Draws a renderer in the one colour "_OutlineCol".</summary>
    public Shader? outlineShader;
    /// <summary>The blur (pass 0), the cut (pass 1) and the composite (pass 2).</summary>
    public Shader? outlintEffectShader;
    /// <summary>Distance between blur samples, in silhouette pixels.</summary>
    public float samplerScale = 1f;
    /// <summary>The silhouette and blur textures are the size shifted right by this (1: half size).</summary>
    public int downSample = 1;
    /// <summary>Blur passes in each direction after the first.</summary>
    public int iteration = 2;
    public Color outLineColor = new(0f, 1f, 0f, 1f);
    public float outLineStrength = 3f;
    /// <summary>The object whose renderers (its own and its active children's) get the outline.</summary>
    public SceneObject? targetObject;
    internal RenderTexture? renderTexture;
    internal CommandBuffer? commandBuffer;
    internal Material? outlineMaterial;
    Material? curMaterial;
    readonly List<Renderer> _renderers = new();

    static readonly int OffsetsId = Shader.PropertyToID("_offsets");
    static readonly int BlurTexId = Shader.PropertyToID("_BlurTex");

    public Material material => EffectMaterial.Ensure(ref curMaterial, outlintEffectShader);

    protected override void Enabled()
    {
        if (outlineShader is null) return;
        outlineMaterial ??= new Material(outlineShader);
        _renderers.Clear();
        targetObject?.GetComponentsInChildren(_renderers);
        int shift = Math.Max(0, downSample);
        if (renderTexture is null && Scene.Graphics.HasGl)
            renderTexture = Scene.Graphics.GetTemporary(Math.Max(1, Scene.Screen.Width >> shift), Math.Max(1, Scene.Screen.Height >> shift), 0);
        commandBuffer = new CommandBuffer { Name = "Outline silhouette" };
        commandBuffer.SetRenderTarget(renderTexture);
        commandBuffer.ClearRenderTarget(true, true, Color.Black);
        foreach (var r in _renderers) commandBuffer.DrawRenderer(r, outlineMaterial, 0, -1);
        _renderers.Clear();
    }

    protected override void ProcessImage(RenderTexture source, RenderTexture destination)
    {
        var graphics = Scene.Graphics;
        if (outlintEffectShader is null || !Material.Alive(material) || renderTexture is null || outlineMaterial is null || commandBuffer is null)
        {
            graphics.Copy(source, destination);
            return;
        }
        outlineMaterial.SetColor("_OutlineCol", outLineColor);
        graphics.ExecuteCommandBuffer(commandBuffer);

        int shift = Math.Max(0, downSample);
        int w = Math.Max(1, source.Width >> shift), h = Math.Max(1, source.Height >> shift);
        var a = graphics.GetTemporary(w, h, 0);
        var b = graphics.GetTemporary(w, h, 0);
        var down = new Vector4(0f, samplerScale, 0f, 0f);
        var across = new Vector4(samplerScale, 0f, 0f, 0f);
        material.SetVector(OffsetsId, down);
        graphics.Blit(renderTexture, a, material, 0);
        material.SetVector(OffsetsId, across);
        graphics.Blit(a, b, material, 0);
        for (int i = 0; i < iteration; i++)
        {
            material.SetVector(OffsetsId, down);
            graphics.Blit(b, a, material, 0);
            material.SetVector(OffsetsId, across);
            graphics.Blit(a, b, material, 0);
        }
        // The blurred silhouette without the sharp one is the rim; the rim goes on the image.
        material.SetTexture(BlurTexId, b);
        graphics.Blit(renderTexture, a, material, 1);
        material.SetTexture(BlurTexId, a);
        material.SetFloat("_OutlineStrength", outLineStrength);
        graphics.Blit(source, destination, material, 2);
        graphics.ReleaseTemporary(a);
        graphics.ReleaseTemporary(b);
    }

    protected override void Disabled()
    {
        if (renderTexture is not null)
        {
            Scene.Graphics.ReleaseTemporary(renderTexture);
            renderTexture = null;
        }
        if (outlineMaterial is not null)
        {
            outlineMaterial.Destroy();
            outlineMaterial = null;
        }
        if (commandBuffer is not null)
        {
            commandBuffer.Release();
            commandBuffer = null;
        }
    }
}
