using System.Numerics;
using Leverage.Engine.Scenes;

namespace Leverage.Engine.UI;

/// <summary>One user-interface element under a point: the graphic hit and its object.</summary>
public readonly record struct UiHit(Graphic Graphic, Canvas? Canvas, int Depth)
{
    public SceneObject Object => Graphic.Object;
}

/// <summary>
/// Turns the primary pointer into user-interface selection. On the frame the pointer is pressed, the topmost
/// ray-cast target under it decides: if it (or an ancestor) is an interactable selectable, that selectable's
/// object becomes the current selection, otherwise the selection becomes none. The selection stays until the
/// next press. While the press is held the selected slider follows the pointer; on release a button that is
/// still under the pointer reports its click.
/// </summary>
/// <remarks>
/// Runs right after input is sampled, so every component's frame and every routine of the frame sees the
/// selection of that frame's press.
/// </remarks>
public sealed class EventSystem : SceneSystem
{
    readonly List<Graphic> _graphics = new();
    readonly List<UiHit> _hits = new();
    Selectable? _pressed;
    Selectable? _hovered;
    // The last hover hit-test: where the pointer was, the scene's UI version then, and what it found.
    Vector2 _hoverPointer;
    long _hoverVersion = -1;
    Selectable? _over;

    /// <summary>The system of the scene current on this thread, or null.</summary>
    public static EventSystem? Current => Scene.Current?.FindSystem<EventSystem>();

    /// <summary>The object that the latest press selected, or null when it selected nothing (or the object is gone).</summary>
    public SceneObject? CurrentSelectedGameObject { get; private set; }

    /// <summary>Raised when a press changes the selection (also to null), after the selection has changed.</summary>
    public event Action<SceneObject?>? SelectionChanged;

    /// <summary>Before every other system's input step.</summary>
    public override int Order => -100;

    /// <summary>Selects an object directly (null selects nothing), as a press on it would.</summary>
    public void SetSelectedGameObject(SceneObject? obj)
    {
        if (obj == CurrentSelectedGameObject) return;
        CurrentSelectedGameObject = obj;
        SelectionChanged?.Invoke(obj);
    }

    /// <summary>
    /// Every ray-cast target of the enabled canvases under <paramref name="point"/> (pixels, origin lower left),
    /// topmost first, into <paramref name="results"/> (cleared first).
    /// </summary>
    public void RaycastAll(Vector2 point, List<UiHit> results)
    {
        results.Clear();
        var ui = Scene.GetSystem<UiSystem>();
        ui.UpdateLayout();
        ui.CollectGraphics(_graphics);
        for (int i = _graphics.Count - 1; i >= 0; i--)
        {
            var g = _graphics[i];
            if (!g.RaycastTarget) continue;
            if (g.RectTransform.ContainsLaidOutPoint(point)) results.Add(new UiHit(g, FindCanvas(g.Object), _graphics.Count - 1 - i));
        }
    }

    /// <summary>The selectable a press at <paramref name="point"/> would select, or null.</summary>
    public Selectable? SelectableAt(Vector2 point)
    {
        RaycastAll(point, _hits);
        if (_hits.Count == 0) return null;
        var handler = FindSelectable(_hits[0].Object);
        _hits.Clear();
        return handler is { IsInteractable: true } ? handler : null;
    }

    protected override void AfterInput()
    {
        var input = Scene.Input;
        var pointer = input.PointerPosition;
        Scene.GetSystem<UiSystem>().UpdateLayout();

        if (CurrentSelectedGameObject is { IsAlive: false }) CurrentSelectedGameObject = null;

        if (input.PointerPressed)
        {
            var selected = SelectableAt(pointer);
            SetSelectedGameObject(selected?.Object);
            SetPressed(selected);
            selected?.PointerDown(pointer);
        }
        else if (input.PointerHeld && Alive(_pressed))
        {
            _pressed!.PointerDrag(pointer);
        }

        var over = HoverAt(pointer);
        SetHovered(over);
        if (_pressed is not null) _pressed.IsPointerInside = over == _pressed;

        if (input.PointerReleased || !input.PointerHeld)
        {
            var released = _pressed;
            SetPressed(null);
            if (input.PointerReleased && Alive(released)) released!.PointerUp(pointer, over == released);
        }
    }

    /// <summary>The selectable under the pointer; a still pointer over an unchanged interface is over what it was over.</summary>
    Selectable? HoverAt(Vector2 pointer)
    {
        if (pointer == _hoverPointer && Scene.UiVersion == _hoverVersion) return _over;
        _over = SelectableUnder(pointer);
        _hoverPointer = pointer;
        _hoverVersion = Scene.UiVersion; // read after the hit-test, which lays the interface out first
        return _over;
    }

    Selectable? SelectableUnder(Vector2 point)
    {
        RaycastAll(point, _hits);
        var s = _hits.Count == 0 ? null : FindSelectable(_hits[0].Object);
        _hits.Clear();
        return s;
    }

    void SetPressed(Selectable? s)
    {
        if (_pressed == s) return;
        if (Alive(_pressed)) _pressed!.IsPressed = false;
        _pressed = s;
        if (s is not null) s.IsPressed = true;
    }

    void SetHovered(Selectable? s)
    {
        if (_hovered == s) return;
        if (Alive(_hovered)) _hovered!.IsPointerInside = false;
        _hovered = s;
        if (s is not null) s.IsPointerInside = true;
    }

    static bool Alive(Selectable? s) => s is not null && s.IsAlive;

    /// <summary>The nearest enabled selectable on the object or its ancestors: the element a press on the object belongs to.</summary>
    static Selectable? FindSelectable(SceneObject obj)
    {
        for (var o = obj; o is not null; o = o.Parent)
        {
            var components = o.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Selectable { IsActiveAndEnabled: true } s) return s;
        }
        return null;
    }

    static Canvas? FindCanvas(SceneObject obj)
    {
        Canvas? found = null;
        for (var o = obj; o is not null; o = o.Parent)
            found = o.GetComponent<Canvas>() ?? found;
        return found;
    }

    protected override void ObjectDestroyed(SceneObject obj)
    {
        if (CurrentSelectedGameObject == obj) CurrentSelectedGameObject = null;
        if (_pressed is not null && _pressed.Object == obj) _pressed = null;
        if (_hovered is not null && _hovered.Object == obj) _hovered = null;
        if (_over is not null && _over.Object == obj) _over = null;
        _hoverVersion = -1;
    }
}
