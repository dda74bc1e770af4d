using System.Collections;
using Leverage.Engine.Mathematics;
using Leverage.Engine.Scenes;
using Leverage.Engine.UI;

namespace Leverage.Game.Input;

public sealed partial class InputSetting
{
    /// <summary>A white mark at the press that grows to twice its size while fading out within a quarter second.</summary>
    public IEnumerator TapEffect(EffectType effectType)
    {
        if (effectType == EffectType.None) yield break;
        var (effect, image) = CreateMark();
        effect.Transform.Position = Pointer;
        float time = 0f;
        while (true)
        {
            time = MathF.Min(time + 4f * Time.DeltaTime, 1f);
            effect.Transform.LocalScale = new System.Numerics.Vector3(1f + time);
            image.Color = Color.White.WithAlpha(1f - time);
            yield return null;
            if (time >= 1f)
            {
                effect.Destroy();
                yield break;
            }
        }
    }

    /// <summary>A white mark that follows the pointer for as long as the press lasts.</summary>
    public IEnumerator TrailEffect(EffectType effectType)
    {
        if (effectType == EffectType.None) yield break;
        var (effect, _) = CreateMark();
        while (true)
        {
            if (!Held)
            {
                effect.Destroy();
                yield break;
            }
            effect.Transform.Position = Pointer;
            yield return null;
        }
    }

    (SceneObject Effect, Image Image) CreateMark()
    {
        var effect = new SceneObject("Effect", Scene);
        var canvas = Scene.FindWithTag("GameController");
        if (canvas is not null) effect.SetParent(canvas, keepWorld: true);
        var image = effect.AddComponent<Image>();
        image.RaycastTarget = false;
        return (effect, image);
    }
}
