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
        var pointer = ToScreen(Raylib.GetMousePosition(), Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), scene.Screen.Width, scene.Screen.Height);
        var sample = new InputSample
        {
            PointerPosition = pointer,
            PointerHeld = Raylib.IsMouseButtonDown(MouseButton.Left),
            PointerPressed = Raylib.IsMouseButtonPressed(MouseButton.Left),
            PointerReleased = Raylib.IsMouseButtonReleased(MouseButton.Left),
        };
        foreach (var (key, raw) in Keys)
            if (Raylib.IsKeyPressed(raw)) sample.KeysDown.Add(key);
        return sample;
    }

    /// <summary>
    /// A window position (pixels from the top left) in the scene's screen pixels from the lower left: the screen is
    /// the window's drawing, smaller than the window when the window is larger than the GPU draws.
    /// </summary>
    internal static Vector2 ToScreen(Vector2 window, int windowWidth, int windowHeight, int screenWidth, int screenHeight)
    {
        float w = Math.Max(windowWidth, 1), h = Math.Max(windowHeight, 1);
        float sx = screenWidth > 0 ? screenWidth / w : 1f, sy = screenHeight > 0 ? screenHeight / h : 1f;
        return new Vector2(window.X * sx, (h - window.Y) * sy);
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
