using Leverage.Engine.Rendering;
using Leverage.Engine.Scenes;

namespace Leverage.Game.Effects;

/// <summary>
/// The shared base of the screen effects that manage their material through
/// <see cref="CheckShaderAndCreateMaterial"/>: before the first frame it checks that the platform can run image
/// effects at all and switches the effect off when it cannot.
/// </summary>
public abstract class PostEffectsBase : Component
{
    public const string NotSupportedWarning = "This platform does not support image effects or render textures.";

    protected override void BeforeFirstFrame() => CheckResources();

    /// <summary>Runs the support check and disables the component when it fails.</summary>
    public void CheckResources()
    {
        if (!CheckSupport()) NotSupported();
    }

    /// <summary>True when the platform runs image effects and render textures; otherwise warns once and says false.</summary>
    public bool CheckSupport()
    {
        if (!EffectSupport.ImageEffects(Scene) || !EffectSupport.RenderTextures(Scene))
        {
            Log.Warn(NotSupportedWarning);
            return false;
        }
        return true;
    }

    /// <summary>Disables the component: the engine stops calling its image step.</summary>
    public void NotSupported() => IsEnabled = false;

    /// <summary>
    /// A material that uses <paramref name="shader"/>: <paramref name="material"/> itself when it is live and uses
    /// exactly that shader, else a new one; none without a shader or when the platform cannot run the shader.
    /// </summary>
    public Material? CheckShaderAndCreateMaterial(Shader? shader, Material? material)
    {
        if (shader is null) return null;
        if (shader.IsSupported && Material.Alive(material) && material!.Shader == shader) return material;
        if (!shader.IsSupported) return null;
        var created = new Material(shader) { HideFlags = HideFlags.DontSave };
        return Material.Alive(created) ? created : null;
    }
}
