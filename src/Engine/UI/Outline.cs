using System.Numerics;
using Leverage.Engine.Mathematics;
using Leverage.Engine.Scenes;

namespace Leverage.Engine.UI;

/// <summary>
/// Draws the shape of every graphic on its object again behind it, in <see cref="EffectColor"/>, displaced by
/// <see cref="EffectDistance"/> towards the four diagonals: a border around the element (a ring that grows with
/// the distance). The colour's alpha is multiplied by the graphic's own.
/// </summary>
public sealed class Outline : Component
{
    /// <summary>Default: black at half opacity.</summary>
    public Color EffectColor { get; set; } = new(0f, 0f, 0f, 0.5f);

    /// <summary>The displacement in canvas units (x and y; the copies go to ±x, ±y).</summary>
    public Vector2 EffectDistance { get; set; } = new(1f, -1f);

    internal void DrawBehind(Graphic graphic, UiPainter painter)
    {
        var d = EffectDistance;
        if (EffectColor.A <= 0f) return;
        graphic.DrawShape(painter, new Vector2(d.X, d.Y), EffectColor);
        graphic.DrawShape(painter, new Vector2(d.X, -d.Y), EffectColor);
        graphic.DrawShape(painter, new Vector2(-d.X, d.Y), EffectColor);
        graphic.DrawShape(painter, new Vector2(-d.X, -d.Y), EffectColor);
    }
}
