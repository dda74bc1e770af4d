using System.Numerics;
using Leverage.Engine.Mathematics;
using Leverage.Engine.Rendering;
using Leverage.Engine.UI;
using Color = Leverage.Engine.Mathematics.Color;

namespace Leverage.Engine.Platform.Ads;

/// <summary>
/// Where things sit on a full-screen ad, in window pixels with the origin at the top left, y down (a rectangle's
/// X and Y are its top-left corner). Text sizes are em sizes in pixels; a line's "middle" is where it is centred.
/// </summary>
public readonly record struct FullscreenAdLayout(float Width, float Height, float Unit)
{
    public Vector2 CloseCentre => new(Width - 34 * Unit, 34 * Unit);

    public float CloseRadius => 17 * Unit;

    /// <summary>A window a fifth wider than tall sets the artwork on the left and the words on the right.</summary>
    public bool Landscape => Width > Height * 1.2f;

    public Vector2 ArtCentre => Landscape ? new(Width * 0.3f, Height * 0.47f) : new(Width * 0.5f, Height * 0.36f);

    public float ArtRadius => Landscape ? MathF.Min(Width * 0.5f, Height) * 0.3f : MathF.Min(Width * 0.27f, Height * 0.16f);

    /// <summary>The vertical line the title, the tagline and the call to action are centred on.</summary>
    public float TextCentreX => Landscape ? (TextLeft + Width - 20 * Unit) * 0.5f : Width * 0.5f;

    /// <summary>The widest a line of words may be; a longer one is set smaller.</summary>
    public float TextWidth => Landscape ? Width - 20 * Unit - TextLeft : Width - 40 * Unit;

    /// <summary>The soft band drawn behind the artwork.</summary>
    public float ArtBandRadius => ArtRadius * 1.25f;

    // In landscape the words begin right of the artwork's band.
    float TextLeft => ArtCentre.X + ArtBandRadius + 16 * Unit;

    public float TitleSize => MathF.Round(34 * Unit);

    public float TitleMiddle => Landscape ? Height * 0.38f : Height * 0.6f + TitleSize * 0.5f;

    public float TaglineSize => MathF.Round(18 * Unit);

    public float TaglineMiddle => TitleMiddle + TitleSize * 0.5f + 12 * Unit + TaglineSize * 0.5f;

    /// <summary>The "Ad" mark in the top left corner.</summary>
    public Rect Badge => AdService.BadgeAt(12 * Unit, 12 * Unit, 10 * Unit);

    public Rect CallToAction => new(TextCentreX - 110 * Unit, Landscape ? Height * 0.52f : Height * 0.76f, 220 * Unit, 54 * Unit);

    public float CallToActionSize => MathF.Round(22 * Unit);

    /// <summary>The close button's centre as a pointer position (pixels, origin lower left).</summary>
    public Vector2 ClosePointer => new(CloseCentre.X, Height - CloseCentre.Y);

    /// <summary>Whether a pointer (origin lower left) is on the close button; a little larger than drawn, for fingers.</summary>
    public bool CloseHit(Vector2 pointer, int screenHeight)
    {
        var p = new Vector2(pointer.X, screenHeight - pointer.Y);
        return Vector2.Distance(p, CloseCentre) <= CloseRadius + 10 * Unit;
    }
}

/// <summary>
/// The banner's strip across the whole width and the ad on it, top-left origin (X and Y are the top-left corner).
/// The ad is an adaptive banner: it spans the strip, so the background colour shows only while it loads. Its
/// artwork, words and button sit in <see cref="Content"/>, the middle of the ad at most 600 units wide.
/// </summary>
public readonly record struct BannerLayout(Rect Strip, Rect Ad, float Unit)
{
    /// <summary>Whether a pointer (origin lower left) is on the strip.</summary>
    public bool Contains(Vector2 pointer, int screenHeight)
    {
        float y = screenHeight - pointer.Y;
        return pointer.X >= Strip.X && pointer.X < Strip.X + Strip.Width && y >= Strip.Y && y < Strip.Y + Strip.Height;
    }

    public Rect Content
    {
        get
        {
            float w = MathF.Min(Ad.Width, 600 * Unit);
            return new Rect(Ad.X + (Ad.Width - w) * 0.5f, Ad.Y, w, Ad.Height);
        }
    }

    public Vector2 ArtCentre => new(Content.X + Ad.Height * 0.55f, Ad.Y + Ad.Height * 0.5f);

    public float ArtRadius => Ad.Height * 0.36f;

    /// <summary>Where the words begin, right of the artwork: the "Ad" badge, then the title beside it.</summary>
    public float TextLeft => Content.X + Ad.Height * 1.1f;

    public Rect Badge => AdService.BadgeAt(TextLeft, TitleMiddle - AdService.BadgeHeight(TitleSize * 0.6f) * 0.5f, TitleSize * 0.6f);

    public float TitleLeft => Badge.XMax + MathF.Round(TitleSize * 0.3f);

    /// <summary>Where the words must end, short of the button.</summary>
    public float TextRight => CallToAction.X - 8 * Unit;

    public float TitleSize => MathF.Round(15 * Unit);

    public float TitleMiddle => Ad.Y + Ad.Height * 0.36f;

    public float TaglineSize => MathF.Round(10.5f * Unit);

    public float TaglineMiddle => Ad.Y + Ad.Height * 0.7f;

    public Rect CallToAction => new(Content.XMax - 74 * Unit, Ad.Y + (Ad.Height - 26 * Unit) * 0.5f, 64 * Unit, 26 * Unit);

    public float CallToActionSize => MathF.Round(11 * Unit);
}

public sealed partial class AdService
{
    static readonly string[] Numbers = BuildNumbers(61, "");
    static readonly string[] RewardIn = BuildNumbers(61, "Reward in ");

    public static FullscreenAdLayout FullscreenLayoutFor(int width, int height)
        => new(width, height, MathF.Max(0.5f, MathF.Min(width / 360f, height / 640f)));

    /// <summary>
    /// The banner at a window size: 50 units tall across the whole width, a unit being a 360th of the width (a
    /// phone's width in density-independent pixels) and at most a 560th of the height, so that a landscape window
    /// gets a low strip that leaves the game's bottom row of buttons free.
    /// </summary>
    public static BannerLayout BannerLayoutFor(int width, int height, BannerPosition position)
    {
        float unit = MathF.Max(0.5f, MathF.Min(width / 360f, height / 560f));
        float h = MathF.Round(50 * unit);
        float y = position == BannerPosition.BottomCenter ? height - h : 0;
        var strip = new Rect(0, y, width, h);
        return new BannerLayout(strip, strip, unit);
    }

    /// <summary>True when a banner was created for the unit.</summary>
    public bool IsBannerCreated(string adUnitId) => _banners.ContainsKey(adUnitId);

    public bool IsBannerVisible(string adUnitId) => _banners.TryGetValue(adUnitId, out var b) && b.Visible;

    public bool IsBannerLoaded(string adUnitId) => _banners.TryGetValue(adUnitId, out var b) && b.State == BannerState.Loaded;

    public BannerPosition? BannerPositionOf(string adUnitId) => _banners.TryGetValue(adUnitId, out var b) ? b.Position : null;

    public Color? BannerBackground(string adUnitId) => _banners.TryGetValue(adUnitId, out var b) ? b.Background : null;

    /// <summary>The house ad on the unit's banner, null before it has loaded one.</summary>
    public HouseAd? BannerAd(string adUnitId) => _banners.TryGetValue(adUnitId, out var b) ? b.Ad : null;

    /// <summary>Draws the banner and the full-screen ad over everything else, in window pixels from the top left.</summary>
    protected override void Render()
    {
        if (!Scene.RenderingEnabled) return;
        int w = Scene.Screen.Width, h = Scene.Screen.Height;
        var banner = VisibleBanner();
        bool fullscreen = _showingUnit?.Ad is not null && _showingPlacement is not null;
        if (banner is null && !fullscreen) return;
        var batch = Scene.Graphics.Sprites;
        batch.BeginScreen(w, h, ScreenOrigin.TopLeft);
        try
        {
            if (banner is not null) DrawBanner(batch, banner, BannerLayoutFor(w, h, banner.Position));
            if (_showingUnit?.Ad is { } ad && _showingPlacement is { } placement)
                DrawFullscreen(batch, ad, placement.Format, FullscreenLayoutFor(w, h), Now - _shownAt);
        }
        finally
        {
            batch.End();
        }
    }

    void DrawBanner(SpriteBatch batch, BannerUnit banner, BannerLayout layout)
    {
        // The colour the game chose shows while the ad loads; a loaded ad covers the whole strip.
        if (banner.Background.A > 0) batch.FillRectangle(layout.Strip, banner.Background);
        if (banner.State != BannerState.Loaded || banner.Ad is not { } ad) return;
        var r = layout.Ad;
        float u = layout.Unit;
        batch.FillRectangle(r, ad.Background);
        // A hairline where the ad meets the game.
        var edgeY = layout.Strip.Y == 0 ? r.YMax - MathF.Max(1, u) : r.Y;
        batch.FillRectangle(new Rect(r.X, edgeY, r.Width, MathF.Max(1, MathF.Round(u))), ad.Text.WithAlpha(0.18f));
        DrawArt(batch, ad, layout.ArtCentre, layout.ArtRadius);

        // The "Ad" badge leads the title, as native ads carry it.
        DrawAdMark(batch, layout.Badge, ad);
        DrawLine(batch, ad.Name, layout.TitleLeft, layout.TitleMiddle, Fit(batch, ad.Name, layout.TitleSize, layout.TextRight - layout.TitleLeft, bold: true), ad.Text, bold: true);
        float width = layout.TextRight - layout.TextLeft;
        DrawLine(batch, ad.Tagline, layout.TextLeft, layout.TaglineMiddle, Fit(batch, ad.Tagline, layout.TaglineSize, width, bold: false), ad.Text.WithAlpha(0.85f), bold: false);

        var cta = layout.CallToAction;
        FillRounded(batch, cta, 1f, 8, ad.Accent);
        DrawCentred(batch, "PLAY", cta.Center.X, cta.Center.Y, Fit(batch, "PLAY", layout.CallToActionSize, cta.Width - 8 * u, bold: true), OnAccent(ad), bold: true);

    }

    void DrawFullscreen(SpriteBatch batch, HouseAd ad, AdFormat format, FullscreenAdLayout layout, double shownFor)
    {
        float u = layout.Unit;
        var ink = Catalogue.Ink;
        batch.FillRectangle(new Rect(0, 0, (int)layout.Width, (int)layout.Height), ad.Background);
        // A soft band behind the artwork.
        batch.FillCircle(layout.ArtCentre, layout.ArtBandRadius, Color.Lerp(ad.Background, ad.Accent, 0.12f), 72);
        DrawArt(batch, ad, layout.ArtCentre, layout.ArtRadius);

        float x = layout.TextCentreX;
        DrawCentred(batch, ad.Name, x, layout.TitleMiddle, Fit(batch, ad.Name, layout.TitleSize, layout.TextWidth, bold: true), ad.Text, bold: true);
        DrawCentred(batch, ad.Tagline, x, layout.TaglineMiddle, Fit(batch, ad.Tagline, layout.TaglineSize, layout.TextWidth, bold: false), ad.Text.WithAlpha(0.85f), bold: false);

        var cta = layout.CallToAction;
        FillRounded(batch, cta, 1f, 12, ad.Accent);
        DrawCentred(batch, "PLAY FREE", cta.Center.X, cta.Center.Y, Fit(batch, "PLAY FREE", layout.CallToActionSize, cta.Width - 24 * u, bold: true), OnAccent(ad), bold: true);

        DrawAdMark(batch, layout.Badge, ad);
        if (format == AdFormat.Interstitial)
        {
            double left = Settings.InterstitialCountdownSeconds - shownFor;
            var c = layout.CloseCentre;
            // An outline keeps the button visible on a background as dark as the ink.
            batch.FillCircle(c, layout.CloseRadius + MathF.Max(1.5f, 1.5f * u), Color.White.WithAlpha(0.55f), 48);
            batch.FillCircle(c, layout.CloseRadius, ink.WithAlpha(0.9f), 48);
            if (left > 0)
                DrawCentred(batch, Number((int)Math.Ceiling(left)), c.X, c.Y, MathF.Round(16 * u), Color.White, bold: true);
            else
            {
                float k = layout.CloseRadius * 0.42f;
                float thick = MathF.Max(2, 3 * u);
                batch.FillLine(c + new Vector2(-k, -k), c + new Vector2(k, k), thick, Color.White);
                batch.FillLine(c + new Vector2(-k, k), c + new Vector2(k, -k), thick, Color.White);
            }
        }
        else
        {
            double left = Settings.RewardedSeconds - shownFor;
            int n = (int)Math.Ceiling(left);
            string text = left <= 0 ? "Reward granted" : n < RewardIn.Length ? RewardIn[n] : "Reward in " + Number(n);
            float size = MathF.Round(18 * u);
            float barH = MathF.Round(size + 22 * u);
            batch.FillRectangle(new Rect(0, (int)(layout.Height - barH), (int)layout.Width, (int)barH), ink.WithAlpha(0.92f));
            DrawCentred(batch, text, layout.Width * 0.5f, layout.Height - barH * 0.5f, size, Color.White, bold: true);
            float progress = (float)Math.Clamp(shownFor / Math.Max(Settings.RewardedSeconds, 1e-6), 0, 1);
            batch.FillRectangle(new Rect(0, (int)(layout.Height - 4 * u), (int)(layout.Width * progress), (int)MathF.Max(2, 4 * u)), ad.Accent);
        }
    }

    void DrawArt(SpriteBatch batch, HouseAd ad, Vector2 c, float r)
    {
        float t = (float)Now;
        switch (ad.Motif)
        {
            case HouseAdMotif.Blocks:
                {
                    float bw = r * 0.9f, bh = r * 0.28f;
                    for (int i = 0; i < 5; i++)
                    {
                        float sway = MathF.Sin(t * 1.6f + i * 0.7f) * r * 0.04f * i;
                        float y = c.Y + r * 0.75f - (i + 1) * bh * 1.08f;
                        float width = bw * (1f - i * 0.09f);
                        FillRounded(batch, new Rect(c.X - width * 0.5f + sway, y, width, bh), 0.3f, 6, i % 2 == 0 ? ad.Accent : ad.Secondary);
                    }
                    batch.FillRectangle(new Rect((int)(c.X - r), (int)(c.Y + r * 0.75f), (int)(r * 2), (int)MathF.Max(2, r * 0.05f)), ad.Text.WithAlpha(0.5f));
                    break;
                }
            case HouseAdMotif.Rings:
                {
                    float phase = (t * 0.35f) % 1f;
                    for (int i = 0; i < 4; i++)
                    {
                        float k = (i + phase) / 4f;
                        float radius = r * (0.2f + 0.8f * k);
                        float alpha = 1f - k;
                        var colour = i % 2 == 0 ? ad.Accent : ad.Secondary;
                        batch.FillRing(c, radius - MathF.Max(2, r * 0.05f), radius, colour.WithAlpha(alpha), 48);
                    }
                    batch.FillCircle(c, r * 0.14f, ad.Accent);
                    break;
                }
            case HouseAdMotif.Orbit:
                {
                    batch.FillCircle(c, r * 0.45f, ad.Accent);
                    batch.FillCircle(c + new Vector2(-r * 0.12f, -r * 0.12f), r * 0.12f, Color.Lerp(ad.Accent, Color.White, 0.35f));
                    for (int i = 0; i < 3; i++)
                        batch.EllipseOutline(new Vector2((int)c.X, (int)c.Y), new Vector2(r * (0.95f + i * 0.01f), r * (0.3f + i * 0.01f)), ad.Secondary);
                    float a = t * 1.4f;
                    var moon = c + new Vector2(MathF.Cos(a) * r * 0.95f, MathF.Sin(a) * r * 0.3f);
                    batch.FillCircle(moon, r * 0.11f, ad.Secondary);
                    break;
                }
            default:
                {
                    for (int i = 0; i < 4; i++)
                    {
                        float y = c.Y - r * 0.45f + i * r * 0.3f;
                        float len = r * (0.5f + 0.4f * MathF.Abs(MathF.Sin(t * 2f + i)));
                        FillRounded(batch, new Rect(c.X - r, y, len, r * 0.1f), 1f, 6, i % 2 == 0 ? ad.Secondary : ad.Accent);
                    }
                    // A paper plane.
                    var tip = new Vector3(c + new Vector2(r * 0.95f, -r * 0.1f), 0f);
                    var back = new Vector3(c + new Vector2(-r * 0.1f, -r * 0.55f), 0f);
                    var bottom = new Vector3(c + new Vector2(r * 0.05f, r * 0.45f), 0f);
                    var fold = new Vector3(c + new Vector2(r * 0.2f, -r * 0.05f), 0f);
                    batch.Triangle(null, tip, Vector2.Zero, back, Vector2.Zero, fold, Vector2.Zero, ad.Accent);
                    batch.Triangle(null, tip, Vector2.Zero, fold, Vector2.Zero, bottom, Vector2.Zero, Color.Lerp(ad.Accent, Color.Black, 0.25f));
                    break;
                }
        }
    }

    /// <summary>The "Ad" mark real ads carry: a badge in the ad's text colour with the word cut out in its background.</summary>
    static void DrawAdMark(SpriteBatch batch, Rect box, HouseAd ad)
    {
        FillRounded(batch, box, 0.45f, 4, ad.Text.WithAlpha(0.85f));
        DrawCentred(batch, "Ad", box.Center.X, box.Center.Y, BadgeTextSize(box.Height), ad.Background, bold: true);
    }

    // The badge's box for a text of an em size: wide enough for "Ad" in the game's face with room either side.
    internal static float BadgeHeight(float em) => MathF.Round(MathF.Round(em) * 1.55f);

    internal static Rect BadgeAt(float x, float y, float em) => new(MathF.Round(x), MathF.Round(y), MathF.Round(MathF.Round(em) * 2.1f), BadgeHeight(em));

    static float BadgeTextSize(float boxHeight) => MathF.Round(boxHeight / 1.55f);

    /// <summary>A rounded rectangle whose corner radius is <paramref name="roundness"/> of half its shorter side.</summary>
    static void FillRounded(SpriteBatch batch, Rect r, float roundness, int segments, Color colour) =>
        batch.FillRoundedRectangle(r, MathF.Min(r.Width, r.Height) * roundness * 0.5f, segments, colour);

    /// <summary>The label colour of the call to action: whichever of the ad's own colours, the ink and white stands out most on the accent.</summary>
    internal Color OnAccent(HouseAd ad) => OnAccent(ad, Catalogue.Ink);

    internal static Color OnAccent(HouseAd ad, Color ink)
    {
        var best = ad.Background;
        foreach (var candidate in (ReadOnlySpan<Color>)[ad.Text, ink, Color.White])
            if (Contrast(candidate, ad.Accent) > Contrast(best, ad.Accent)) best = candidate;
        return best;
    }

    /// <summary>The contrast ratio of two opaque colours, 1 to 21 (the web's accessibility measure).</summary>
    internal static float Contrast(Color a, Color b)
    {
        float la = Luminance(a), lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    static float Luminance(Color c)
    {
        static float Linear(float v) => v <= 0.03928f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        return 0.2126f * Linear(c.R) + 0.7152f * Linear(c.G) + 0.0722f * Linear(c.B);
    }

    // Ad texts are set in the game's own face (the shipped Noto Sans CJK), as text runs of its glyph atlases: each
    // run is drawn at its atlas's size, so glyphs land one texel to a pixel. Nothing here allocates once a text has
    // been drawn at a size.
    static Font Face => FontLibrary.Default;

    /// <summary>A line of text as it will be drawn: the atlas it is set in and its width there.</summary>
    internal readonly record struct TextLine(GlyphAtlas Atlas, float Width)
    {
        /// <summary>The width the line covers, with the second copy of a bold line a 24th of an em to the right.</summary>
        public float Drawn(bool bold) => Width + (bold ? Face.EmOfRun(Atlas.Size) / 24f : 0f);
    }

    /// <summary>The smallest em an ad's text is shrunk to.</summary>
    internal const float SmallestEm = 6f;

    internal static TextLine Set(SpriteBatch batch, string text, float em)
    {
        var atlas = Face.RunAtlas(batch.Graphics, em, text);
        return new TextLine(atlas, atlas.Measure(text, atlas.Size, 0f));
    }

    /// <summary>
    /// The line set at <paramref name="em"/>, or at the largest smaller atlas in which it fits in
    /// <paramref name="width"/> as drawn (bold or not), down to <see cref="SmallestEm"/>. Atlas sizes round up in
    /// steps, so a size shrunk in proportion alone may land on an atlas that is still too wide, or one step too small.
    /// </summary>
    internal static TextLine Fit(SpriteBatch batch, string text, float em, float width, bool bold)
    {
        var line = Set(batch, text, em);
        if (line.Drawn(bold) <= width) return line;
        int full = line.Atlas.Size;
        // A line's width grows with its atlas's size almost in proportion: start there, then step by one atlas.
        line = Set(batch, text, MathF.Max(SmallestEm, EmOf(full * width / line.Drawn(bold))));
        while (line.Drawn(bold) > width)
        {
            var smaller = Set(batch, text, MathF.Max(SmallestEm, EmBelow(line.Atlas.Size)));
            if (smaller.Atlas.Size >= line.Atlas.Size) break;
            line = smaller;
        }
        while (line.Drawn(bold) <= width)
        {
            var larger = Set(batch, text, EmOf(line.Atlas.Size + 1));
            if (larger.Atlas.Size >= full || larger.Drawn(bold) > width) break;
            line = larger;
        }
        return line;
    }

    static float EmOf(float atlasSize) => atlasSize / Face.RasterSizePerEm;

    /// <summary>The em of the next atlas size below <paramref name="atlasSize"/>.</summary>
    static float EmBelow(int atlasSize)
    {
        int size = atlasSize - 1;
        while (size > 1 && Font.AtlasSizeFor(size) >= atlasSize) size--;
        return EmOf(size);
    }

    /// <summary>One line from <paramref name="left"/>, centred on <paramref name="middle"/>; bold draws it twice, a 24th of an em apart, as the UI's texts do.</summary>
    static void DrawLine(SpriteBatch batch, string text, float left, float middle, TextLine line, Color colour, bool bold)
    {
        float size = line.Atlas.Size;
        var at = new Vector2(MathF.Round(left), MathF.Round(middle - Face.RunMiddle(size)));
        batch.Text(line.Atlas, text, at, size, 0f, colour);
        if (bold) batch.Text(line.Atlas, text, at + new Vector2(Face.EmOfRun(size) / 24f, 0f), size, 0f, colour);
    }

    static void DrawCentred(SpriteBatch batch, string text, float centreX, float middle, float em, Color colour, bool bold) =>
        DrawCentred(batch, text, centreX, middle, Set(batch, text, em), colour, bold);

    static void DrawCentred(SpriteBatch batch, string text, float centreX, float middle, TextLine line, Color colour, bool bold)
    {
        DrawLine(batch, text, centreX - line.Drawn(bold) * 0.5f, middle, line, colour, bold);
    }

    static string Number(int n) => n >= 0 && n < Numbers.Length ? Numbers[n] : n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    // Countdown texts made once: nothing is built per frame while an ad shows.
    static string[] BuildNumbers(int count, string prefix)
    {
        var numbers = new string[count];
        for (int i = 0; i < count; i++) numbers[i] = prefix + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return numbers;
    }
}
