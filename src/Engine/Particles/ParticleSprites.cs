using Leverage.Engine.Rendering;
using Color = Leverage.Engine.Mathematics.Color;

namespace Leverage.Engine.Particles;

/// <summary>The picture each particle shows.</summary>
public enum ParticleSprite
{
    /// <summary>A round dot with a soft edge (sparks, dust, coins' glitter).</summary>
    SoftDot,
    /// <summary>A plain filled square, or a rectangle with an aspect (confetti).</summary>
    Square,
}

/// <summary>
/// The particle sprites' textures, generated procedurally on first use and owned by one scene's particle
/// simulation, which releases them when the scene ends. Only made while a GL context exists.
/// </summary>
internal sealed class ParticleSprites : IDisposable
{
    const int DotSize = 64;
    Texture2D? _dot;
    Texture2D? _square;

    public Texture2D Get(RenderContext graphics, ParticleSprite sprite)
    {
        if (_dot is null || _square is null || !_dot.IsUploaded) Make(graphics);
        return sprite == ParticleSprite.SoftDot ? _dot! : _square!;
    }

    void Make(RenderContext graphics)
    {
        Dispose();
        var pixels = new Color[DotSize * DotSize];
        float c = (DotSize - 1) / 2f;
        for (int y = 0; y < DotSize; y++)
        {
            for (int x = 0; x < DotSize; x++)
            {
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / (DotSize / 2f);
                // Full in the middle, a smooth fall to nothing at the rim: smoothstep of the distance.
                float t = Math.Clamp((1f - d) / 0.6f, 0f, 1f);
                float a = t * t * (3f - 2f * t);
                pixels[y * DotSize + x] = Color.FromBytes(255, 255, 255, (byte)MathF.Round(a * 255f));
            }
        }
        _dot = Texture2D.FromPixels(graphics, DotSize, DotSize, pixels, "ParticleDot");
        Span<Color> white = stackalloc Color[4 * 4];
        white.Fill(Color.White);
        _square = Texture2D.FromPixels(graphics, 4, 4, white, "ParticleSquare");
    }

    public void Dispose()
    {
        if (_dot is null || _square is null) return;
        _dot.Dispose();
        _square.Dispose();
        _dot = _square = null;
    }
}
