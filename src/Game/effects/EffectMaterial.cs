using Leverage.Engine.Rendering;
using Leverage.Engine.Scenes;

namespace Leverage.Game.Effects;

/// <summary>
/// The material handling of the stand-alone effects, which keep a shader field and the material made from it:
/// made on first use as a run-time object, and destroyed at once when the effect says so.
/// </summary>
public static class EffectMaterial
{
    /// <summary>The live material in <paramref name="field"/>, or a new one from <paramref name="shader"/> stored there.</summary>
    public static Material Ensure(ref Material? field, Shader? shader)
    {
        if (Material.Alive(field)) return field!;
        field = new Material(shader) { HideFlags = HideFlags.HideAndDontSave };
        return field;
    }

    /// <summary>Destroys the material in <paramref name="field"/>, if any; the next use makes a fresh one.</summary>
    public static void Release(ref Material? field)
    {
        if (field is null) return;
        field.Destroy();
        field = null;
    }
}
