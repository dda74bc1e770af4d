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

    /// <summary>Counts size changes (a cheap check for code that looks once a frame).</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Raised once per change of size, after <see cref="Width"/> and <see cref="Height"/> hold the new one. Hosts
    /// resize between frames, before input is sampled, so handlers (screen effects dropping their buffers) run
    /// outside any frame; a handler that unsubscribes itself while the event runs is safe.
    /// </summary>
    public event Action<ScreenInfo>? Resized;

    /// <summary>Portrait when the screen is at least as tall as it is wide.</summary>
    public ScreenOrientation Orientation => Height >= Width ? ScreenOrientation.Portrait : ScreenOrientation.Landscape;

    /// <summary>The orientation the game last asked to be locked to, or null when it never asked.</summary>
    /// <remarks>
    /// A desktop window does not turn: the hosts keep the request here and otherwise ignore it, so the size (and
    /// <see cref="Orientation"/>) stays the window's.
    /// </remarks>
    public ScreenOrientation? RequestedOrientation { get; private set; }

    /// <summary>Asks for the screen to be locked to <paramref name="orientation"/> (a handheld would turn to it).</summary>
    public void RequestOrientation(ScreenOrientation orientation)
    {
        if (!Enum.IsDefined(orientation)) throw new ArgumentOutOfRangeException(nameof(orientation), orientation, "Not a screen orientation.");
        RequestedOrientation = orientation;
    }

    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A screen of {width}×{height} pixels has no area.");
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        Version++;
        Resized?.Invoke(this);
    }
}
