using System.Numerics;
using Leverage.Engine.UI;
using EngineColor = Leverage.Engine.Mathematics.Color;

namespace Leverage.Engine.Tests.UI;

/// <summary>
/// Glyph atlases rasterised ahead from a copy of the interface laid out without GL (start-up's warm-up), then only
/// uploaded by the drawing one: the same picture, fewer builds, and the atlas's own rasterising whenever the image
/// made ahead does not fit.
/// </summary>
[Collection("GL")]
public class PreparedAtlasTests(GlFixture gl)
{
    readonly GlFixture _gl = gl;

    // Its own face, so that no other test's atlases or preparations meet these.
    internal static Font NewFace() => Font.Load(Path.Combine(FontLibrary.Folder, FontLibrary.JapaneseFile));

    // Two texts at one size with different kanji (drawn in turn, the second grows the first's atlas), one larger
    // with a rich-text tag whose letters are never drawn.
    internal static List<Text> Panel(UiBuilder ui, Font face, string first = "レベル 12")
    {
        var texts = new List<Text>();
        foreach (var (value, size, y) in new[] { (first, 24, 60f), ("始める 鬼", 24, 120f), ("<color=#ff0000>LEVERAGE</color>", 40, 190f) })
        {
            var text = ui.Element("Text", new Vector2(160, y), new Vector2(300, 60)).AddComponent<Text>();
            text.Value = value;
            text.FontSize = size;
            text.Font = face;
            text.Color = EngineColor.White;
            texts.Add(text);
        }
        return texts;
    }

    static IReadOnlyCollection<Font> PrepareFromCopy(Font face)
    {
        using var copy = new UiBuilder(320, 240);
        Panel(copy, face);
        copy.Idle(Vector2.Zero);
        return copy.Scene.GetSystem<UiSystem>().PrepareTextAtlases();
    }

    static void AssertSamePicture(UiPixels expected, UiPixels actual) => Assert.Equal(0, expected.CountDiffering(actual));

    [Fact]
    public void Atlases_prepared_from_a_copy_without_gl_draw_the_same_picture_with_one_build_each()
    {
        using var plainFace = NewFace();
        using var plainUi = new UiBuilder(320, 240, _gl.Graphics);
        var plainTexts = Panel(plainUi, plainFace);
        var expected = UiPixels.Render(plainUi, "prepared-atlas-plain.png");
        // Without preparation the second text's kanji rebuild the first text's atlas.
        Assert.Equal(1, plainTexts[0].Layout.Atlas!.Rebuilds);

        using var face = NewFace();
        Assert.Same(face, Assert.Single(PrepareFromCopy(face)));
        Assert.Equal(2, face.PreparedCount); // two sizes; no GL was needed
        Assert.Equal(0, face.AtlasCount);

        using var ui = new UiBuilder(320, 240, _gl.Graphics);
        var texts = Panel(ui, face);
        var actual = UiPixels.Render(ui, "prepared-atlas.png");

        AssertSamePicture(expected, actual);
        Assert.Equal(0, face.PreparedCount);
        foreach (var text in texts)
        {
            Assert.Equal(1, text.Layout.Atlas!.Version);
            Assert.Equal(0, text.Layout.Atlas.Rebuilds);
        }
        // The tag's letters were never asked for; the text's were, and the basic set always is.
        var large = texts[2].Layout.Atlas!;
        Assert.True(large.Contains('V') && large.Contains('~') && !large.Contains('鬼'));
        var small = texts[0].Layout.Atlas!;
        Assert.True(small.Contains('鬼') && small.Contains('始'));
    }

    [Fact]
    public void An_image_that_lacks_a_character_the_text_needs_is_dropped_and_the_atlas_rasterises_itself()
    {
        using var face = NewFace();
        PrepareFromCopy(face);

        // The real interface says something the copy did not: the 24-pixel image lacks 龍.
        using var ui = new UiBuilder(320, 240, _gl.Graphics);
        var texts = Panel(ui, face, first: "龍 12");
        var actual = UiPixels.Render(ui);

        using var plainFace = NewFace();
        using var plainUi = new UiBuilder(320, 240, _gl.Graphics);
        Panel(plainUi, plainFace, first: "龍 12");
        AssertSamePicture(UiPixels.Render(plainUi), actual);
        var small = texts[0].Layout.Atlas!;
        Assert.True(small.Contains('龍') && small.Contains('鬼'));
        Assert.Equal(1, small.Rebuilds); // built for 龍, grown for the second text: as without preparation
        Assert.Equal(1, texts[2].Layout.Atlas!.Version); // the other size took its image
        Assert.Equal(0, face.PreparedCount);
    }

    static int[] Codepoints(string text) => [.. text.EnumerateRunes().Select(r => r.Value)];

    [Fact]
    public void Images_nobody_took_are_dropped_and_a_size_keeps_its_first_preparation()
    {
        using var face = NewFace();
        int size = TextLayout.AtlasSize(face, 24, 1f);
        face.Prepare(size, Codepoints("甲"));
        face.Prepare(size, Codepoints("乙")); // ignored: the first preparation of a size stands
        face.Prepare(size + 16, Codepoints("丙"));
        Assert.Equal(2, face.PreparedCount);

        using var ui = new UiBuilder(320, 240, _gl.Graphics);
        var text = ui.Element("Text", new Vector2(160, 120), new Vector2(300, 60)).AddComponent<Text>();
        text.Font = face;
        text.Value = "甲";
        text.FontSize = 24;
        UiPixels.Render(ui);
        var atlas = text.Layout.Atlas!;
        Assert.Equal(size, atlas.Size);
        Assert.True(atlas.Contains('甲'));
        Assert.False(atlas.Contains('乙'));
        Assert.Equal(1, face.PreparedCount);

        face.DropPrepared();
        Assert.Equal(0, face.PreparedCount);
    }
}
