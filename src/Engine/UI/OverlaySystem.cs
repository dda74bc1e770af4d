using Leverage.Engine.Scenes;

namespace Leverage.Engine.UI;

/// <summary>
/// Runs the overlay moment of every component that has one, after the canvases, only when the scene renders.
/// Components draw in the order they were enabled.
/// </summary>
public sealed class OverlaySystem : SceneSystem
{
    readonly List<Component> _drawers = new();
    readonly UiPainter _painter = new();

    /// <summary>Over the canvases, under the platform stand-ins.</summary>
    public override int Order => 200;

    public OverlayPainter Painter { get; } = new();

    protected override void Attached()
    {
        var all = new List<Component>();
        Scene.FindAll(all);
        foreach (var c in all)
            if (c.IsActiveAndEnabled && c.Moments.DrawOverlay && !_drawers.Contains(c)) _drawers.Add(c);
    }

    protected override void ComponentEnabled(Component component)
    {
        if (component.Moments.DrawOverlay && !_drawers.Contains(component)) _drawers.Add(component);
    }

    protected override void ComponentDisabled(Component component) => _drawers.Remove(component);

    protected override void ComponentRemoved(Component component) => _drawers.Remove(component);

    protected override void Render()
    {
        if (!Scene.RenderingEnabled || _drawers.Count == 0) return;
        _painter.BeginPass(Scene.Graphics.Sprites, Scene.Screen.Width, Scene.Screen.Height);
        Painter.BeginFrame(_painter, Scene.Screen.Height);
        try
        {
            for (int i = 0; i < _drawers.Count; i++)
            {
                var c = _drawers[i];
                if (c.IsActiveAndEnabled) c.CallDrawOverlay(Painter);
            }
        }
        finally
        {
            Painter.EndFrame();
            _painter.EndPass();
        }
    }
}
