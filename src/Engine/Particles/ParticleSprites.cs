using Raylib_cs;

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
/// The particle sprites' GL textures, generated procedurally on first use and owned by one scene's particle
/// simulation, which releases them when the scene ends. Only made while a GL context exists.
/// </summary>
internal sealed class ParticleSprites : IDisposable
{
    const int DotSize = 64;
    Texture2D _dot;
    Texture2D _square;
    bool _made;

    /// <summary>GL textures currently held by all sprite sets (the soak test watches it).</summary>
    public static int LiveTextures { get; private set; }

    public Texture2D Get(ParticleSprite sprite)
    {
        if (!_made) Make();
        return sprite == ParticleSprite.SoftDot ? _dot : _square;
    }

    unsafe void Make()
    {
        _made = true;
        var pixels = new byte[DotSize * DotSize * 4];
        float c = (DotSize - 1) / 2f;
        for (int y = 0; y < DotSize; y++)
        {
            for (int x = 0; x < DotSize; x++)
            {
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / (DotSize / 2f);
                // Full in the middle, a smooth fall to nothing at the rim: smoothstep of the distance.
                float t = Math.Clamp((1f - d) / 0.6f, 0f, 1f);
                float a = t * t * (3f - 2f * t);
                int i = (y * DotSize + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)MathF.Round(a * 255f);
            }
        }
        fixed (byte* p = pixels)
        {
            var image = new Image { Data = p, Width = DotSize, Height = DotSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            _dot = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(_dot, TextureFilter.Bilinear);
        byte* white = stackalloc byte[4 * 4 * 4];
        for (int i = 0; i < 64; i++) white[i] = 255;
        var square = new Image { Data = white, Width = 4, Height = 4, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        _square = Raylib.LoadTextureFromImage(square);
        LiveTextures += 2;
    }

    public void Dispose()
    {
        if (!_made) return;
        _made = false;
        Raylib.UnloadTexture(_dot);
        Raylib.UnloadTexture(_square);
        LiveTextures -= 2;
    }
}
