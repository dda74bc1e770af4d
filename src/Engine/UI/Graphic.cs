using Leverage.Engine.Mathematics;
using Leverage.Engine.Scenes;

namespace Leverage.Engine.UI;

/// <summary>
/// A drawn user-interface element with a colour: the base of <see cref="Image"/> and <see cref="Text"/>. It draws
/// inside its object's <see cref="UI.RectTransform"/> (added when missing) and, while <see cref="RaycastTarget"/> is
/// on, takes part in the event system's ray casts.
/// </summary>
public abstract class Graphic : Component
{
    RectTransform? _rect;
    bool _raycastTarget = true;

    /// <summary>The colour (straight alpha) the element is tinted with.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>
    /// The material the element, its outline and its shine draw with; null for the sprite batch's default (the
    /// sprite or glyph texture times the colour). Its shader gets the sprite or the glyph atlas as <c>_MainTex</c> and
    /// the colours as vertex colours.
    /// </summary>
    public Rendering.Material? Material { get; set; }

    /// <summary>When false the element never blocks presses and never appears among ray-cast hits.</summary>
    public bool RaycastTarget
    {
        get => _raycastTarget;
        set
        {
            if (value == _raycastTarget) return;
            _raycastTarget = value;
            if (State != ComponentState.Detached) Scene.LayoutChanged();
        }
    }

    /// <summary>The element's layout, added to the object on first use when it has none.</summary>
    public RectTransform RectTransform
    {
        get
        {
            if (_rect is null || !_rect.IsAlive) _rect = Object.GetComponent<RectTransform>() ?? Object.AddComponent<RectTransform>();
            return _rect;
        }
    }

    /// <summary>The colour the element draws with this frame: its own, tinted by a selectable on its object.</summary>
    internal Color DrawColor
    {
        get
        {
            var tint = Object.GetComponent<Selectable>();
            return tint is not null && tint.TargetGraphic == this ? Multiply(Color, tint.CurrentTint) : Color;
        }
    }

    protected override void Created() => _ = RectTransform;

    /// <summary>
    /// Draws the element's shape. With <paramref name="replacement"/> the shape is drawn in that colour instead (its
    /// alpha times the element's own alpha at each point), shifted by <paramref name="offset"/> canvas units: the
    /// copies of an outline and the band of a shine.
    /// </summary>
    internal abstract void DrawShape(UiPainter painter, System.Numerics.Vector2 offset, Color? replacement);

    internal static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}
