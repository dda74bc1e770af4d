using System.Numerics;
using Leverage.Engine.Scenes;

namespace Leverage.Engine.UI;

/// <summary>
/// A screen-space overlay canvas: the root of a user-interface tree, drawn over the cameras' image. Its object's
/// world position is the screen centre in pixels and its rectangle covers the screen, so every element's world
/// position is in screen pixels with the origin at the lower left. A <see cref="CanvasScaler"/> on the same object
/// scales the root: local units become canvas units while world positions stay pixels.
/// </summary>
/// <remarks>
/// Put a canvas on a root object. Canvases draw in <see cref="SortOrder"/> (higher on top, equal orders in the
/// order of their root objects); inside a canvas, children draw in sibling order, later siblings on top. A canvas
/// below another canvas is part of the outer one and draws with it.
/// </remarks>
public sealed class Canvas : Component
{
    RectTransform? _rect;
    int _screenVersion = -1;
    float _appliedScale = float.NaN;
    int _sortOrder;

    /// <summary>Higher sort orders draw later, on top, and are hit first.</summary>
    public int SortOrder
    {
        get => _sortOrder;
        set
        {
            if (value == _sortOrder) return;
            _sortOrder = value;
            if (State != ComponentState.Detached) Scene.LayoutChanged();
        }
    }

    /// <summary>The canvas's own rectangle transform (added when missing).</summary>
    public RectTransform RectTransform => _rect ??= Object.GetComponent<RectTransform>() ?? Object.AddComponent<RectTransform>();

    /// <summary>Pixels per canvas unit (1 without a scaler).</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>True when this canvas is not inside another canvas: it lays itself out over the screen and draws its tree.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var p = Object.Parent; p is not null; p = p.Parent)
                if (p.GetComponent<Canvas>() is not null) return false;
            return true;
        }
    }

    protected override void Created()
    {
        Scene.GetSystem<UiSystem>();
        Scene.GetSystem<EventSystem>();
        ApplyLayout();
    }

    /// <summary>Fits the root to the screen and the scaler; cheap when nothing changed.</summary>
    internal void ApplyLayout()
    {
        if (!IsRootCanvas) return;
        var screen = Scene.Screen;
        var scaler = Object.GetComponent<CanvasScaler>();
        float scale = scaler is null || !scaler.IsEnabled ? 1f : scaler.ComputeScale(screen.Width, screen.Height);
        if (!(scale > 0f) || !float.IsFinite(scale)) scale = 1f;
        var rect = RectTransform;
        if (screen.Version == _screenVersion && scale == _appliedScale && rect.DrivenByCanvas && Transform.LocalScale.X == scale) return;
        _screenVersion = screen.Version;
        _appliedScale = scale;
        ScaleFactor = scale;
        rect.DrivenByCanvas = true;
        rect.SetLayoutRaw(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f));
        rect.SizeDelta = new Vector2(screen.Width / scale, screen.Height / scale);
        Transform.LocalScale = new Vector3(scale, scale, 1f);
        Transform.Rotation = Quaternion.Identity;
        Transform.Position = new Vector3(screen.Width * 0.5f, screen.Height * 0.5f, 0f);
    }
}

/// <summary>How a <see cref="CanvasScaler"/> chooses the canvas scale.</summary>
public enum CanvasScaleMode
{
    /// <summary>A fixed <see cref="CanvasScaler.ScaleFactor"/>, whatever the screen size.</summary>
    ConstantPixelSize,
    /// <summary>Scale so that the reference resolution fits the screen, blending width and height by <see cref="CanvasScaler.MatchWidthOrHeight"/>.</summary>
    ScaleWithScreenSize,
}

/// <summary>Scales a canvas to the screen: lays the interface out for a reference resolution and fits it to the real one.</summary>
public sealed class CanvasScaler : Component
{
    float _match;
    CanvasScaleMode _mode = CanvasScaleMode.ScaleWithScreenSize;
    Vector2 _reference = new(1080f, 1920f);
    float _scaleFactor = 1f;

    public CanvasScaleMode ScaleMode
    {
        get => _mode;
        set
        {
            _mode = value;
            Edited();
        }
    }

    /// <summary>The screen size in pixels the layout was designed for.</summary>
    public Vector2 ReferenceResolution
    {
        get => _reference;
        set
        {
            _reference = value;
            Edited();
        }
    }

    /// <summary>
    /// 0 scales by the width ratio, 1 by the height ratio, values between blend the two logarithmically
    /// (clamped to 0..1).
    /// </summary>
    public float MatchWidthOrHeight
    {
        get => _match;
        set
        {
            _match = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            Edited();
        }
    }

    /// <summary>The scale of <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor
    {
        get => _scaleFactor;
        set
        {
            _scaleFactor = value;
            Edited();
        }
    }

    void Edited()
    {
        if (State != ComponentState.Detached) Scene.LayoutChanged();
    }

    /// <summary>Pixels per canvas unit on a screen of the given size.</summary>
    public float ComputeScale(int screenWidth, int screenHeight)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize) return ScaleFactor;
        var reference = ReferenceResolution;
        if (reference.X <= 0f || reference.Y <= 0f) return 1f;
        // Blending in log space makes the halfway point the geometric mean, so 0.5 treats growth in either axis alike.
        float logWidth = MathF.Log2(screenWidth / reference.X);
        float logHeight = MathF.Log2(screenHeight / reference.Y);
        return MathF.Pow(2f, logWidth + (logHeight - logWidth) * _match);
    }
}
