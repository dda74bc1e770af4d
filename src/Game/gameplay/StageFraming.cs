using Leverage.Engine.Rendering;
using Leverage.Engine.Scenes;

namespace Leverage.Game.Gameplay;

/// <summary>
/// Frames the stages at any window shape: sets the camera's vertical field of view so that a rectangle of
/// <see cref="width"/> × <see cref="height"/> world units, centred on the camera, is in view on the stage plane
/// (z = 0). A window of the stages' 9:16 shape sees exactly that rectangle; a wider one sees more to the sides, a
/// narrower or taller one more above and below, and nothing of a stage is ever cut off. Sits on the main camera,
/// which looks along +z without a turn.
/// </summary>
/// <remarks>
/// The field of view is set when the component is created and again in every frame whose window shape changed, so
/// it holds before the swing control takes its travel bounds from the camera.
/// </remarks>
public sealed class StageFraming : Component
{
    /// <summary>World units across the stage plane that are always in view.</summary>
    public float width = 6.75f;

    /// <summary>World units up the stage plane that are always in view.</summary>
    public float height = 12f;

    Camera? _camera;
    float _framedAspect = float.NaN;

    protected override void Created()
    {
        _camera = GetComponent<Camera>();
        Apply();
    }

    protected override void Frame() => Apply();

    /// <summary>Fits the field of view to the camera's current aspect (cheap when the aspect did not change).</summary>
    public void Apply()
    {
        if (_camera is null) return;
        float aspect = _camera.Aspect;
        if (aspect == _framedAspect) return;
        _framedAspect = aspect;
        _camera.FieldOfView = FieldOfViewFor(aspect, width, height, MathF.Abs(Transform.Position.Z));
    }

    /// <summary>The vertical field of view, in degrees, that shows <paramref name="w"/> × <paramref name="h"/> at <paramref name="distance"/>.</summary>
    public static float FieldOfViewFor(float aspect, float w, float h, float distance)
    {
        if (!(aspect > 0f) || !(distance > 0f)) return 60f;
        float halfHeight = MathF.Max(h * 0.5f, w * 0.5f / aspect);
        return 2f * MathF.Atan(halfHeight / distance) * (180f / MathF.PI);
    }
}
