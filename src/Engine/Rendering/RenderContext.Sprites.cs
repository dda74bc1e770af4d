namespace Leverage.Engine.Rendering;

/// <summary>The context's drawing outside the renderers: its sprite batch and the window's built-in font.</summary>
public sealed partial class RenderContext
{
    SpriteBatch? _sprites;
    GlyphAtlas? _builtInFont;

    /// <summary>
    /// The batch that draws sprites, text runs, lines and meshes with materials (the UI, particles, the overlay,
    /// notices, the platform stand-ins): <c>Scene.Graphics.Sprites</c>.
    /// </summary>
    public SpriteBatch Sprites => _sprites ??= new SpriteBatch(this);

    /// <summary>
    /// The window's built-in 10-pixel bitmap font (Latin letters, digits and punctuation), crisp at multiples of 10,
    /// for <see cref="SpriteBatch.Text"/>. It belongs to the window; needs GL.
    /// </summary>
    public GlyphAtlas BuiltInFont
    {
        get
        {
            RequireGl("The built-in font");
            if (_builtInFont is { IsCurrent: true } font) return font;
            _builtInFont = GlyphAtlas.FromWindowFont();
            // Setting its sampler bound raylib's font texture behind the GL state's back.
            Gl.ForgetTextures();
            return _builtInFont;
        }
    }

    /// <summary>Before <paramref name="texture"/> is freed: the batch draws what it gathered with it first.</summary>
    internal void FlushSpritesUsing(Texture texture) => _sprites?.FlushIfUsing(texture);

    void ReleaseSprites()
    {
        _sprites?.Release();
        _sprites = null;
        _builtInFont = null;
    }
}
