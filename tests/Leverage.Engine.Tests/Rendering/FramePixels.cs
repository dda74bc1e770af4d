using Leverage.Engine.Hosting;
using Raylib_cs;

namespace Leverage.Engine.Tests.Rendering;

/// <summary>
/// A copy of the window's back buffer taken before the frame is shown, read with the origin at the lower left
/// (the engine's screen pixels). Checks are tolerant: colour distance and counts of matching pixels in a box.
/// </summary>
public sealed class FramePixels
{
    readonly Color[] _pixels;

    FramePixels(int width, int height, Color[] pixels)
    {
        Width = width;
        Height = height;
        _pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Runs one drawn frame of <paramref name="host"/> and keeps what it drew.</summary>
    public static FramePixels Capture(GameHost host) => From(host.RunFrameAndCapture());

    public static FramePixels From(ScreenPixels screen)
    {
        // Stored top row first, as the pictures are saved.
        var pixels = new Color[screen.Width * screen.Height];
        for (int y = 0; y < screen.Height; y++)
        {
            for (int x = 0; x < screen.Width; x++)
            {
                var p = screen.At(x, y);
                pixels[(screen.Height - 1 - y) * screen.Width + x] = new Color(p[0], p[1], p[2], p[3]);
            }
        }
        return new FramePixels(screen.Width, screen.Height, pixels);
    }

    /// <summary>The pixel at (x, y) pixels from the lower left.</summary>
    public Color At(int x, int y) => _pixels[(Height - 1 - y) * Width + x];

    /// <summary>Largest per-channel difference of two colours (alpha ignored).</summary>
    public static int Distance(Color a, Color b) => Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));

    /// <summary>How many pixels of the box [x0, x1) × [y0, y1) (lower-left origin) are within <paramref name="tolerance"/> of <paramref name="colour"/>.</summary>
    public int CountNear(Color colour, int tolerance, int x0, int y0, int x1, int y1) =>
        Count(c => Distance(c, colour) <= tolerance, x0, y0, x1, y1);

    /// <summary>How many pixels differ from those of <paramref name="other"/>, of the same size, by more than <paramref name="tolerance"/>.</summary>
    public int CountDiffering(FramePixels other, int tolerance)
    {
        Assert.Equal((Width, Height), (other.Width, other.Height));
        int n = 0;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                if (Distance(At(x, y), other.At(x, y)) > tolerance) n++;
        return n;
    }

    public int Count(Func<Color, bool> match, int x0, int y0, int x1, int y1)
    {
        int n = 0;
        for (int y = Math.Max(y0, 0); y < Math.Min(y1, Height); y++)
            for (int x = Math.Max(x0, 0); x < Math.Min(x1, Width); x++)
                if (match(At(x, y))) n++;
        return n;
    }

    /// <summary>Saves the picture as a PNG in the test output folder and returns its path.</summary>
    public string Save(string name)
    {
        string dir = Path.Combine(AppContext.BaseDirectory, "frames");
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, name);
        var image = Raylib.GenImageColor(Width, Height, new Color(0, 0, 0, 255));
        try
        {
            for (int y = 0; y < Height; y++)
                for (int x = 0; x < Width; x++) Raylib.ImageDrawPixel(ref image, x, y, _pixels[y * Width + x]);
            Raylib.ExportImage(image, path);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        return path;
    }

    /// <summary>Asserts <paramref name="condition"/>; when it fails, saves the picture first and names it in the message.</summary>
    public void Check(bool condition, string what, string png)
    {
        if (condition) return;
        Assert.Fail($"{what} (picture saved to {Save(png)})");
    }
}
