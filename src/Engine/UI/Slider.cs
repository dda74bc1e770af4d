using System.Numerics;

namespace Leverage.Engine.UI;

/// <summary>The direction in which a slider's value grows.</summary>
public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A value in a range, shown by a fill and a handle and dragged by the pointer. Every write is clamped to the
/// range (and rounded with <see cref="WholeNumbers"/>); the fill's and the handle's anchors follow the value.
/// </summary>
public sealed class Slider : Selectable
{
    float _min;
    float _max = 1f;
    float _value;
    bool _wholeNumbers;

    public float MinValue
    {
        get => _min;
        set
        {
            _min = value;
            Value = _value;
        }
    }

    public float MaxValue
    {
        get => _max;
        set
        {
            _max = value;
            Value = _value;
        }
    }

    /// <summary>Values are rounded to whole numbers (halves to even) and then kept inside the range.</summary>
    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            Value = _value;
        }
    }

    /// <summary>The value, always inside the range; a NaN write leaves it unchanged.</summary>
    public float Value
    {
        get => _value;
        set
        {
            float v = Clamp(value);
            if (v == _value) return;
            _value = v;
            UpdateVisuals();
            ValueChanged?.Invoke(v);
        }
    }

    /// <summary>The value as a fraction of the range, 0..1 (0 when the range is empty).</summary>
    public float NormalizedValue
    {
        get => _max == _min ? 0f : Math.Clamp((_value - _min) / (_max - _min), 0f, 1f);
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    /// <summary>The fill: its anchors span from the start of the range to the value.</summary>
    public RectTransform? FillRect { get; set; }

    /// <summary>The handle: its anchors sit at the value.</summary>
    public RectTransform? HandleRect { get; set; }

    /// <summary>Raised with the new value whenever it changes.</summary>
    public event Action<float>? ValueChanged;

    /// <summary>Sets the value without raising <see cref="ValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float value)
    {
        float v = Clamp(value);
        if (v == _value) return;
        _value = v;
        UpdateVisuals();
    }

    float Clamp(float value)
    {
        if (float.IsNaN(value)) return _value;
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        float v = Math.Clamp(value, lo, hi);
        // Rounding may step outside a range narrower than one; the range wins.
        if (_wholeNumbers) v = Math.Clamp(MathF.Round(v), lo, hi);
        return v;
    }

    protected override void Created()
    {
        base.Created();
        _value = Clamp(_value);
        UpdateVisuals();
    }

    internal override void PointerDown(Vector2 pointer) => DragTo(pointer);

    internal override void PointerDrag(Vector2 pointer) => DragTo(pointer);

    void DragTo(Vector2 pointer)
    {
        if (!IsInteractable) return;
        // The value under the pointer: the pointer's place along the slider's own rectangle.
        var rect = Object.GetComponent<RectTransform>();
        if (rect is null || !System.Numerics.Matrix4x4.Invert(Transform.LocalToWorld, out var inverse)) return;
        var local = Vector3.Transform(new Vector3(pointer, 0f), inverse);
        var r = rect.Rect;
        float t = Direction switch
        {
            SliderDirection.LeftToRight => r.Width > 0 ? (local.X - r.XMin) / r.Width : 0f,
            SliderDirection.RightToLeft => r.Width > 0 ? (r.XMax - local.X) / r.Width : 0f,
            SliderDirection.BottomToTop => r.Height > 0 ? (local.Y - r.YMin) / r.Height : 0f,
            _ => r.Height > 0 ? (r.YMax - local.Y) / r.Height : 0f,
        };
        NormalizedValue = t;
    }

    /// <summary>Moves the fill's and the handle's anchors to the value.</summary>
    internal void UpdateVisuals()
    {
        float t = NormalizedValue;
        bool horizontal = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        bool reversed = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        if (FillRect is { IsAlive: true } fill)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            if (horizontal)
            {
                if (reversed) min.X = 1f - t;
                else max.X = t;
            }
            else
            {
                if (reversed) min.Y = 1f - t;
                else max.Y = t;
            }
            fill.AnchorMin = min;
            fill.AnchorMax = max;
        }
        if (HandleRect is { IsAlive: true } handle)
        {
            float at = reversed ? 1f - t : t;
            handle.AnchorMin = horizontal ? new Vector2(at, 0f) : new Vector2(0f, at);
            handle.AnchorMax = horizontal ? new Vector2(at, 1f) : new Vector2(1f, at);
        }
    }
}
