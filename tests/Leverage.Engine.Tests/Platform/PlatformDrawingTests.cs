using Leverage.Engine.Hosting;
using Leverage.Engine.Platform;
using Leverage.Engine.Platform.Ads;
using Leverage.Engine.Platform.Vibration;
using Leverage.Engine.Scenes;
using Raylib_cs;
using EColor = Leverage.Engine.Mathematics.Color;
using FontLibrary = Leverage.Engine.UI.FontLibrary;

namespace Leverage.Engine.Tests.Platform;

/// <summary>
/// What the ad and vibration stand-ins draw, read back from an off-screen target of a phone's size (or another
/// window's). Frames run headless; then the stand-ins draw the current state as they do in a window frame, over a
/// grey "game".
/// </summary>
[Collection("GL")]
public sealed class PlatformDrawingTests : IDisposable
{
    const int W = 720, H = 1280;
    static readonly Color Clear = new(90, 90, 90, 255);
    readonly GlFixture _gl;
    readonly Scene _scene;
    readonly GameHost _host;
    RenderTexture2D _target;

    public PlatformDrawingTests(GlFixture gl)
    {
        _gl = gl;
        _scene = gl.NewScene(new SceneServices { App = new AppIdentity(AppPlatform.Android) });
        _host = new GameHost(_scene);
        Resize(W, H);
    }

    public void Dispose()
    {
        Raylib.UnloadRenderTexture(_target);
        _scene.Dispose();
    }

    void Resize(int width, int height)
    {
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _scene.Screen.Resize(width, height);
        _target = Raylib.LoadRenderTexture(width, height);
    }

    /// <summary>Loads a full-screen ad with no latency, shows it once loaded and returns the ad on screen.</summary>
    HouseAd ShowFullscreen(IFullscreenAds placement, string unit)
    {
        var ads = _scene.GetSystem<AdService>();
        ads.Settings.LatencySeconds = 0;
        placement.Load(unit);
        _host.Run(1);
        placement.Show(unit);
        return ads.ShowingAd!;
    }

    /// <summary>Creates the banner "b" at the bottom centre, with no load latency, and shows it.</summary>
    void ShowBanner(EColor? background = null)
    {
        var ads = _scene.GetSystem<AdService>();
        ads.Settings.LatencySeconds = 0;
        ads.Banner.Create("b", BannerPosition.BottomCenter);
        if (background is { } colour) ads.Banner.SetBackgroundColor("b", colour);
        ads.Banner.Show("b");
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

    /// <summary>Where a line of text lies within a band of the image, which of its columns hold ink, and how smooth its edges are.</summary>
    readonly record struct TextInk(int Left, int Right, int Top, int Bottom, int Solid, int Blended, bool[] Columns)
    {
        public int Width => Right - Left + 1;
        public int Height => Bottom - Top + 1;
        public float CentreX => (Left + Right) * 0.5f;
    }

    /// <summary>
    /// Pixels of <paramref name="ink"/> over <paramref name="paper"/> in the band: those nearer the ink than the paper
    /// are the text (thin strokes of small text may never reach the full ink); those part way between count as its
    /// smoothed edges (an outline font's; the window's bitmap font has none).
    /// </summary>
    static TextInk FindInk(Image image, int x0, int y0, int x1, int y1, EColor ink, EColor paper)
    {
        var (ir, ig, ib, _) = ink.ToBytes();
        var (pr, pg, pb, _) = paper.ToBytes();
        x0 = Math.Max(0, x0);
        x1 = Math.Min(image.Width, x1);
        var columns = new bool[Math.Max(0, x1 - x0)];
        int left = int.MaxValue, right = -1, top = int.MaxValue, bottom = -1, solid = 0, blended = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(image.Height, y1); y++)
            for (int x = x0; x < x1; x++)
            {
                var c = Raylib.GetImageColor(image, x, y);
                int toInk = Math.Max(Math.Abs(c.R - ir), Math.Max(Math.Abs(c.G - ig), Math.Abs(c.B - ib)));
                int toPaper = Math.Max(Math.Abs(c.R - pr), Math.Max(Math.Abs(c.G - pg), Math.Abs(c.B - pb)));
                if (toInk <= 16) solid++;
                else if (toPaper > 20) blended++;
                if (toInk >= toPaper) continue;
                columns[x - x0] = true;
                (left, right, top, bottom) = (Math.Min(left, x), Math.Max(right, x), Math.Min(top, y), Math.Max(bottom, y));
            }
        var text = right < 0 ? [] : columns[(left - x0)..(right - x0 + 1)];
        return new TextInk(left, right, top, bottom, solid, blended, text);
    }

    /// <summary>
    /// Checks that <paramref name="text"/> was set in the game's face at an em of <paramref name="em"/>: the columns
    /// its letters cover match those of the face's own run drawn apart (the gaps between letters and words are the
    /// face's), and its edges are smoothed.
    /// </summary>
    void AssertOurFace(TextInk ink, string text, float em, bool bold, string where)
    {
        Assert.True(ink.Solid > 0, $"{where}: no text found");
        var reference = ReferenceRun(text, em, bold);
        Assert.True(Math.Abs(ink.Width - reference.Width) <= Math.Max(2, reference.Width / 50),
            $"{where}: the text is {ink.Width} pixels wide, the game's face sets it {reference.Width} wide");
        int n = Math.Min(ink.Columns.Length, reference.Columns.Length), same = 0;
        for (int i = 0; i < n; i++)
            if (ink.Columns[i] == reference.Columns[i]) same++;
        Assert.True(same >= n * 0.95f, $"{where}: {same} of {n} columns agree with the game's face");
        Assert.True(ink.Blended > ink.Solid / 8, $"{where}: {ink.Blended} smoothed edge pixels for {ink.Solid} solid ones");
    }

    /// <summary>The text as the game's face draws it, white on black, on a target of its own.</summary>
    TextInk ReferenceRun(string text, float em, bool bold)
    {
        var face = FontLibrary.Default;
        var atlas = face.RunAtlas(_gl.Graphics, em, text);
        float size = atlas.Size;
        int w = (int)(atlas.Measure(text, size, 0f) + 2 * em), h = (int)size + 4;
        var target = Raylib.LoadRenderTexture(w, h);
        try
        {
            Raylib.BeginDrawing();
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(new Color(0, 0, 0, 255));
            var batch = _gl.Graphics.Sprites;
            batch.BeginScreen(w, h, Leverage.Engine.Rendering.ScreenOrigin.TopLeft);
            batch.Text(atlas, text, new System.Numerics.Vector2(em, 2), size, 0f, EColor.White);
            if (bold) batch.Text(atlas, text, new System.Numerics.Vector2(em + face.EmOfRun(size) / 24f, 2), size, 0f, EColor.White);
            batch.End();
            Raylib.EndTextureMode();
            Raylib.EndDrawing();
            var image = Raylib.LoadImageFromTexture(target.Texture);
            try
            {
                return FindInk(image, 0, 0, w, h, EColor.White, EColor.Black);
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
        }
    }

    [Fact]
    public void An_interstitial_covers_the_window_and_shows_its_close_button_after_the_countdown()
    {
        var ads = _scene.GetSystem<AdService>();
        var ad = ShowFullscreen(ads.Interstitial, "i");
        ads.Settings.ClosesItself = false;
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

            // The title, in the game's face, centred under the artwork.
            int band = (int)(layout.TitleSize * 0.7f);
            var title = FindInk(after, 0, (int)layout.TitleMiddle - band, W, (int)layout.TitleMiddle + band, ad.Text, ad.Background);
            AssertOurFace(title, ad.Name, layout.TitleSize, bold: true, "the title");
            Assert.InRange(title.CentreX, W / 2f - 4, W / 2f + 4);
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
        var ad = ShowFullscreen(ads.Rewarded, "r");
        var image = DrawnFrames(90, "leverage-rewarded.png");
        try
        {
            AssertColour(ad.Background, Raylib.GetImageColor(image, 3, H / 2), "left edge");
            // The bar is in the house's ink; its progress line runs in the accent colour from the left.
            var ink = ads.Catalogue.Ink;
            var bar = Raylib.GetImageColor(image, 3, H - 40);
            Assert.True(Near(EColor.Lerp(ad.Background, ink, 0.92f), bar, 3), $"the countdown bar is the ink, got {bar.R},{bar.G},{bar.B}");
            AssertColour(ad.Accent, Raylib.GetImageColor(image, 3, H - 2), "progress, start");
            Assert.False(Near(ad.Accent, Raylib.GetImageColor(image, W - 3, H - 2)), "progress has not reached the end");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Theory]
    [InlineData("PLAY FREE", 40f, true)]
    [InlineData("Gravity Garden", 30f, true)]
    [InlineData("Grow a garden that falls upward.", 17f, false)]
    public void A_line_shrunk_to_its_room_fits_as_drawn_at_the_largest_atlas_that_does(string text, float em, bool bold)
    {
        // Atlas sizes round up in steps: a size shrunk in proportion can land on an atlas that is still too wide.
        var batch = _scene.Graphics.Sprites;
        float natural = AdService.Set(batch, text, em).Drawn(bold);
        int smallest = AdService.Set(batch, text, AdService.SmallestEm).Atlas.Size;
        for (float room = natural * 0.25f; room < natural * 1.05f; room += natural * 0.013f)
        {
            var line = AdService.Fit(batch, text, em, room, bold);
            Assert.True(line.Drawn(bold) <= room || line.Atlas.Size == smallest, $"'{text}' in {room:F1} px is {line.Drawn(bold):F1} px wide (atlas {line.Atlas.Size})");
            var larger = AdService.Set(batch, text, (line.Atlas.Size + 1) / FontLibrary.Default.RasterSizePerEm);
            if (line.Drawn(bold) < natural) Assert.True(larger.Drawn(bold) > room, $"'{text}' in {room:F1} px: atlas {larger.Atlas.Size} would fit too");
        }
    }

    [Theory]
    [InlineData(720, 1280)]
    [InlineData(1280, 720)]
    public void A_full_screen_ad_sets_its_words_in_the_game_face_portrait_and_landscape(int width, int height)
    {
        Resize(width, height);
        var ads = _scene.GetSystem<AdService>();
        var ad = ShowFullscreen(ads.Rewarded, "r");
        var image = DrawnFrames(2, $"leverage-rewarded-{width}x{height}.png");
        try
        {
            var layout = AdService.FullscreenLayoutFor(width, height);
            int band = (int)(layout.TaglineSize * 0.7f);
            var tagline = FindInk(image, (int)(layout.TextCentreX - layout.TextWidth * 0.5f), (int)layout.TaglineMiddle - band,
                (int)(layout.TextCentreX + layout.TextWidth * 0.5f) + 1, (int)layout.TaglineMiddle + band,
                EColor.Lerp(ad.Background, ad.Text, 0.85f), ad.Background);
            AssertOurFace(tagline, ad.Tagline, layout.TaglineSize, bold: false, "the tagline");
            Assert.InRange(tagline.CentreX, layout.TextCentreX - 4, layout.TextCentreX + 4);
            // In landscape the words stand right of the artwork, clear of its band.
            if (layout.Landscape) Assert.True(tagline.Left > layout.ArtCentre.X + layout.ArtRadius, $"the tagline starts at {tagline.Left}, inside the artwork");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(720, 1280)]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    public void The_banner_spans_the_bottom_with_readable_words_in_the_game_face_and_no_background_beside_it(int width, int height)
    {
        Resize(width, height);
        var ads = _scene.GetSystem<AdService>();
        // The game asks for a black background; a loaded ad leaves none of it in sight.
        ShowBanner(background: EColor.Black);
        var image = DrawnFrames(3, $"leverage-banner-{width}x{height}.png");
        try
        {
            var ad = ads.BannerAd("b")!;
            var layout = AdService.BannerLayoutFor(width, height, BannerPosition.BottomCenter);
            var s = layout.Strip;
            Assert.Equal((0f, (float)width, (float)height), (s.X, s.Width, s.YMax));
            int mid = (int)(s.Y + s.Height * 0.5f);
            foreach (int x in new[] { 2, width - 3 })
                AssertColour(ad.Background, Raylib.GetImageColor(image, x, mid + 1), $"the ad at {x},{mid + 1}");
            var above = Raylib.GetImageColor(image, width / 2, (int)s.Y - 3);
            Assert.Equal((Clear.R, Clear.G, Clear.B), (above.R, above.G, above.B));

            int band = (int)(layout.TitleSize * 0.7f);
            var title = FindInk(image, (int)layout.TitleLeft, (int)layout.TitleMiddle - band, (int)layout.TextRight, (int)layout.TitleMiddle + band, ad.Text, ad.Background);
            var tagline = FindInk(image, (int)layout.TextLeft, (int)(layout.TaglineMiddle - layout.TaglineSize * 0.7f), (int)layout.TextRight, (int)s.YMax,
                EColor.Lerp(ad.Background, ad.Text, 0.85f), ad.Background);
            AssertOurFace(title, ad.Name, layout.TitleSize, bold: true, "the title");
            AssertOurFace(tagline, ad.Tagline, layout.TaglineSize, bold: false, "the tagline");
            // Readable on a 540-pixel-wide phone: capitals of 11 pixels and more in the title, 8 in the tagline.
            Assert.True(title.Height >= 11 && tagline.Height >= 8, $"title {title.Height} px, tagline {tagline.Height} px tall");
            Assert.True(title.Bottom < tagline.Top, "the title stands above the tagline");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void Drawing_the_banner_and_a_counting_down_ad_allocates_nothing_once_warm()
    {
        var ads = _scene.GetSystem<AdService>();
        ads.Settings.ClosesItself = false;
        ads.Settings.InterstitialCountdownSeconds = 1.5;
        ShowBanner();
        ShowFullscreen(ads.Interstitial, "i");
        long allocated = 0;
        _scene.RenderingEnabled = true;
        try
        {
            // Through the countdown's numbers and on to the close cross; the first frames make the glyph atlases and
            // grow the sprite batch's buffers. Each frame is drawn three times and counts what all three allocated:
            // this thread's count also jumps, now and then, by what its allocation buffer had left when another test
            // stops the threads to read the process's total.
            for (int frame = 0; frame < 120; frame++)
            {
                long least = long.MaxValue;
                for (int draw = 0; draw < 3; draw++)
                {
                    Raylib.BeginDrawing();
                    Raylib.BeginTextureMode(_target);
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    ads.CallRender();
                    least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
                    Raylib.EndTextureMode();
                    Raylib.EndDrawing();
                }
                if (frame >= 8) allocated += least;
                _host.Run(1);
            }
        }
        finally
        {
            _scene.RenderingEnabled = false;
        }
        Assert.True(ads.CloseButtonActive && ads.IsBannerLoaded("b"), "the countdown ran out with the banner up");
        Assert.Equal(0, allocated);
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

    static bool Near(EColor e, Color c, int tolerance = 2)
    {
        var (r, g, b, _) = e.ToBytes();
        return Math.Abs(r - c.R) <= tolerance && Math.Abs(g - c.G) <= tolerance && Math.Abs(b - c.B) <= tolerance;
    }
}
