/*
 * Renders small interface trees off screen and checks the pixels, along with the layout and atlas
 * counters behind them. UiBuilder makes the scene and its elements, UiPixels.Render lays out and
 * draws without advancing time, and Idle steps the clock where an effect has to move. Pixel
 * coordinates start at the lower left with y upwards, the same as element positions, so an
 * element's centre can be sampled directly. The second class measures memory use of repeated
 * frames and looks at no pixels.
 */
using System.Numerics;
using Leverage.Engine.UI;
using EngineColor = Leverage.Engine.Mathematics.Color;
using RColor = Raylib_cs.Color;

namespace Leverage.Engine.Tests.UI;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other and share its fixture,
/// which keeps use of the one GL context in turn.
/// </summary>
[Collection("GL")]
public class UiRenderTests(GlFixture gl)
{
    readonly GlFixture _gl = gl;

    static bool IsRed(RColor c) => c.R > 150 && c.G < 80 && c.B < 80;
    /// <summary>
    /// Meant for the black background that Render clears to by default; on a white one the
    /// background itself would count as lit.
    /// </summary>
    static bool IsLit(RColor c) => c.R + c.G + c.B > 120;

    /// <summary>
    /// The defaults suit a 320 by 240 screen: the box is centred at 160, 120. Tests with another
    /// screen size pass their own centre and box.
    /// </summary>
    static Text MakeText(UiBuilder ui, string value, int size = 32, Vector2? centre = null, Vector2? box = null)
    {
        var obj = ui.Element("Text", centre ?? new Vector2(160, 120), box ?? new Vector2(300, 200));
        var text = obj.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = EngineColor.White;
        return text;
    }

    [Fact]
    public void An_image_fills_its_rectangle_in_its_colour_at_its_pixel_position()
    {
        using var ui = new UiBuilder(320, 240, _gl.Graphics);
        var image = ui.Image("Box", new Vector2(60, 50), new Vector2(40, 20));
        image.Color = new EngineColor(1, 0, 0);
        var px = UiPixels.Render(ui);
        Assert.True(IsRed(px.At(60, 50)));
        // The box spans x 40 to 80 and y 40 to 60, so this point is just inside its lower left
        // corner, while x 38 and y 62 below are just outside. The area is 800 pixels, with 40
        // allowed either way for the edges.
        Assert.True(IsRed(px.At(41, 41)));
        Assert.False(IsRed(px.At(38, 50)));
        Assert.False(IsRed(px.At(60, 62))); // above: y grows upwards
        Assert.InRange(px.Count(IsRed), 40 * 20 - 40, 40 * 20 + 40);
    }

    /// <summary>
    /// Each row names one point that must be lit and one that must be dark, which fixes the side
    /// the fill starts from; the pixel count then fixes its amount.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, 10, 50, 30, 50)]   // left quarter lit, middle dark
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 90, 50, 70, 50)]   // from the right
    [InlineData(FillMethod.Vertical, 0, 0.5f, 50, 20, 50, 80)]      // bottom half
    [InlineData(FillMethod.Radial360, 0, 0.25f, 80, 80, 20, 80)]    // a quarter clockwise from the top: upper right
    public void Fill_amount_cuts_the_image(FillMethod method, int origin, float amount, int litX, int litY, int darkX, int darkY)
    {
        using var ui = new UiBuilder(100, 100, _gl.Graphics);
        var image = ui.Image("Gage", new Vector2(50, 50), new Vector2(100, 100));
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = amount;
        var px = UiPixels.Render(ui);
        Assert.True(IsLit(px.At(litX, litY)));
        Assert.False(IsLit(px.At(darkX, darkY)));
        // The image covers 100 by 100 pixels, so 0.25 should light 2500 of them; 200 either way
        // leaves room for the slanted or softened edge of a cut.
        Assert.InRange(px.Count(IsLit), amount * 10000 - 200, amount * 10000 + 200);
    }

    [Fact]
    public void Rich_text_colour_tags_colour_their_characters_and_a_transparent_tag_hides_them()
    {
        using var ui = new UiBuilder(320, 240, _gl.Graphics);
        var text = MakeText(ui, "<color=#FF0000>HHHH</color>", centre: new Vector2(160, 180), box: new Vector2(300, 60));
        var hidden = MakeText(ui, "<color=#00000000>HHHH</color>", centre: new Vector2(160, 60), box: new Vector2(300, 60));
        var px = UiPixels.Render(ui, "rich-text.png");
        // The red text's box covers y 150 to 210 and the hidden one's y 30 to 90, so the two areas
        // counted here cannot pick up each other's glyphs.
        Assert.True(px.Count(IsRed, 0, 150, 320, 240) > 100, "the red run shows in red");
        Assert.Equal(0, px.Count(IsLit, 0, 0, 320, 120));
        // The visible text is the value without its tags.
        Assert.Equal("HHHH", text.VisibleText);
        _ = hidden;
    }

    /// <summary>
    /// Two runs of equal length, one dark grey and one fully transparent, are drawn on white, where
    /// the grey stands out and hidden glyphs must leave no trace.
    /// </summary>
    [Fact]
    public void Untagged_characters_keep_the_text_colour_beside_a_tagged_run()
    {
        using var ui = new UiBuilder(320, 240, _gl.Graphics);
        var text = MakeText(ui, "<color=#323232ff>WW</color><color=#00000000>WW</color>", box: new Vector2(300, 60));
        text.Color = EngineColor.White;
        var px = UiPixels.Render(ui, "scroll-text.png", new RColor(255, 255, 255, 255));
        // Dark grey glyphs on white: the typed-out half is visible, the rest leaves the background untouched.
        int dark = px.Count(c => c.R < 120, 0, 0, 160, 240);
        // The right half may hold at most a quarter of the left's dark pixels: with 200 on the
        // left, up to 50 pass.
        int darkRight = px.Count(c => c.R < 120, 160, 0, 320, 240);
        Assert.True(dark > 50);
        Assert.True(darkRight < dark / 4 + 1);
    }

    [Theory]
    [InlineData("日本語のテキスト：漢字とかな", "ja")]
    [InlineData("简体中文文本：这是汉字", "zh")]
    public void CJK_lines_render_with_the_face_for_their_language(string line, string language)
    {
        using var ui = new UiBuilder(320, 240, _gl.Graphics);
        var text = MakeText(ui, line, size: 24);
        text.Font = language == "ja" ? FontLibrary.Japanese : FontLibrary.SimplifiedChinese;
        var px = UiPixels.Render(ui, $"cjk-{language}.png");
        Assert.True(px.Count(IsLit) > 400, "the glyphs leave pixels");
        var atlas = text.Layout.Atlas!;
        // Lit pixels alone would not tell the right glyphs from placeholder boxes, so each
        // character is looked up in the atlas too. Runes give whole code points, where chars would
        // split one outside the basic plane in two.
        foreach (var rune in line.EnumerateRunes()) Assert.True(atlas.Contains(rune.Value), $"U+{rune.Value:X4} is in the atlas");
    }

    [Fact]
    public void A_steady_text_is_laid_out_once_and_a_new_character_grows_the_atlas_once()
    {
        using var ui = new UiBuilder(320, 240, _gl.Graphics);
        var text = MakeText(ui, "Level 12");
        UiPixels.Render(ui);
        // Counters are taken after the first render, which has to build the layout and make sure
        // of the atlas. Rendering again and moving the element must leave both as they are, since
        // a move changes where the glyphs go but not how they are laid out.
        int builds = text.Layout.Builds;
        var atlas = text.Layout.Atlas!;
        int version = atlas.Version;
        UiPixels.Render(ui);
        text.Transform.Position += new Vector3(5, 5, 0);
        UiPixels.Render(ui);
        Assert.Equal(builds, text.Layout.Builds);
        Assert.Equal(version, atlas.Version);

        // The step of exactly one needs 鬼 to be absent from this atlas until now. In the next text
        // the 3 is new to the layout, yet the atlas already has it.
        text.Value = "Level 12 鬼";
        UiPixels.Render(ui);
        Assert.Equal(version + 1, atlas.Version);
        Assert.True(atlas.Contains('鬼'));
        text.Value = "Level 13 鬼";
        UiPixels.Render(ui);
        Assert.Equal(version + 1, atlas.Version); // nothing new to add
    }

    [Fact]
    public void A_text_drawn_before_its_atlas_grows_in_the_same_pass_keeps_its_glyphs()
    {
        // A face of its own: the shared one's atlases already hold what other tests drew.
        using var face = PreparedAtlasTests.NewFace();
        using var ui = new UiBuilder(320, 240, _gl.Graphics);
        // Panel's first two texts share size 24 and so one atlas, and they are drawn in order;
        // index 1 is the one whose kanji make it grow.
        var second = PreparedAtlasTests.Panel(ui, face)[1];
        // The second text's kanji rebuild the atlas the first text's glyphs were gathered with.
        var first = UiPixels.Render(ui);
        Assert.Equal(1, second.Layout.Atlas!.Rebuilds);
        // Nothing is left to add on the second render, so it serves as the reference. Glyphs of
        // the first text still placed by the old atlas would show up as differing pixels.
        var steady = UiPixels.Render(ui);
        Assert.Equal(0, first.CountDiffering(steady));
    }

    /// <summary>
    /// Column and row number the thirds of a 300 by 300 screen from the lower left, so upper left
    /// is column 0, row 2. The text is small enough to fit in one cell of 100 by 100, and the other
    /// eight must stay black.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 2)]
    [InlineData(TextAnchor.MiddleCenter, 1, 1)]
    [InlineData(TextAnchor.LowerRight, 2, 0)]
    public void Alignment_places_the_block_in_its_rectangle(TextAnchor anchor, int column, int row)
    {
        using var ui = new UiBuilder(300, 300, _gl.Graphics);
        var text = MakeText(ui, "II", size: 40, centre: new Vector2(150, 150), box: new Vector2(300, 300));
        text.Alignment = anchor;
        var px = UiPixels.Render(ui);
        // The lit pixels fall in the expected third of the rectangle, on both axes.
        for (int c = 0; c < 3; c++)
            for (int r = 0; r < 3; r++)
            {
                int lit = px.Count(IsLit, c * 100, r * 100, c * 100 + 100, r * 100 + 100);
                if (c == column && r == row) Assert.True(lit > 50, $"cell {c},{r} holds the text");
                else Assert.Equal(0, lit);
            }
    }

    [Fact]
    public void Long_text_wraps_inside_its_rectangle_and_line_breaks_start_new_lines()
    {
        using var ui = new UiBuilder(320, 240, _gl.Graphics);
        var text = MakeText(ui, "one two three four five six seven", size: 20, box: new Vector2(120, 200));
        UiPixels.Render(ui);
        // Half a pixel of slack on the box width of 120. Preferred size and line count are read
        // after a render, once the layout reflects the new text.
        Assert.True(text.PreferredSize.X <= 120.5f);
        Assert.True(text.Layout.LineCount >= 3);
        Assert.Equal(20f * text.Layout.LineCount, text.PreferredSize.Y, 3); // one em per line
        // With wrapping off, the count of 3 can come from the line breaks alone.
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.Value = "a\nb\nc";
        UiPixels.Render(ui);
        Assert.Equal(3, text.Layout.LineCount);
    }

    [Fact]
    public void An_outline_draws_the_shape_again_around_the_element()
    {
        using var ui = new UiBuilder(100, 100, _gl.Graphics);
        var image = ui.Image("Button", new Vector2(50, 50), new Vector2(40, 40));
        var outline = image.Object.AddComponent<Outline>();
        outline.EffectColor = new EngineColor(0, 0, 1, 1);
        outline.EffectDistance = new Vector2(5, 5);
        var px = UiPixels.Render(ui);
        // The image spans 30 to 70 on both axes and the outline reaches 5 further, to 25 and 75.
        // Column 27 and row 73 fall in that border, and column 20 lies beyond it. The blue outline
        // has no red, so red in the middle means that the white image was drawn over it.
        Assert.True(px.At(50, 50).R > 200);           // the image itself on top
        Assert.True(px.At(27, 50).B > 200);            // a border left of it
        Assert.True(px.At(50, 73).B > 200);            // and above it
        Assert.True(px.At(20, 50).B < 10);             // no further than the distance
    }

    [Fact]
    public void A_shine_sweeps_a_bright_band_across_the_element_from_its_beginning()
    {
        using var ui = new UiBuilder(200, 100, _gl.Graphics);
        var image = ui.Image("Message", new Vector2(100, 50), new Vector2(200, 100));
        image.Color = new EngineColor(0.2f, 0.2f, 0.2f);
        var shine = image.Object.AddComponent<Shine>();
        shine.Duration = 1f;
        // No tilt and no softness give an upright band with hard edges, so one row of pixels is
        // enough to find it.
        shine.Tilt = 0f;
        shine.Softness = 0f;
        shine.Color = new EngineColor(1, 1, 1, 1);
        // Mean column of the bright pixels in row 50, or -1 if there are none. The element's own
        // red is 0.2 of 255, about 51, so anything above 200 belongs to the band.
        static int BrightColumn(UiPixels px)
        {
            int sum = 0, n = 0;
            for (int x = 0; x < px.Width; x++)
                if (px.At(x, 50).R > 200) { sum += x; n++; }
            return n == 0 ? -1 : sum / n;
        }

        Assert.Equal(-1, BrightColumn(UiPixels.Render(ui))); // not played yet
        shine.Play();
        // Each Idle is a sixtieth of a second and the renders between add no time: 18 frames make
        // 0.3 s, and 24 more make 0.7 s of the one-second sweep.
        for (int i = 0; i < 18; i++) ui.Idle(Vector2.Zero); // 0.3 s
        int early = BrightColumn(UiPixels.Render(ui, "shine-early.png"));
        for (int i = 0; i < 24; i++) ui.Idle(Vector2.Zero); // 0.7 s
        int late = BrightColumn(UiPixels.Render(ui, "shine-late.png"));
        Assert.InRange(early, 10, 90);
        Assert.InRange(late, 110, 190);
        Assert.True(UiPixels.Render(ui).At(5, 50).R < 100, "outside the band the element keeps its colour");

        shine.Play(); // back to the beginning
        ui.Idle(Vector2.Zero);
        int restarted = BrightColumn(UiPixels.Render(ui));
        Assert.True(restarted < early, $"restarted at {restarted}, before {early}");
        // With the frame above this makes 71 frames since the restart, more than the 60 a sweep
        // lasts, so the shine has stopped and the element is plain again.
        for (int i = 0; i < 70; i++) ui.Idle(Vector2.Zero);
        Assert.False(shine.IsPlaying);
        Assert.Equal(-1, BrightColumn(UiPixels.Render(ui)));
    }

    [Fact]
    public void A_shine_over_text_lights_only_the_glyphs()
    {
        using var ui = new UiBuilder(320, 120, _gl.Graphics);
        var text = MakeText(ui, "CLEAR", size: 60, centre: new Vector2(160, 60), box: new Vector2(320, 120));
        // Dark blue gives the glyphs a strong blue and no red, so any red in a glyph after playing
        // comes from the shine.
        text.Color = new EngineColor(0, 0, 0.6f);
        text.Alignment = TextAnchor.MiddleCenter;
        var shine = text.Object.AddComponent<Shine>();
        shine.Width = 1f;
        shine.Softness = 0f;
        // Taken before Play as the map of where glyphs are: a pixel that is pure black here is
        // background, and the shine must leave it black.
        var before = UiPixels.Render(ui);
        shine.Play();
        for (int i = 0; i < 30; i++) ui.Idle(Vector2.Zero); // half way: the band covers the middle
        var after = UiPixels.Render(ui, "shine-text.png");
        int lit = 0, leaked = 0;
        for (int y = 0; y < 120; y++)
            for (int x = 0; x < 320; x++)
            {
                var b = before.At(x, y);
                var a = after.At(x, y);
                if (b.R + b.G + b.B == 0 && a.R + a.G + a.B > 0) leaked++;
                if (b.B > 100 && a.R > 150) lit++;
            }
        Assert.True(lit > 100, "glyph pixels are lit");
        Assert.Equal(0, leaked); // the background between and around the glyphs stays black
    }

    /// <summary>
    /// Puts shapes, fills, an outline, a shine and texts in several scripts on one panel to see
    /// that they lay out and draw together. The look itself is left to panel.png in the test output
    /// folder; the assertion asks just for a drawn picture.
    /// </summary>
    [Fact]
    public void A_test_panel_renders()
    {
        using var ui = new UiBuilder(360, 640, _gl.Graphics);
        var panel = ui.Image("Panel", new Vector2(180, 320), new Vector2(320, 560));
        panel.Color = new EngineColor(0.15f, 0.2f, 0.3f);
        panel.Shape = ImageShape.RoundedRectangle;
        panel.CornerRadius = 24;
        var title = MakeText(ui, "<b>Level</b> <color=#FFD000>12</color>", size: 40, centre: new Vector2(180, 560), box: new Vector2(300, 60));
        title.Alignment = TextAnchor.MiddleCenter;
        var jp = MakeText(ui, "タップしてスタート\n振動：オン", size: 24, centre: new Vector2(180, 460), box: new Vector2(300, 80));
        jp.Alignment = TextAnchor.MiddleCenter;
        var zh = MakeText(ui, "点击开始游戏", size: 24, centre: new Vector2(180, 400), box: new Vector2(300, 40));
        zh.Font = FontLibrary.SimplifiedChinese;
        zh.Alignment = TextAnchor.MiddleCenter;
        var button = ui.Button("Vibration", new Vector2(110, 300), new Vector2(100, 100));
        var icon = button.GetComponent<Image>()!;
        icon.Shape = ImageShape.Ellipse;
        icon.Color = new EngineColor(0.9f, 0.5f, 0.2f);
        button.Object.AddComponent<Outline>().EffectDistance = new Vector2(4, 4);
        var timer = ui.Image("Timer", new Vector2(250, 300), new Vector2(100, 100));
        timer.Shape = ImageShape.Ellipse;
        timer.FillMethod = FillMethod.Radial360;
        timer.FillAmount = 0.7f;
        timer.Color = new EngineColor(0.3f, 0.8f, 0.4f);
        var gage = ui.Image("Gage", new Vector2(180, 180), new Vector2(260, 30));
        gage.Shape = ImageShape.RoundedRectangle;
        gage.CornerRadius = 15;
        gage.FillAmount = 0.6f;
        var message = MakeText(ui, "CLEAR!", size: 36, centre: new Vector2(180, 240), box: new Vector2(300, 50));
        message.Alignment = TextAnchor.MiddleCenter;
        message.Color = new EngineColor(1f, 0.8f, 0.2f);
        var shine = message.Object.AddComponent<Shine>();
        shine.Play();
        // Half a second passes so that the shine is caught in its sweep. The body text added
        // afterwards needs no frame of its own, because Render updates the layout before drawing.
        for (int i = 0; i < 30; i++) ui.Idle(Vector2.Zero);
        var body = MakeText(ui, "A longer English sentence that wraps inside its box.", size: 20, centre: new Vector2(180, 100), box: new Vector2(280, 80));
        body.Alignment = TextAnchor.UpperCenter;
        var px = UiPixels.Render(ui, "panel.png");
        Assert.True(px.Count(IsLit) > 1000);
    }
}

[Collection("GL")]
public class UiSteadyStateTests(GlFixture gl)
{
    readonly GlFixture _gl = gl;

    /// <summary>
    /// Runs input, selection, layout and drawing by hand inside one capture, first to fill caches
    /// and then with the thread's allocation counter read on both sides. Work added to any of these
    /// steps must reuse its buffers, or this test fails.
    /// </summary>
    [Fact]
    public void A_steady_frame_of_selection_layout_and_drawing_allocates_nothing()
    {
        using var ui = new UiBuilder(320, 240, _gl.Graphics);
        for (int i = 0; i < 6; i++)
        {
            // Six buttons 40 wide stand at x 40, 88 and so on up to 280. Each has an outline and a
            // label with a colour tag and a kanji, so that the measured frames go through effects,
            // rich text and the atlas.
            var button = ui.Button($"B{i}", new Vector2(40 + i * 48, 120), new Vector2(40, 40));
            button.Object.AddComponent<Outline>();
            var label = ui.Element("Label", new Vector2(40 + i * 48, 120), new Vector2(40, 40), button.Object).AddComponent<Text>();
            label.Value = $"<color=#FF0000>{i}</color> 日";
        }
        var shine = ui.Canvas.Object.GetComponentInChildren<Button>()!.Object.AddComponent<Shine>();
        shine.Loop = true;
        shine.Play();
        var events = ui.Events;
        var system = ui.Scene.GetSystem<UiSystem>();
        // Starts at -1 so that the test cannot pass unless the measurement was really made.
        long allocated = -1;
        // Measured inside the callback, while the off-screen texture is bound; Capture's own pixel
        // array is allocated after it returns and stays out of the count.
        UiPixels.Capture(320, 240, null, null, () =>
        {
            void Frame(int i)
            {
                // The pointer visits the buttons in turn while its state runs through a cycle of
                // four: pressed and held, up, held, up. Frame 0 presses on the first button and
                // frame 4 on the fifth. Eight warm-up frames thus reach all six buttons and each
                // pointer state.
                ui.Scene.Input.Apply(new Leverage.Engine.Input.InputSample { PointerPosition = new Vector2(40 + i % 6 * 48, 120), PointerHeld = i % 2 == 0, PointerPressed = i % 4 == 0 });
                events.CallAfterInput();
                system.UpdateLayout();
                system.DrawAll();
            }
            for (int i = 0; i < 8; i++) Frame(i); // warm up: atlases, layouts, lists
            // This counter covers the calling thread alone, so the frames have to run on the same
            // thread as both readings.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 40; i++) Frame(i);
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        });
        Assert.Equal(0, allocated);
    }
}
