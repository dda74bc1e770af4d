using System.Numerics;
using Leverage.Engine.Mathematics;
using Leverage.Engine.Rendering;
using Color = Leverage.Engine.Mathematics.Color;

namespace Leverage.Engine.Platform.Ads;

/// <summary>
/// Where things sit on a full-screen ad, in window pixels with the origin at the top left, y down (a rectangle's
/// X and Y are its top-left corner).
/// </summary>
public readonly record struct FullscreenAdLayout(float Width, float Height, float Unit)
{
    public Vector2 CloseCentre => new(Width - 34 * Unit, 34 * Unit);

    public float CloseRadius => 17 * Unit;

    public Vector2 ArtCentre => new(Width * 0.5f, Height * 0.36f);

    public float ArtRadius => MathF.Min(Width, Height) * 0.27f;

    public float TitleY => Height * 0.6f;

    public Rect CallToAction => new(Width * 0.5f - 110 * Unit, Height * 0.76f, 220 * Unit, 54 * Unit);

    /// <summary>The close button's centre as a pointer position (pixels, origin lower left).</summary>
    public Vector2 ClosePointer => new(CloseCentre.X, Height - CloseCentre.Y);

    /// <summary>Whether a pointer (origin lower left) is on the close button; a little larger than drawn, for fingers.</summary>
    public bool CloseHit(Vector2 pointer, int screenHeight)
    {
        var p = new Vector2(pointer.X, screenHeight - pointer.Y);
        return Vector2.Distance(p, CloseCentre) <= CloseRadius + 10 * Unit;
    }
}

/// <summary>The banner's strip (the whole width) and the ad in its middle, top-left origin (X and Y are the top-left corner).</summary>
public readonly record struct BannerLayout(Rect Strip, Rect Ad)
{
    /// <summary>Whether a pointer (origin lower left) is on the strip.</summary>
    public bool Contains(Vector2 pointer, int screenHeight)
    {
        float y = screenHeight - pointer.Y;
        return pointer.X >= Strip.X && pointer.X < Strip.X + Strip.Width && y >= Strip.Y && y < Strip.Y + Strip.Height;
    }
}

public sealed partial class AdService
{
    static readonly string[] Numbers = BuildNumbers(61, "");
    static readonly string[] RewardIn = BuildNumbers(61, "Reward in ");

    public static FullscreenAdLayout FullscreenLayoutFor(int width, int height)
        => new(width, height, MathF.Max(0.5f, MathF.Min(width / 360f, height / 640f)));

    /// <summary>A 320×50 banner scaled with the screen (up to twice), on a strip across the whole width.</summary>
    public static BannerLayout BannerLayoutFor(int width, int height, BannerPosition position)
    {
        float scale = Math.Clamp(width / 360f, 1f, 2f);
        float h = MathF.Round(50 * scale);
        float y = position == BannerPosition.BottomCenter ? height - h : 0;
        float w = MathF.Min(width, 320 * scale);
        return new BannerLayout(new Rect(0, y, width, h), new Rect((width - w) * 0.5f, y, w, h));
    }

    /// <summary>True when a banner was created for the unit.</summary>
    public bool IsBannerCreated(string adUnitId) => _banners.ContainsKey(adUnitId);

    public bool IsBannerVisible(string adUnitId) => _banners.TryGetValue(adUnitId, out var b) && b.Visible;

    public bool IsBannerLoaded(string adUnitId) => _banners.TryGetValue(adUnitId, out var b) && b.State == BannerState.Loaded;

    public BannerPosition? BannerPositionOf(string adUnitId) => _banners.TryGetValue(adUnitId, out var b) ? b.Position : null;

    public Color? BannerBackground(string adUnitId) => _banners.TryGetValue(adUnitId, out var b) ? b.Background : null;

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
        if (banner.Background.A > 0) batch.FillRectangle(layout.Strip, banner.Background);
        if (banner.State != BannerState.Loaded || banner.Ad is not { } ad) return;
        var r = layout.Ad;
        batch.FillRectangle(r, ad.Background);
        float art = r.Height * 0.36f;
        DrawArt(batch, ad, new Vector2(r.X + r.Height * 0.55f, r.Y + r.Height * 0.5f), art);
        int titleSize = r.Height >= 80 ? 20 : 10;
        float textX = r.X + r.Height * 1.1f;
        DrawLabel(batch, ad.Name, (int)textX, (int)(r.Y + r.Height * 0.5f - titleSize - 2), titleSize, ad.Text);
        DrawLabel(batch, ad.Tagline, (int)textX, (int)(r.Y + r.Height * 0.5f + 3), 10, ad.Text.WithAlpha(0.8f));
        DrawAdMark(batch, r.X + r.Width - 22, r.Y + 4, 1f, ad);
    }

    void DrawFullscreen(SpriteBatch batch, HouseAd ad, AdFormat format, FullscreenAdLayout layout, double shownFor)
    {
        float u = layout.Unit;
        batch.FillRectangle(new Rect(0, 0, (int)layout.Width, (int)layout.Height), ad.Background);
        // A soft band behind the artwork.
        batch.FillCircle(layout.ArtCentre, layout.ArtRadius * 1.25f, Color.Lerp(ad.Background, ad.Accent, 0.12f));
        DrawArt(batch, ad, layout.ArtCentre, layout.ArtRadius);

        int titleSize = Snap(34 * u);
        DrawCentred(batch, ad.Name, layout.TitleY, titleSize, ad.Text, layout.Width);
        DrawCentred(batch, ad.Tagline, layout.TitleY + titleSize + 12 * u, Snap(18 * u), ad.Text.WithAlpha(0.85f), layout.Width);

        var cta = layout.CallToAction;
        FillRounded(batch, cta, 0.5f, 12, ad.Accent);
        int ctaSize = Snap(22 * u);
        DrawCentred(batch, "PLAY FREE", cta.Y + (cta.Height - ctaSize) * 0.5f, ctaSize, ad.Background, layout.Width);

        DrawAdMark(batch, 12 * u, 12 * u, u, ad);
        if (format == AdFormat.Interstitial)
        {
            double left = Settings.InterstitialCountdownSeconds - shownFor;
            var c = layout.CloseCentre;
            batch.FillCircle(c, layout.CloseRadius, new Color(0, 0, 0, 0.55f));
            if (left > 0)
            {
                string n = Number((int)Math.Ceiling(left));
                int size = Snap(16 * u);
                DrawLabel(batch, n, (int)(c.X - MeasureLabel(batch, n, size) * 0.5f), (int)(c.Y - size * 0.5f), size, Color.White);
            }
            else
            {
                float k = layout.CloseRadius * 0.45f;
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
            int size = Snap(18 * u);
            float barH = size + 18 * u;
            batch.FillRectangle(new Rect(0, (int)(layout.Height - barH), (int)layout.Width, (int)barH), new Color(0, 0, 0, 0.45f));
            DrawCentred(batch, text, layout.Height - barH + 9 * u, size, Color.White, layout.Width);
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

    /// <summary>The "Ad" mark in a corner, as real ads carry.</summary>
    static void DrawAdMark(SpriteBatch batch, float x, float y, float u, HouseAd ad)
    {
        int size = Snap(10 * u);
        float pad = size * 0.4f;
        float w = MeasureLabel(batch, "Ad", size) + 2 * pad;
        FillRounded(batch, new Rect(x, y, w, size + pad), 0.3f, 4, ad.Text.WithAlpha(0.85f));
        DrawLabel(batch, "Ad", (int)(x + pad), (int)(y + pad * 0.5f), size, ad.Background);
    }

    static void DrawCentred(SpriteBatch batch, string text, float y, int size, Color colour, float width)
    {
        int w = MeasureLabel(batch, text, size);
        DrawLabel(batch, text, (int)((width - w) * 0.5f), (int)y, size, colour);
    }

    /// <summary>A rounded rectangle whose corner radius is <paramref name="roundness"/> of half its shorter side.</summary>
    static void FillRounded(SpriteBatch batch, Rect r, float roundness, int segments, Color colour) =>
        batch.FillRoundedRectangle(r, MathF.Min(r.Width, r.Height) * roundness * 0.5f, segments, colour);

    // Ad texts are in the window's built-in bitmap font, a tenth of the size apart, at whole pixels.
    static void DrawLabel(SpriteBatch batch, string text, int x, int y, int size, Color colour) =>
        batch.Text(batch.Graphics.BuiltInFont, text, new Vector2(x, y), size, size / 10, colour);

    static int MeasureLabel(SpriteBatch batch, string text, int size) => (int)batch.Graphics.BuiltInFont.Measure(text, size, size / 10);

    /// <summary>raylib's built-in font is a 10-pixel bitmap font: multiples of 10 keep it crisp.</summary>
    static int Snap(float size) => Math.Max(10, (int)MathF.Round(size / 10f) * 10);

    static string Number(int n) => n >= 0 && n < Numbers.Length ? Numbers[n] : n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    // Countdown texts made once: nothing is built per frame while an ad shows.
    static string[] BuildNumbers(int count, string prefix)
    {
        var numbers = new string[count];
        for (int i = 0; i < count; i++) numbers[i] = prefix + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return numbers;
    }
}
