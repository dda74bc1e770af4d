using System.Numerics;
using Leverage.Engine.Mathematics;
using Leverage.Engine.Scenes;

namespace Leverage.Engine.UI;

/// <summary>The tints a selectable gives its target graphic in each state (multiplied with the graphic's colour).</summary>
public readonly record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Selected, Color Disabled)
{
    public static readonly ColorBlock Default = new(
        Color.White,
        Color.FromBytes(245, 245, 245),
        Color.FromBytes(200, 200, 200),
        Color.FromBytes(245, 245, 245),
        Color.FromBytes(200, 200, 200, 128));
}

/// <summary>
/// An element a press can select (the base of <see cref="Button"/> and <see cref="Slider"/>). A press selects it
/// when the topmost ray-cast target under the pointer is its object or a descendant of it, and it is interactable,
/// active and enabled. Its look follows its state by tinting its target graphic.
/// </summary>
public abstract class Selectable : Component
{
    Graphic? _target;

    /// <summary>False: presses on it select nothing and it shows its disabled tint.</summary>
    public bool Interactable { get; set; } = true;

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    /// <summary>The graphic tinted by the state; the first graphic on the same object when not set.</summary>
    public Graphic? TargetGraphic
    {
        get
        {
            if (_target is null || !_target.IsAlive) _target = Object.GetComponent<Graphic>();
            return _target;
        }
        set => _target = value;
    }

    /// <summary>The pointer is over the element (the topmost target under it belongs to this element).</summary>
    public bool IsPointerInside { get; internal set; }

    /// <summary>The element was pressed and the pointer is still held.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>True while this element is the event system's selection.</summary>
    public bool IsSelected => Scene.FindSystem<EventSystem>()?.CurrentSelectedGameObject == Object;

    /// <summary>Whether a press may select it now.</summary>
    public bool IsInteractable => Interactable && IsActiveAndEnabled;

    /// <summary>The tint of the current state.</summary>
    public Color CurrentTint
    {
        get
        {
            var c = Colors;
            if (!IsInteractable) return c.Disabled;
            if (IsPressed && IsPointerInside) return c.Pressed;
            if (IsPointerInside) return c.Highlighted;
            if (IsSelected) return c.Selected;
            return c.Normal;
        }
    }

    protected override void Created()
    {
        Scene.GetSystem<EventSystem>();
        _ = Object.GetComponent<RectTransform>() ?? Object.AddComponent<RectTransform>();
    }

    protected override void Disabled()
    {
        IsPointerInside = false;
        IsPressed = false;
    }

    /// <summary>The press that selected it; <paramref name="pointer"/> in pixels, origin lower left.</summary>
    internal virtual void PointerDown(Vector2 pointer) { }

    /// <summary>Every frame the press that selected it is held.</summary>
    internal virtual void PointerDrag(Vector2 pointer) { }

    /// <summary>The release of the press that selected it; <paramref name="inside"/> when the pointer is still over it.</summary>
    internal virtual void PointerUp(Vector2 pointer, bool inside) { }
}

/// <summary>A selectable that reports a click: a press on it released while the pointer is still over it.</summary>
public sealed class Button : Selectable
{
    /// <summary>Raised on the main thread in the frame of the click.</summary>
    public event Action? Clicked;

    internal override void PointerUp(Vector2 pointer, bool inside)
    {
        if (inside && IsInteractable) Clicked?.Invoke();
    }
}
