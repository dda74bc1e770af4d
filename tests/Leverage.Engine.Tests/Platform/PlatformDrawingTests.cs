using Leverage.Engine.Hosting;
using Leverage.Engine.Platform;
using Leverage.Engine.Platform.Ads;
using Leverage.Engine.Platform.Vibration;
using Leverage.Engine.Scenes;
using Raylib_cs;
using EColor = Leverage.Engine.Mathematics.Color;

namespace Leverage.Engine.Tests.Platform;

/// <summary>
/// What the ad and vibration stand-ins draw, read back from an off-screen target of a phone's size. Frames run
/// headless; then the stand-ins draw the current state as they do in a window frame, over a grey "game".
/// </summary>
[Collection("GL")]
public sealed class PlatformDrawingTests : IDisposable
{
    const int W = 720, H = 1280;
    static readonly Color Clear = new(90, 90, 90, 255);
    readonly Scene _scene;
    readonly GameHost _host;
    readonly RenderTexture2D _target;

    public PlatformDrawingTests(GlFixture gl)
    {
        _scene = gl.NewScene(new SceneServices { App = new AppIdentity(AppPlatform.Android) });
        _scene.Screen.Resize(W, H);
        _host = new GameHost(_scene);
        _target = Raylib.LoadRenderTexture(W, H);
    }

    public void Dispose()
    {
        Raylib.UnloadRenderTexture(_target);
        _scene.Dispose();
    }

    /// <summary>Runs frames, then draws the platform layers and returns the image, top row first.</summary>
    Image DrawnFrames(int n, string? save = null)
    {
        _host.Run(n);
        _scene.RenderingEnabled = true;
        try
        {
            Raylib.BeginDrawing();
            Raylib.BeginTextureMode(_target);
            Raylib.ClearBackground(Clear);
            _scene.FindSystem<VibrationService>()?.CallRender();
            _scene.FindSystem<AdService>()?.CallRender();
            Raylib.EndTextureMode();
            Raylib.EndDrawing();
        }
        finally
        {
            _scene.RenderingEnabled = false;
        }
        var image = Raylib.LoadImageFromTexture(_target.Texture);
        Raylib.ImageFlipVertical(ref image);
        if (save is not null) Raylib.ExportImage(image, Path.Combine(Path.GetTempPath(), save));
        return image;
    }

    static void AssertColour(EColor expected, Color actual, string where)
    {
        var (r, g, b, _) = expected.ToBytes();
        Assert.True(Math.Abs(r - actual.R) <= 2 && Math.Abs(g - actual.G) <= 2 && Math.Abs(b - actual.B) <= 2,
            $"{where}: expected {expected.ToHex()}, got {actual.R},{actual.G},{actual.B}");
    }

    [Fact]
    public void An_interstitial_covers_the_window_and_shows_its_close_button_after_the_countdown()
    {
        var ads = _scene.GetSystem<AdService>();
        ads.Settings.LatencySeconds = 0;
        ads.Interstitial.Load("i");
        _host.Run(1);
        ads.Interstitial.Show("i");
        ads.Settings.ClosesItself = false;
        var ad = ads.ShowingAd!;
        var during = DrawnFrames(1, "leverage-interstitial-countdown.png");
        var after = DrawnFrames(200, "leverage-interstitial.png");
        try
        {
            foreach (var (x, y) in new[] { (3, 3), (3, H / 2), (W - 3, H - 3), (W / 2, H - 3) })
                AssertColour(ad.Background, Raylib.GetImageColor(after, x, y), $"pixel {x},{y}");
            var layout = AdService.FullscreenLayoutFor(W, H);
            int cx = (int)layout.CloseCentre.X, cy = (int)layout.CloseCentre.Y;
            // The cross is white in the middle of the dark button once it can be used; a number is drawn before.
            var centre = Raylib.GetImageColor(after, cx, cy);
            Assert.True(centre.R > 200 && centre.G > 200 && centre.B > 200, $"close cross centre {centre.R},{centre.G},{centre.B}");
            var ring = Raylib.GetImageColor(during, cx + (int)(layout.CloseRadius * 0.8f), cy);
            Assert.True(ring.R < 120, "the close button is dark around its label");
        }
        finally
        {
            Raylib.UnloadImage(during);
            Raylib.UnloadImage(after);
        }
    }

    [Fact]
    public void A_rewarded_ad_covers_the_window_with_its_countdown_bar_at_the_bottom()
    {
        var ads = _scene.GetSystem<AdService>();
        ads.Settings.LatencySeconds = 0;
        ads.Rewarded.Load("r");
        _host.Run(1);
        ads.Rewarded.Show("r");
        var ad = ads.ShowingAd!;
        var image = DrawnFrames(90, "leverage-rewarded.png");
        try
        {
            AssertColour(ad.Background, Raylib.GetImageColor(image, 3, H / 2), "left edge");
            // The bar darkens the background; its progress line runs in the accent colour from the left.
            var bar = Raylib.GetImageColor(image, 3, H - 40);
            var (br, bg, bb, _) = ad.Background.ToBytes();
            Assert.True(bar.R + bar.G + bar.B < br + bg + bb - 30, "the countdown bar is darker than the ad");
            AssertColour(ad.Accent, Raylib.GetImageColor(image, 3, H - 2), "progress, start");
            Assert.False(Near(ad.Accent, Raylib.GetImageColor(image, W - 3, H - 2)), "progress has not reached the end");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void The_banner_is_a_strip_at_the_bottom_with_its_background_around_the_ad()
    {
        var ads = _scene.GetSystem<AdService>();
        ads.Settings.LatencySeconds = 0;
        ads.Banner.Create("b", BannerPosition.BottomCenter);
        ads.Banner.SetBackgroundColor("b", EColor.Black);
        ads.Banner.Show("b");
        var image = DrawnFrames(3, "leverage-banner.png");
        try
        {
            var layout = AdService.BannerLayoutFor(W, H, BannerPosition.BottomCenter);
            Assert.Equal(100, layout.Strip.Height);
            Assert.Equal(640, layout.Ad.Width);
            AssertColour(EColor.Black, Raylib.GetImageColor(image, 10, H - 50), "strip left of the ad");
            AssertColour(EColor.Black, Raylib.GetImageColor(image, W - 10, H - 50), "strip right of the ad");
            Assert.Contains(ads.Catalogue.Ads, a => Near(a.Background, Raylib.GetImageColor(image, 42, H - 98)));
            var above = Raylib.GetImageColor(image, W / 2, H - 110);
            Assert.Equal((Clear.R, Clear.G, Clear.B), (above.R, above.G, above.B));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void A_vibration_pulses_the_screen_edge_for_its_length()
    {
        var vibrator = new VibrationService();
        _scene.AddSystem(vibrator);
        vibrator.Vibrate(500);
        var pulse = DrawnFrames(1, "leverage-vibration.png");
        var gone = DrawnFrames(29);
        try
        {
            var edge = Raylib.GetImageColor(pulse, 2, H / 2);
            Assert.True(edge.R > 200 && edge.R > edge.B + 60, $"warm edge expected, got {edge.R},{edge.G},{edge.B}");
            var middle = Raylib.GetImageColor(pulse, W / 2, H / 2);
            Assert.Equal((Clear.R, Clear.G, Clear.B), (middle.R, middle.G, middle.B));
            var after = Raylib.GetImageColor(gone, 2, H / 2);
            Assert.Equal((Clear.R, Clear.G, Clear.B), (after.R, after.G, after.B));
        }
        finally
        {
            Raylib.UnloadImage(pulse);
            Raylib.UnloadImage(gone);
        }
    }

    static bool Near(EColor e, Color c)
    {
        var (r, g, b, _) = e.ToBytes();
        return Math.Abs(r - c.R) <= 2 && Math.Abs(g - c.G) <= 2 && Math.Abs(b - c.B) <= 2;
    }
}
