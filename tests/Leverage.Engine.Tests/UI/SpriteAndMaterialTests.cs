using System.Numerics;
using Leverage.Engine.Rendering;
using Leverage.Engine.Tests.Rendering;
using Leverage.Engine.UI;
using EColor = Leverage.Engine.Mathematics.Color;
using Rect = Leverage.Engine.Mathematics.Rect;

namespace Leverage.Engine.Tests.UI;

/// <summary>Images showing sprites the right way up, and elements drawn with a material of their own.</summary>
[Collection("GL")]
public sealed class SpriteAndMaterialTests(GlFixture gl)
{
    readonly GlFixture _gl = gl;

    static bool IsRed(Raylib_cs.Color c) => c.R > 200 && c.G < 60 && c.B < 60;
    static bool IsBlue(Raylib_cs.Color c) => c.B > 200 && c.R < 60 && c.G < 60;
    static bool IsGreen(Raylib_cs.Color c) => c.G > 200 && c.R < 60 && c.B < 60;

    /// <summary>Colour from the material's _Tint, coverage from the texture's alpha times the vertex alpha.</summary>
    Material Tinted(EColor tint) => TintedMaterial.Make(_gl.Graphics, "Test/UiTinted", "pass0.blend = alpha\npass0.cull = off", tint);

    // A picture of two pixels: red below, blue above (rows are given from the bottom up).
    [Theory]
    [InlineData(false, 0f, 0f, "blue", "red")]  // the whole picture, top up
    [InlineData(true, 0f, 0f, "blue", "blue")]  // its top row: the region counts from the picture's top left
    [InlineData(true, 0f, 1f, "red", "red")]    // its bottom row
    public void A_sprite_shows_its_region_the_right_way_up(bool cut, float regionX, float regionY, string upper, string lower)
    {
        using var texture = Texture2D.FromPixels(_gl.Graphics, 1, 2, [new EColor(1, 0, 0), new EColor(0, 0, 1)]);
        texture.FilterMode = FilterMode.Point;
        using var sprite = new Sprite(texture, cut ? new Rect(regionX, regionY, 1, 1) : null);
        using var ui = new UiBuilder(100, 100, _gl.Graphics);
        var image = ui.Image("Picture", new Vector2(50, 50), new Vector2(40, 40));
        image.Sprite = sprite;
        var px = UiPixels.Render(ui);
        Func<Raylib_cs.Color, bool> Is(string name) => name == "red" ? IsRed : IsBlue;
        Assert.True(Is(upper)(px.At(50, 62)), $"upper half is {upper}");
        Assert.True(Is(lower)(px.At(50, 38)), $"lower half is {lower}");
        Assert.False(IsRed(px.At(50, 75)) || IsBlue(px.At(50, 75)), "nothing outside the element");
    }

    [Fact]
    public void An_element_with_a_material_draws_through_its_shader_images_and_text_alike()
    {
        var material = Tinted(new EColor(0, 1, 0));
        using var ui = new UiBuilder(200, 100, _gl.Graphics);
        var image = ui.Image("Panel", new Vector2(50, 50), new Vector2(60, 60));
        image.Color = new EColor(1, 0, 0);
        image.Material = material;
        var text = ui.Element("Label", new Vector2(150, 50), new Vector2(100, 100)).AddComponent<Text>();
        text.Value = "HH";
        text.FontSize = 40;
        text.Color = new EColor(1, 0, 0);
        text.Material = material;
        var px = UiPixels.Render(ui);
        Assert.True(IsGreen(px.At(50, 50)), "the image shows the material's colour, not its own");
        Assert.True(px.Count(IsGreen, 100, 0, 200, 100) > 100, "the glyphs too");
        Assert.Equal(0, px.Count(IsRed));
        Assert.True(px.Count(IsGreen, 100, 0, 200, 100) < 5000, "only the glyphs: the atlas is the material's main texture");
        material.Destroy();
    }
}
