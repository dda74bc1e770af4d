namespace Leverage.Engine.Scenes;

public enum ScreenOrientation
{
    Portrait,
    Landscape,
}

/// <summary>The size of the window or off-screen target in pixels, kept current by the host.</summary>
public sealed class ScreenInfo
{
    public int Width { get; private set; } = 540;

    public int Height { get; private set; } = 960;

    /// <summary>Raised when the size changes (screen effects drop their buffers).</summary>
    public int Version { get; private set; }

    public ScreenOrientation Orientation => Height >= Width ? ScreenOrientation.Portrait : ScreenOrientation.Landscape;

    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A screen of {width}×{height} pixels has no area.");
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        Version++;
    }
}
