using System.Numerics;
using Leverage.Engine.Input;
using Leverage.Engine.Scenes;

namespace Leverage.Engine.UI;

/// <summary>An axis-aligned rectangle: position of its lower-left corner and its size.</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public float XMin => X;
    public float YMin => Y;
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    public static UiRect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    public static implicit operator Mathematics.Rect(UiRect r) => new(r.X, r.Y, r.Width, r.Height);
}

/// <summary>
/// The layout of a user-interface element: a rectangle placed relative to its parent's rectangle by anchors, a
/// pivot, an anchored position and a size delta, all in canvas units (the parent's local units).
/// </summary>
/// <remarks>
/// The object's <see cref="Transform"/> stays the source of truth for where the element is: its local position is
/// the pivot's place in the parent's local space, so moving an element by setting <see cref="Transform.Position"/>
/// in pixels works, and <see cref="AnchoredPosition"/> is read back from it. When the parent's rectangle changes
/// (the screen was resized, the parent's size changed) the element keeps its anchored position and size delta and
/// its local position moves with its anchors. A parent without a rectangle transform counts as a rectangle of
/// size zero at its origin.
/// </remarks>
public sealed class RectTransform : Component, IScreenTarget
{
    Vector2 _anchorMin = new(0.5f, 0.5f);
    Vector2 _anchorMax = new(0.5f, 0.5f);
    Vector2 _pivot = new(0.5f, 0.5f);
    Vector2 _sizeDelta = new(100f, 100f);

    // What the local position was last laid out against: the parent object and the parent's rectangle.
    SceneObject? _layoutParent;
    UiRect _layoutParentRect;
    bool _laidOut;

    /// <summary>Set by a canvas on its own root: its rectangle comes from the screen, not from a parent.</summary>
    internal bool DrivenByCanvas { get; set; }

    /// <summary>Lower-left anchor, a fraction of the parent's rectangle (0..1 on each axis).</summary>
    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => ChangeKeepingAnchoredPosition(value, _anchorMax, _pivot);
    }

    /// <summary>Upper-right anchor, a fraction of the parent's rectangle (0..1 on each axis).</summary>
    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => ChangeKeepingAnchoredPosition(_anchorMin, value, _pivot);
    }

    /// <summary>The point of the rectangle that sits at the local position, a fraction of its own size.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set => ChangeKeepingAnchoredPosition(_anchorMin, _anchorMax, value);
    }

    /// <summary>The size beyond the anchors' span: with both anchors at one point it is the size itself.</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set
        {
            if (value == _sizeDelta) return;
            _sizeDelta = value;
            LayoutEdited();
        }
    }

    /// <summary>The pivot's position relative to the anchors' reference point, in canvas units.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            Sync();
            var p = Transform.LocalPosition;
            return new Vector2(p.X, p.Y) - AnchorReference(_layoutParentRect, _anchorMin, _anchorMax, _pivot);
        }
        set
        {
            Sync();
            var p = Transform.LocalPosition;
            var reference = AnchorReference(_layoutParentRect, _anchorMin, _anchorMax, _pivot);
            Transform.LocalPosition = new Vector3(reference + value, p.Z);
        }
    }

    /// <summary>The rectangle in the element's own local space (canvas units), relative to the pivot.</summary>
    public UiRect Rect
    {
        get
        {
            var size = Size;
            return new UiRect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Width and height in canvas units.</summary>
    public Vector2 Size
    {
        get
        {
            if (DrivenByCanvas) return _sizeDelta;
            var parent = ParentRect();
            return parent.Size * (_anchorMax - _anchorMin) + _sizeDelta;
        }
    }

    /// <summary>Sets the size along one axis, keeping the anchors (the size delta absorbs the change).</summary>
    public void SetSize(Vector2 size)
    {
        var parent = DrivenByCanvas ? default : ParentRect();
        _sizeDelta = size - parent.Size * (_anchorMax - _anchorMin);
        LayoutEdited();
    }

    /// <summary>The rectangle's corners in world space (pixels on a screen canvas): lower left, upper left, upper right, lower right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        SyncUpwards();
        var r = Rect;
        var m = Transform.LocalToWorld;
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
    }

    /// <summary>The centre of the rectangle in world space; on a screen canvas, pixels from the lower left.</summary>
    public Vector3 WorldCentre
    {
        get
        {
            SyncUpwards();
            return Transform.TransformPoint(new Vector3(Rect.Center, 0));
        }
    }

    /// <summary>The element's centre in screen pixels, origin lower left (what <c>tap @PATH</c> presses).</summary>
    public Vector2 ScreenCentre
    {
        get
        {
            var c = WorldCentre;
            return new Vector2(c.X, c.Y);
        }
    }

    /// <summary>True when the world point (pixels) lies inside the rectangle, whatever the element's rotation and scale.</summary>
    public bool ContainsWorldPoint(Vector2 world)
    {
        SyncUpwards();
        return ContainsLaidOutPoint(world);
    }

    /// <summary>As <see cref="ContainsWorldPoint"/>, for an element the UI has just laid out (the event system's hit-tests).</summary>
    internal bool ContainsLaidOutPoint(Vector2 world)
    {
        if (!Matrix4x4.Invert(Transform.LocalToWorld, out var inverse)) return false;
        var local = Vector3.Transform(new Vector3(world, 0), inverse);
        return Rect.Contains(new Vector2(local.X, local.Y));
    }

    /// <summary>Sets anchors, pivot, anchored position and size in one go.</summary>
    public void Place(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
        _pivot = pivot;
        _sizeDelta = sizeDelta;
        LayoutEdited();
        AnchoredPosition = anchoredPosition;
    }

    /// <summary>Fills the parent: anchors at its corners, no size delta, centred.</summary>
    public void Stretch()
    {
        Place(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
    }

    protected override void Created()
    {
        Object.InLayout = true;
        Sync();
    }

    /// <summary>A layout value changed: the scene's UI lays itself out again.</summary>
    void LayoutEdited()
    {
        if (State != ComponentState.Detached) Scene.LayoutChanged();
    }

    /// <summary>Sets anchors and pivot without moving anything (a canvas driving its own root).</summary>
    internal void SetLayoutRaw(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot)
    {
        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
        _pivot = pivot;
        LayoutEdited();
    }

    /// <summary>
    /// Brings the local position in line with the parent's current rectangle: after a re-parenting the element
    /// stays where it is in the world; after the parent's rectangle changed it keeps its anchored position.
    /// </summary>
    internal void Sync()
    {
        if (DrivenByCanvas) return;
        var parent = Object.Parent;
        var parentRect = ParentRect();
        if (!_laidOut || parent != _layoutParent)
        {
            _layoutParent = parent;
            _layoutParentRect = parentRect;
            _laidOut = true;
            return;
        }
        if (parentRect == _layoutParentRect) return;
        var p = Transform.LocalPosition;
        var anchored = new Vector2(p.X, p.Y) - AnchorReference(_layoutParentRect, _anchorMin, _anchorMax, _pivot);
        _layoutParentRect = parentRect;
        Transform.LocalPosition = new Vector3(AnchorReference(parentRect, _anchorMin, _anchorMax, _pivot) + anchored, p.Z);
    }

    /// <summary>Brings this element and every ancestor up to date, the root (its canvas) first.</summary>
    internal void SyncUpwards()
    {
        var parent = Object.Parent?.GetComponent<RectTransform>();
        if (parent is not null) parent.SyncUpwards();
        else if (DrivenByCanvas) Object.GetComponent<Canvas>()?.ApplyLayout();
        Sync();
    }

    void ChangeKeepingAnchoredPosition(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot)
    {
        var anchored = AnchoredPosition;
        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
        _pivot = pivot;
        LayoutEdited();
        AnchoredPosition = anchored;
    }

    UiRect ParentRect()
    {
        var parent = Object.Parent;
        var rect = parent?.GetComponent<RectTransform>();
        return rect is null ? default : rect.Rect;
    }

    /// <summary>
    /// Where the pivot sits when the anchored position is zero, in the parent's local space: the point of the
    /// anchors' span at the pivot's fraction.
    /// </summary>
    static Vector2 AnchorReference(UiRect parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot)
    {
        var fraction = anchorMin + (anchorMax - anchorMin) * pivot;
        return parent.Min + parent.Size * fraction;
    }
}
