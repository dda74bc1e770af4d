namespace Leverage.Engine.Rendering;

/// <summary>An off-screen image that cameras and screen effects draw into.</summary>
public sealed class RenderTexture
{
    public int Width { get; internal set; }

    public int Height { get; internal set; }
}
