using System.Numerics;
using Leverage.Engine.Mathematics;
using Leverage.Engine.Rendering;
using Leverage.Engine.Scenes;

namespace Leverage.Game.Tests.Effects;

/// <summary>
/// Real geometry for the effects that work from what the camera saw (depth, normals, renderers, lights): a rig's
/// camera drawing into a texture of the test's size, and helpers to stand flat-coloured objects in front of it.
/// </summary>
public sealed class EffectStage : IDisposable
{
    readonly EffectRig _rig;

    public EffectStage(EffectRig rig, int width, int height)
    {
        _rig = rig;
        rig.Scene.Screen.Resize(width, height);
        Image = new RenderTexture(width, height, 24);
        Image.Create(rig.Scene.Graphics);
        rig.Camera.Target = Image;
        rig.Camera.BackgroundColor = Color.Black;
        rig.Camera.Object.Tag = Camera.MainCameraTag;
    }

    /// <summary>What the camera drew, after its effects, in the last frame.</summary>
    public RenderTexture Image { get; }

    public RenderContext Graphics => _rig.Scene.Graphics;

    /// <summary>Puts the camera at <paramref name="position"/> looking at <paramref name="target"/>.</summary>
    public void Look(Vector3 position, Vector3 target)
    {
        _rig.Camera.Transform.Position = position;
        _rig.Camera.Transform.Rotation = Rotations.LookRotation(target - position, Vector3.UnitY);
    }

    public Material Flat(Color color) => new(Graphics.FindShader("Unlit/Color")) { Color = color };

    public Material Lit(Color color) => new(Graphics.FindShader("Standard")) { Color = color };

    public SceneObject Box(Vector3 center, Vector3 size, Material material, string name = "Box")
    {
        var o = Primitive.Create(PrimitiveType.Cube, _rig.Scene, name, material);
        o.Transform.Position = center;
        o.Transform.LocalScale = size;
        return o;
    }

    /// <summary>Draws <paramref name="frames"/> whole frames (clock, components, cameras and their effects).</summary>
    public Func<int, int, Color> Draw(int frames = 1)
    {
        _rig.Scene.RenderingEnabled = true;
        _rig.Host.Run(frames);
        return EffectRig.Pixels(Image);
    }

    /// <summary>Where a world point lands in the image, pixels from the lower left.</summary>
    public (int X, int Y) PixelOf(Vector3 world)
    {
        var p = _rig.Camera.WorldToScreenPoint(world);
        return ((int)p.X, (int)p.Y);
    }

    public void Dispose() => Image.Release();
}
