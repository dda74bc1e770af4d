using System.Numerics;
using Raylib_cs;
using Color = Leverage.Engine.Mathematics.Color;
using RlColor = Raylib_cs.Color;

namespace Leverage.Engine.Platform.Ads;

/// <summary>Where things sit on a full-screen ad, in window pixels with the origin at the top left (raylib's 2D space).</summary>
public readonly record struct FullscreenAdLayout(float Width, float Height, float Unit)
{
    public Vector2 CloseCentre => new(Width - 34 * Unit, 34 * Unit);

    public float CloseRadius => 17 * Unit;

    public Vector2 ArtCentre => new(Width * 0.5f, Height * 0.36f);

    public float ArtRadius => MathF.Min(Width, Height) * 0.27f;

    public float TitleY => Height * 0.6f;

    public Rectangle CallToAction => new(Width * 0.5f - 110 * Unit, Height * 0.76f, 220 * Unit, 54 * Unit);

    /// <summary>The close button's centre as a pointer position (pixels, origin lower left).</summary>
    public Vector2 ClosePointer => new(CloseCentre.X, Height - CloseCentre.Y);

    /// <summary>Whether a pointer (origin lower left) is on the close button; a little larger than drawn, for fingers.</summary>
    public bool CloseHit(Vector2 pointer, int screenHeight)
    {
        var p = new Vector2(pointer.X, screenHeight - pointer.Y);
        return Vector2.Distance(p, CloseCentre) <= CloseRadius + 10 * Unit;
    }
}

/// <summary>The banner's strip (the whole width) and the ad in its middle, top-left origin.</summary>
public readonly record struct BannerLayout(Rectangle Strip, Rectangle Ad)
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
        return new BannerLayout(new Rectangle(0, y, width, h), new Rectangle((width - w) * 0.5f, y, w, h));
    }

    /// <summary>True when a banner was created for the unit.</summary>
    public bool IsBannerCreated(string adUnitId) => _banners.ContainsKey(adUnitId);

    public bool IsBannerVisible(string adUnitId) => _banners.TryGetValue(adUnitId, out var b) && b.Visible;

    public bool IsBannerLoaded(string adUnitId) => _banners.TryGetValue(adUnitId, out var b) && b.State == BannerState.Loaded;

    public BannerPosition? BannerPositionOf(string adUnitId) => _banners.TryGetValue(adUnitId, out var b) ? b.Position : null;

    public Color? BannerBackground(string adUnitId) => _banners.TryGetValue(adUnitId, out var b) ? b.Background : null;

    /// <summary>Draws the banner and the full-screen ad over everything else, in the window's 2D space.</summary>
    protected override void Render()
    {
        if (!Scene.RenderingEnabled) return;
        int w = Scene.Screen.Width, h = Scene.Screen.Height;
        if (VisibleBanner() is { } banner) DrawBanner(banner, BannerLayoutFor(w, h, banner.Position));
        if (_showingUnit?.Ad is { } ad && _showingPlacement is { } placement)
            DrawFullscreen(ad, placement.Format, FullscreenLayoutFor(w, h), Now - _shownAt);
    }

    void DrawBanner(BannerUnit banner, BannerLayout layout)
    {
        if (banner.Background.A > 0) Raylib.DrawRectangleRec(layout.Strip, Rl(banner.Background));
        if (banner.State != BannerState.Loaded || banner.Ad is not { } ad) return;
        var r = layout.Ad;
        Raylib.DrawRectangleRec(r, Rl(ad.Background));
        float art = r.Height * 0.36f;
        DrawArt(ad, new Vector2(r.X + r.Height * 0.55f, r.Y + r.Height * 0.5f), art);
        int titleSize = r.Height >= 80 ? 20 : 10;
        float textX = r.X + r.Height * 1.1f;
        Raylib.DrawText(ad.Name, (int)textX, (int)(r.Y + r.Height * 0.5f - titleSize - 2), titleSize, Rl(ad.Text));
        Raylib.DrawText(ad.Tagline, (int)textX, (int)(r.Y + r.Height * 0.5f + 3), titleSize == 20 ? 10 : 10, Rl(ad.Text.WithAlpha(0.8f)));
        DrawAdMark(r.X + r.Width - 22, r.Y + 4, 1f, ad);
    }

    void DrawFullscreen(HouseAd ad, AdFormat format, FullscreenAdLayout layout, double shownFor)
    {
        float u = layout.Unit;
        Raylib.DrawRectangle(0, 0, (int)layout.Width, (int)layout.Height, Rl(ad.Background));
        // A soft band behind the artwork.
        Raylib.DrawCircleV(layout.ArtCentre, layout.ArtRadius * 1.25f, Rl(Color.Lerp(ad.Background, ad.Accent, 0.12f)));
        DrawArt(ad, layout.ArtCentre, layout.ArtRadius);

        int titleSize = Snap(34 * u);
        DrawCentred(ad.Name, layout.TitleY, titleSize, ad.Text, layout.Width);
        DrawCentred(ad.Tagline, layout.TitleY + titleSize + 12 * u, Snap(18 * u), ad.Text.WithAlpha(0.85f), layout.Width);

        var cta = layout.CallToAction;
        Raylib.DrawRectangleRounded(cta, 0.5f, 12, Rl(ad.Accent));
        int ctaSize = Snap(22 * u);
        DrawCentred("PLAY FREE", cta.Y + (cta.Height - ctaSize) * 0.5f, ctaSize, ad.Background, layout.Width);

        DrawAdMark(12 * u, 12 * u, u, ad);
        if (format == AdFormat.Interstitial)
        {
            double left = Settings.InterstitialCountdownSeconds - shownFor;
            var c = layout.CloseCentre;
            Raylib.DrawCircleV(c, layout.CloseRadius, Rl(new Color(0, 0, 0, 0.55f)));
            if (left > 0)
            {
                string n = Number((int)Math.Ceiling(left));
                int size = Snap(16 * u);
                Raylib.DrawText(n, (int)(c.X - Raylib.MeasureText(n, size) * 0.5f), (int)(c.Y - size * 0.5f), size, RlColor.White);
            }
            else
            {
                float k = layout.CloseRadius * 0.45f;
                float thick = MathF.Max(2, 3 * u);
                Raylib.DrawLineEx(c + new Vector2(-k, -k), c + new Vector2(k, k), thick, RlColor.White);
                Raylib.DrawLineEx(c + new Vector2(-k, k), c + new Vector2(k, -k), thick, RlColor.White);
            }
        }
        else
        {
            double left = Settings.RewardedSeconds - shownFor;
            int n = (int)Math.Ceiling(left);
            string text = left <= 0 ? "Reward granted" : n < RewardIn.Length ? RewardIn[n] : "Reward in " + Number(n);
            int size = Snap(18 * u);
            float barH = size + 18 * u;
            Raylib.DrawRectangle(0, (int)(layout.Height - barH), (int)layout.Width, (int)barH, Rl(new Color(0, 0, 0, 0.45f)));
            DrawCentred(text, layout.Height - barH + 9 * u, size, Color.White, layout.Width);
            float progress = (float)Math.Clamp(shownFor / Math.Max(Settings.RewardedSeconds, 1e-6), 0, 1);
            Raylib.DrawRectangle(0, (int)(layout.Height - 4 * u), (int)(layout.Width * progress), (int)MathF.Max(2, 4 * u), Rl(ad.Accent));
        }
    }

    void DrawArt(HouseAd ad, Vector2 c, float r)
    {
        float t = (float)Now;
        var accent = Rl(ad.Accent);
        var second = Rl(ad.Secondary);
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
                        var rect = new Rectangle(c.X - width * 0.5f + sway, y, width, bh);
                        Raylib.DrawRectangleRounded(rect, 0.3f, 6, i % 2 == 0 ? accent : second);
                    }
                    Raylib.DrawRectangle((int)(c.X - r), (int)(c.Y + r * 0.75f), (int)(r * 2), (int)MathF.Max(2, r * 0.05f), Rl(ad.Text.WithAlpha(0.5f)));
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
                        Raylib.DrawRing(c, radius - MathF.Max(2, r * 0.05f), radius, 0, 360, 48, Rl(colour.WithAlpha(alpha)));
                    }
                    Raylib.DrawCircleV(c, r * 0.14f, accent);
                    break;
                }
            case HouseAdMotif.Orbit:
                {
                    Raylib.DrawCircleV(c, r * 0.45f, accent);
                    Raylib.DrawCircleV(c + new Vector2(-r * 0.12f, -r * 0.12f), r * 0.12f, Rl(Color.Lerp(ad.Accent, Color.White, 0.35f)));
                    for (int i = 0; i < 3; i++)
                        Raylib.DrawEllipseLines((int)c.X, (int)c.Y, r * (0.95f + i * 0.01f), r * (0.3f + i * 0.01f), second);
                    float a = t * 1.4f;
                    var moon = c + new Vector2(MathF.Cos(a) * r * 0.95f, MathF.Sin(a) * r * 0.3f);
                    Raylib.DrawCircleV(moon, r * 0.11f, second);
                    break;
                }
            default:
                {
                    for (int i = 0; i < 4; i++)
                    {
                        float y = c.Y - r * 0.45f + i * r * 0.3f;
                        float len = r * (0.5f + 0.4f * MathF.Abs(MathF.Sin(t * 2f + i)));
                        Raylib.DrawRectangleRounded(new Rectangle(c.X - r, y, len, r * 0.1f), 1f, 6, i % 2 == 0 ? second : accent);
                    }
                    // A paper plane.
                    var tip = c + new Vector2(r * 0.95f, -r * 0.1f);
                    var back = c + new Vector2(-r * 0.1f, -r * 0.55f);
                    var bottom = c + new Vector2(r * 0.05f, r * 0.45f);
                    var fold = c + new Vector2(r * 0.2f, -r * 0.05f);
                    Raylib.DrawTriangle(tip, back, fold, accent);
                    Raylib.DrawTriangle(tip, fold, bottom, Rl(Color.Lerp(ad.Accent, Color.Black, 0.25f)));
                    break;
                }
        }
    }

    /// <summary>The "Ad" mark in a corner, as real ads carry.</summary>
    static void DrawAdMark(float x, float y, float u, HouseAd ad)
    {
        int size = Snap(10 * u);
        float pad = size * 0.4f;
        float w = Raylib.MeasureText("Ad", size) + 2 * pad;
        Raylib.DrawRectangleRounded(new Rectangle(x, y, w, size + pad), 0.3f, 4, Rl(ad.Text.WithAlpha(0.85f)));
        Raylib.DrawText("Ad", (int)(x + pad), (int)(y + pad * 0.5f), size, Rl(ad.Background));
    }

    static void DrawCentred(string text, float y, int size, Color colour, float width)
    {
        int w = Raylib.MeasureText(text, size);
        Raylib.DrawText(text, (int)((width - w) * 0.5f), (int)y, size, Rl(colour));
    }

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

    internal static RlColor Rl(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }
}
