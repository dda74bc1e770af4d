using System.Collections;
using System.Numerics;
using Leverage.Engine.Mathematics;
using Leverage.Engine.Scenes;
using Leverage.Engine.UI;

namespace Leverage.Game.Toolkit;

// Appear and disappear animations of user-interface elements.
public partial class SystemFunc
{
    /// <summary>
    /// Brings a user-interface element on screen (<paramref name="query"/> true: activates it and animates it into
    /// place) or takes it off (false: animates it away, then deactivates it): a slide from or to half a screen
    /// away, a growth from or shrink to nothing, a full turn, or a fade. At the end the element has its designed
    /// position, scale, rotation and alphas again, shown or hidden.
    /// </summary>
    /// <remarks>
    /// The sine-curve types last about π/2 seconds of frame time, fast at first and slowing; the fade is linear and
    /// lasts one second. A slide moves in the direction of its name both ways; <see cref="UiActivateType.Rotate"/>
    /// turns towards smaller z angles both ways and <see cref="UiActivateType.RotateBack"/> towards larger ones.
    /// The half screen is measured in screen pixels and turned into the element's local units, so it is half the
    /// screen under any canvas scale. An element deactivated by others ends the routine at the next resume with its
    /// designed values back; a destroyed one ends it untouched; stopped from outside, the element stays as the last
    /// frame left it. The fade collects the widgets of the element and of its descendants switched on under it, so
    /// that it also fades in an element hidden at the start. An undefined type ends at once without activating the
    /// element.
    /// </remarks>
    public static IEnumerator UiActivate(SceneObject target, bool query, UiActivateType activateType)
    {
        var scene = target.Scene;
        scene.Log.Write($"UiActivate({target}, {query}, {activateType})");
        if (!Enum.IsDefined(activateType)) yield break;
        var transform = target.Transform;
        bool fade = activateType == UiActivateType.Transparent;
        // Every type but the fade works on the element's rectangle transform; it must have one.
        if (!fade && target.GetComponent<RectTransform>() is null)
            throw new InvalidOperationException($"UiActivate({activateType}) needs a RectTransform on {target}.");
        Vector3 position0 = transform.LocalPosition;
        Vector3 scale0 = transform.LocalScale;
        Quaternion rotation0 = transform.LocalRotation;
        var widgets = fade ? new FadeSet(target) : null;
        float limit = fade ? 1f : HalfPi;
        float time = 0f;
        if (query) target.SetActive(true);
        while (ActiveCheck(target) && time < limit)
        {
            float sin = MathF.Sin(time);
            switch (activateType)
            {
                case UiActivateType.SlideRight or UiActivateType.SlideLeft or UiActivateType.SlideUp or UiActivateType.SlideDown:
                    Vector3 d = SlideDistance(target, activateType);
                    transform.LocalPosition = query ? position0 - d * (1f - sin) : position0 + d * sin;
                    break;
                case UiActivateType.Scale:
                    transform.LocalScale = scale0 * (query ? sin : 1f - sin);
                    break;
                case UiActivateType.ScaleWidth:
                    transform.LocalScale = scale0 with { X = scale0.X * (query ? sin : 1f - sin) };
                    break;
                case UiActivateType.ScaleHeight:
                    transform.LocalScale = scale0 with { Y = scale0.Y * (query ? sin : 1f - sin) };
                    break;
                case UiActivateType.Rotate:
                    transform.LocalRotation = rotation0 * Rotations.AboutZ(query ? (1f - sin) * 360f : sin * -360f);
                    break;
                case UiActivateType.RotateBack:
                    transform.LocalRotation = rotation0 * Rotations.AboutZ(query ? (1f - sin) * -360f : sin * 360f);
                    break;
                default:
                    widgets!.SetFactor(query ? time : 1f - time);
                    break;
            }
            time = MathF.Min(time + scene.Time.DeltaTime, limit);
            yield return null;
        }
        if (!target.IsAlive) yield break;
        if (!query) target.SetActive(false);
        switch (activateType)
        {
            case UiActivateType.SlideRight or UiActivateType.SlideLeft or UiActivateType.SlideUp or UiActivateType.SlideDown:
                transform.LocalPosition = position0;
                break;
            case UiActivateType.Scale or UiActivateType.ScaleWidth or UiActivateType.ScaleHeight:
                transform.LocalScale = scale0;
                break;
            case UiActivateType.Rotate or UiActivateType.RotateBack:
                transform.LocalRotation = rotation0;
                break;
            default:
                widgets!.Restore();
                break;
        }
    }

    // Half the screen's width or height (read every frame, in pixels) along the slide's direction, in the local
    // units of the element's parent: a canvas scaler makes those canvas units, not pixels.
    static Vector3 SlideDistance(SceneObject target, UiActivateType slide)
    {
        var screen = target.Scene.Screen;
        float halfWidth = screen.Width / 2f, halfHeight = screen.Height / 2f;
        Vector3 pixels = slide switch
        {
            UiActivateType.SlideRight => new Vector3(halfWidth, 0f, 0f),
            UiActivateType.SlideLeft => new Vector3(-halfWidth, 0f, 0f),
            UiActivateType.SlideUp => new Vector3(0f, halfHeight, 0f),
            _ => new Vector3(0f, -halfHeight, 0f),
        };
        Vector3 parentScale = target.Parent?.Transform.LossyScale ?? Vector3.One;
        return new Vector3(
            parentScale.X != 0f ? pixels.X / parentScale.X : pixels.X,
            parentScale.Y != 0f ? pixels.Y / parentScale.Y : pixels.Y,
            0f);
    }
}
