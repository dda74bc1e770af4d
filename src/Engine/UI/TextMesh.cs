using System.Numerics;
using Leverage.Engine.Mathematics;
using Leverage.Engine.Rendering;

namespace Leverage.Engine.UI;

/// <summary>
/// Text drawn in the world by the cameras: the characters lie in the object's local x-y plane (x right, y up),
/// placed around the object's origin by <see cref="Anchor"/>, one em being <see cref="CharacterSize"/> local
/// units. It draws in the transparent queue, depth-tested, with the same rich-text colour tags as <see cref="Text"/>.
/// </summary>
public sealed class TextMesh : Renderer
{
    string _text = "";
    readonly TextLayout _layout = new();
    readonly UiPainter _painter = new();

    /// <summary>The characters shown; null counts as empty.</summary>
    public string Value
    {
        get => _text;
        set => _text = value ?? "";
    }

    /// <summary>The face; the library's default face when null.</summary>
    public Font? Font { get; set; }

    /// <summary>The em size the glyphs are rasterised at, pixels: higher is sharper up close.</summary>
    public int FontSize { get; set; } = 64;

    /// <summary>Local units per em.</summary>
    public float CharacterSize { get; set; } = 1f;

    /// <summary>Where the origin is on the text block: UpperLeft puts the block's top left at the object's position.</summary>
    public TextAnchor Anchor { get; set; } = TextAnchor.UpperLeft;

    public float LineSpacing { get; set; } = 1f;

    public bool RichText { get; set; } = true;

    public Color Color { get; set; } = Color.White;

    /// <summary>Text sorts among the transparent renderers (blended, drawn back to front).</summary>
    public override int RenderQueue => Material.TransparentQueue;

    public override Bounds LocalBounds
    {
        get
        {
            // Until the first draw the size is unknown: a box of one em around the origin stands in.
            var extent = _layout.Extent == Vector2.Zero ? new Vector2(FontSize) : _layout.Extent;
            var size = extent * Scale;
            int column = (int)Anchor % 3, row = (int)Anchor / 3;
            float x = column switch { 0 => size.X * 0.5f, 1 => 0f, _ => -size.X * 0.5f };
            float y = row switch { 0 => -size.Y * 0.5f, 1 => 0f, _ => size.Y * 0.5f };
            return new Bounds(new Vector3(x, y, 0f), new Vector3(size, 0f));
        }
    }

    public override Bounds Bounds
    {
        get
        {
            var local = LocalBounds;
            var m = Transform.LocalToWorld;
            var b = new Bounds(Vector3.Transform(local.Center, m), Vector3.Zero);
            for (int i = 0; i < 8; i++)
            {
                var corner = local.Center + local.Extents * new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1);
                b.Encapsulate(Vector3.Transform(corner, m));
            }
            return b;
        }
    }

    float Scale => CharacterSize / Math.Max(FontSize, 1);

    protected internal override void Draw(CameraPass context)
    {
        if (context.Pass != RenderPassKind.Forward || _text.Length == 0 || Color.A <= 0f) return;
        int size = Math.Max(FontSize, 1);
        // Laid out in atlas pixels around a point, then scaled down to local units by the object's matrix.
        _layout.Update(context.Graphics, _text, Font ?? FontLibrary.Default, size, new UiRect(0, 0, 0, 0), 1f, Anchor, LineSpacing, RichText, bold: false,
            HorizontalWrapMode.Overflow, VerticalWrapMode.Overflow);
        float s = Scale;
        var batch = context.Graphics.Sprites;
        batch.BeginWorld(context);
        try
        {
            _painter.BeginWorld(batch, Matrix4x4.CreateScale(s, s, 1f).Then(Transform.LocalToWorld));
            _layout.Draw(_painter, Vector2.Zero, Color, null);
        }
        finally
        {
            _painter.EndPass();
        }
    }
}
