using Leverage.Engine.Scenes;

namespace Leverage.Engine.UI;

/// <summary>
/// Lays out and draws the scene's canvases over the cameras' image: canvases in sort order, inside each the
/// elements depth first, parents before children and later siblings on top. Draws only when the scene renders.
/// </summary>
public sealed class UiSystem : SceneSystem
{
    readonly List<Canvas> _canvases = new();
    readonly List<Graphic> _drawList = new();
    readonly UiPainter _painter = new();
    // The scene's layout version the tree was last brought in line with.
    long _laidOutVersion = -1;

    /// <summary>After the cameras and their screen effects, before the immediate-mode overlay.</summary>
    public override int Order => 100;

    /// <summary>Enabled root canvases in drawing order (bottom first).</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            SortCanvases();
            return _canvases;
        }
    }

    protected override void Attached()
    {
        var existing = new List<Canvas>();
        Scene.FindAll(existing);
        foreach (var c in existing)
            if (c.IsActiveAndEnabled && !_canvases.Contains(c)) _canvases.Add(c);
    }

    protected override void ComponentEnabled(Component component)
    {
        if (component is Canvas canvas && !_canvases.Contains(canvas)) _canvases.Add(canvas);
    }

    protected override void ComponentDisabled(Component component)
    {
        if (component is Canvas canvas) _canvases.Remove(canvas);
    }

    protected override void ComponentRemoved(Component component)
    {
        if (component is Canvas canvas) _canvases.Remove(canvas);
    }

    /// <summary>
    /// Fits every canvas to the screen and brings every element's position in line with its parent's rectangle;
    /// the elements are visited only when a layout value, the hierarchy or the screen changed since the last time.
    /// </summary>
    public void UpdateLayout()
    {
        // A canvas refits itself when the screen, its scaler or its own transform changed: a change to the layout.
        for (int i = 0; i < _canvases.Count; i++)
            if (_canvases[i].IsRootCanvas) _canvases[i].ApplyLayout();
        if (Scene.LayoutVersion == _laidOutVersion) return;
        for (int i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (canvas.IsRootCanvas) SyncTree(canvas.Object);
        }
        // What the sync itself moved is in line now: it counts as laid out.
        _laidOutVersion = Scene.LayoutVersion;
    }

    static void SyncTree(SceneObject obj)
    {
        obj.GetComponent<RectTransform>()?.Sync();
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].ActiveInHierarchy) SyncTree(children[i]);
    }

    /// <summary>Every active, enabled graphic of the root canvases in drawing order (bottom first), into <paramref name="results"/>.</summary>
    public void CollectGraphics(List<Graphic> results)
    {
        results.Clear();
        SortCanvases();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (canvas.IsRootCanvas) Collect(canvas.Object, results);
        }
    }

    void Collect(SceneObject obj, List<Graphic> results)
    {
        if (!obj.ActiveInHierarchy) return;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Graphic { IsActiveAndEnabled: true } g) results.Add(g);
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i], results);
    }

    void SortCanvases()
    {
        // Insertion sort: stable (equal orders keep root order), allocation-free, and the list is tiny.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && Compare(_canvases[j], c) > 0)
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = c;
        }
    }

    static int Compare(Canvas a, Canvas b)
    {
        int bySort = a.SortOrder.CompareTo(b.SortOrder);
        return bySort != 0 ? bySort : a.Object.Root.SiblingIndex.CompareTo(b.Object.Root.SiblingIndex);
    }

    protected override void Render()
    {
        UpdateLayout();
        if (!Scene.RenderingEnabled) return;
        DrawAll();
        Scene.Graphics.PassTimings.Mark(Rendering.FrameStep.Interface);
    }

    void Draw(Graphic graphic)
    {
        _painter.Begin(graphic.Transform.LocalToWorld);
        _painter.Batch.Material = graphic.Material is { IsAlive: true } material ? material : null;
        var components = graphic.Object.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Outline { IsActiveAndEnabled: true } outline) outline.DrawBehind(graphic, _painter);
        graphic.DrawShape(_painter, System.Numerics.Vector2.Zero, null);
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Shine { IsActiveAndEnabled: true } shine) shine.DrawOver(graphic, _painter);
    }

    /// <summary>
    /// Starts rasterising, off this thread, the glyph atlases the canvases' texts would draw with now (their faces,
    /// sizes at the current layout and characters; <see cref="Font.Prepare"/>), without drawing and without GL. For
    /// start-up: a copy of the scene laid out at the window's size tells the fonts what the real first frame will
    /// ask for, and the real atlases then only upload the images.
    /// </summary>
    /// <returns>The faces asked to prepare atlases (for <see cref="Font.DropPrepared"/> once they are no longer wanted).</returns>
    public IReadOnlyCollection<Font> PrepareTextAtlases()
    {
        UpdateLayout();
        var graphics = new List<Graphic>();
        CollectGraphics(graphics);
        var wanted = new Dictionary<(Font Face, int Size), HashSet<int>>();
        foreach (var graphic in graphics)
        {
            if (graphic is not Text text || string.IsNullOrEmpty(text.Value)) continue;
            // The scale the painter draws the text at (UiSystem.Draw: the element's own transform).
            float pixelsPerUnit = TextLayout.PixelsPerUnit(text.Transform.LocalToWorld);
            var key = (text.ResolvedFont, TextLayout.AtlasSize(text.ResolvedFont, text.FontSize, pixelsPerUnit));
            if (!wanted.TryGetValue(key, out var codepoints)) wanted[key] = codepoints = new HashSet<int>();
            TextLayout.CollectCodepoints(text.Value, text.SupportRichText, codepoints);
        }
        var faces = new HashSet<Font>();
        foreach (var ((face, size), codepoints) in wanted)
        {
            face.Prepare(size, codepoints);
            faces.Add(face);
        }
        return faces;
    }

    /// <summary>Draws every canvas now into the current render target (the frame's render step; tests call it too).</summary>
    internal void DrawAll()
    {
        CollectGraphics(_drawList);
        if (_drawList.Count == 0) return;
        _painter.BeginPass(Scene.Graphics.Sprites, Scene.Screen.Width, Scene.Screen.Height);
        try
        {
            for (int i = 0; i < _drawList.Count; i++) Draw(_drawList[i]);
        }
        finally
        {
            _painter.EndPass();
        }
    }

    protected override void Shutdown()
    {
        _canvases.Clear();
        _drawList.Clear();
    }
}
