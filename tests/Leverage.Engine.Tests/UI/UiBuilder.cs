using System.Numerics;
using Leverage.Engine.Input;
using Leverage.Engine.Platform;
using Leverage.Engine.Rendering;
using Leverage.Engine.Scenes;
using Leverage.Engine.UI;

namespace Leverage.Engine.Tests.UI;

/// <summary>Builds small user-interface trees and presses on them, one frame at a time.</summary>
public sealed class UiBuilder : IDisposable
{
    /// <summary>Give the GL fixture's render context (<paramref name="graphics"/>) to tests that draw.</summary>
    public UiBuilder(int width = 540, int height = 960, RenderContext? graphics = null)
    {
        Scene = new Scene(new SceneServices { Graphics = graphics });
        Scene.Screen.Resize(width, height);
        Canvas = MakeCanvas("Canvas");
    }

    public Scene Scene { get; }

    public Canvas Canvas { get; }

    public EventSystem Events => Scene.GetSystem<EventSystem>();

    public Canvas MakeCanvas(string name, int sortOrder = 0)
    {
        var obj = new SceneObject(name, Scene);
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>An element of the given size whose pivot (its centre) sits at a pixel position.</summary>
    public SceneObject Element(string name, Vector2 centre, Vector2 size, SceneObject? parent = null)
    {
        var obj = new SceneObject(name, Scene);
        obj.SetParent(parent ?? Canvas.Object, keepWorld: false);
        var rect = obj.AddComponent<RectTransform>();
        rect.SizeDelta = size;
        obj.Transform.Position = new Vector3(centre, 0);
        return obj;
    }

    public Button Button(string name, Vector2 centre, Vector2 size, SceneObject? parent = null)
    {
        var obj = Element(name, centre, size, parent);
        obj.AddComponent<Image>();
        return obj.AddComponent<Button>();
    }

    public Image Image(string name, Vector2 centre, Vector2 size, SceneObject? parent = null)
    {
        var obj = Element(name, centre, size, parent);
        return obj.AddComponent<Image>();
    }

    public void Idle(Vector2 at) => Scene.RunFrame(1.0 / 60, new InputSample { PointerPosition = at });

    /// <summary>A frame in which the pointer goes down at <paramref name="at"/>.</summary>
    public void Press(Vector2 at) => Scene.RunFrame(1.0 / 60, new InputSample { PointerPosition = at, PointerPressed = true, PointerHeld = true });

    public void Hold(Vector2 at) => Scene.RunFrame(1.0 / 60, new InputSample { PointerPosition = at, PointerHeld = true });

    public void Release(Vector2 at) => Scene.RunFrame(1.0 / 60, new InputSample { PointerPosition = at, PointerReleased = true });

    public void Tap(Vector2 at)
    {
        Press(at);
        Release(at);
    }

    public void Dispose() => Scene.Dispose();
}
