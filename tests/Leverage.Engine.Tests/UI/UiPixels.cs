using Leverage.Engine.UI;
using Raylib_cs;

namespace Leverage.Engine.Tests.UI;

/// <summary>Draws a builder's canvases into an off-screen texture and reads the pixels back (origin lower left, y up).</summary>
public sealed class UiPixels
{
    readonly Color[] _pixels;

    UiPixels(int width, int height, Color[] pixels)
    {
        Width = width;
        Height = height;
        _pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The pixel at (x, y) pixels from the lower left.</summary>
    public Color At(int x, int y) => _pixels[(Height - 1 - y) * Width + x];

    /// <summary>Renders every canvas of the builder's scene; with a name, saves the image under the test output folder.</summary>
    public static UiPixels Render(UiBuilder ui, string? pngName = null, Color? background = null) =>
        Capture(ui, pngName, background, () =>
        {
            var system = ui.Scene.GetSystem<UiSystem>();
            system.UpdateLayout();
            system.DrawAll();
        });

    /// <summary>
    /// Runs one frame, then the render steps of the canvases and the overlay into the off-screen texture (a whole
    /// rendered frame would end on the window's back buffer, where the camera pass leaves it).
    /// </summary>
    public static UiPixels RenderFrame(UiBuilder ui, string? pngName = null)
    {
        ui.Idle(System.Numerics.Vector2.Zero);
        ui.Scene.RenderingEnabled = true;
        try
        {
            return Capture(ui, pngName, null, () =>
            {
                ui.Scene.GetSystem<UiSystem>().CallRender();
                ui.Scene.FindSystem<OverlaySystem>()?.CallRender();
            });
        }
        finally
        {
            ui.Scene.RenderingEnabled = false;
        }
    }

    static UiPixels Capture(UiBuilder ui, string? pngName, Color? background, Action draw) =>
        Capture(ui.Scene.Screen.Width, ui.Scene.Screen.Height, pngName, background, draw);

    /// <summary>Runs <paramref name="draw"/> into a cleared off-screen texture of the given size and reads it back.</summary>
    public static UiPixels Capture(int w, int h, string? pngName, Color? background, Action draw)
    {
        var target = Raylib.LoadRenderTexture(w, h);
        try
        {
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(background ?? new Color(0, 0, 0, 255));
            draw();
            Raylib.EndTextureMode();
            var image = Raylib.LoadImageFromTexture(target.Texture);
            Raylib.ImageFlipVertical(ref image); // GL textures are stored bottom-up
            if (pngName is not null) Raylib.ExportImage(image, System.IO.Path.Combine(OutputFolder(), pngName));
            var copy = new Color[w * h];
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++) copy[y * w + x] = Raylib.GetImageColor(image, x, y);
            Raylib.UnloadImage(image);
            return new UiPixels(w, h, copy);
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
        }
    }

    public static string OutputFolder()
    {
        var dir = System.IO.Path.Combine(AppContext.BaseDirectory, "ui-images");
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>How many pixels are not exactly those of <paramref name="other"/> at the same place.</summary>
    public int CountDiffering(UiPixels other)
    {
        int n = 0;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                if (!At(x, y).Equals(other.At(x, y))) n++;
        return n;
    }

    /// <summary>How many pixels in the area match.</summary>
    public int Count(Func<Color, bool> match, int x0 = 0, int y0 = 0, int x1 = -1, int y1 = -1)
    {
        if (x1 < 0) x1 = Width;
        if (y1 < 0) y1 = Height;
        int n = 0;
        for (int y = Math.Max(y0, 0); y < Math.Min(y1, Height); y++)
            for (int x = Math.Max(x0, 0); x < Math.Min(x1, Width); x++)
                if (match(At(x, y))) n++;
        return n;
    }
}
