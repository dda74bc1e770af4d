using System.Numerics;
using Leverage.Engine.Input;
using Leverage.Engine.Scenes;
using Raylib_cs;

namespace Leverage.Engine.Hosting;

/// <summary>The window's mouse and keyboard as the primary pointer and keys; positions turned to a lower-left origin.</summary>
public sealed class WindowInput : IInputSource
{
    static readonly (Key Key, KeyboardKey Raw)[] Keys = BuildKeyTable();

    public InputSample Sample(long frame, Scene scene)
    {
        Vector2 mouse = Raylib.GetMousePosition();
        // The scene's screen is the drawing's size, smaller than the window when the window is larger than the GPU draws.
        float width = Math.Max(Raylib.GetScreenWidth(), 1), height = Math.Max(Raylib.GetScreenHeight(), 1);
        float sx = scene.Screen.Width > 0 ? scene.Screen.Width / width : 1f, sy = scene.Screen.Height > 0 ? scene.Screen.Height / height : 1f;
        var sample = new InputSample
        {
            PointerPosition = new Vector2(mouse.X * sx, (height - mouse.Y) * sy),
            PointerHeld = Raylib.IsMouseButtonDown(MouseButton.Left),
            PointerPressed = Raylib.IsMouseButtonPressed(MouseButton.Left),
            PointerReleased = Raylib.IsMouseButtonReleased(MouseButton.Left),
        };
        foreach (var (key, raw) in Keys)
            if (Raylib.IsKeyPressed(raw)) sample.KeysDown.Add(key);
        return sample;
    }

    static (Key, KeyboardKey)[] BuildKeyTable()
    {
        var table = new List<(Key, KeyboardKey)>
        {
            (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.Space, KeyboardKey.Space),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
        };
        for (int i = 0; i < 26; i++) table.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) table.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) table.Add((Key.F1 + i, KeyboardKey.F1 + i));
        return table.ToArray();
    }
}
