using Raylib_cs;
using Color = Leverage.Engine.Mathematics.Color;

namespace Leverage.Engine.Hosting;

/// <summary>
/// A copy of a frame's back buffer: 8-bit RGBA, rows from the bottom, so (x, y) are the engine's screen pixels
/// with the origin at the lower left, as pointers and the interface place things.
/// </summary>
public sealed class ScreenPixels
{
    readonly byte[] _rgba;

    ScreenPixels(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        _rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Every pixel as R, G, B, A bytes, row 0 at the bottom.</summary>
    public ReadOnlySpan<byte> Rgba => _rgba;

    /// <summary>The four bytes of the pixel at (<paramref name="x"/>, <paramref name="y"/>) from the lower left.</summary>
    public ReadOnlySpan<byte> At(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside the {Width}×{Height} picture.");
        return _rgba.AsSpan((y * Width + x) * 4, 4);
    }

    public Color GetPixel(int x, int y)
    {
        var p = At(x, y);
        return Color.FromBytes(p[0], p[1], p[2], p[3]);
    }

    /// <summary>Writes the picture as a PNG (the folder is created).</summary>
    public unsafe void SavePng(string path)
    {
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // PNG rows go from the top.
        var topDown = new byte[_rgba.Length];
        int row = Width * 4;
        for (int y = 0; y < Height; y++) _rgba.AsSpan(y * row, row).CopyTo(topDown.AsSpan((Height - 1 - y) * row, row));
        fixed (byte* data = topDown)
        {
            var image = new Image { Data = data, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            if (!Raylib.ExportImage(image, full)) throw new IOException($"Could not write the picture to {full}.");
        }
    }

    /// <summary>Copies an 8-bit RGBA image whose first row is the top (raylib's screen read-back).</summary>
    internal static unsafe ScreenPixels FromTopDown(in Image image)
    {
        if (image.Format != PixelFormat.UncompressedR8G8B8A8) throw new ArgumentException($"Expected 8-bit RGBA pixels, not {image.Format}.", nameof(image));
        int row = image.Width * 4;
        var rgba = new byte[row * image.Height];
        var source = new ReadOnlySpan<byte>(image.Data, rgba.Length);
        for (int y = 0; y < image.Height; y++) source.Slice((image.Height - 1 - y) * row, row).CopyTo(rgba.AsSpan(y * row, row));
        return new ScreenPixels(image.Width, image.Height, rgba);
    }
}
