using System.Numerics;
using Leverage.Engine.Mathematics;
using Leverage.Engine.Rendering;

namespace Leverage.Engine.Tests.Rendering;

/// <summary>
/// Meshes wholly outside a camera's view are not drawn, nor those beside the sun's shadow map; whatever shows on
/// screen, a shadow from a caster out of view included, is drawn as before.
/// </summary>
[Collection("GL")]
public sealed class CullingTests(GlFixture gl) : CameraScene(gl, W, H)
{
    const int W = 96, H = 64;

    // The camera stands at z = −10 looking along +z, 60° from top to bottom at an aspect of 1.5: at z = 0 it sees
    // 8.7 units either side and 5.8 up and down, as far as its far plane.
    public static TheoryData<string, float, float, float, bool> Places => new()
    {
        { "in the middle", 0f, 0f, 0f, true },
        { "across the left edge", -8.5f, 0f, 0f, true },
        { "wholly left", -11f, 0f, 0f, false },
        { "wholly above", 0f, 8f, 0f, false },
        { "behind the camera", 0f, 0f, -13f, false },
        { "at the camera, around the eye", 0f, 0f, -10f, true },
        { "beyond the far plane", 0f, 0f, 2000f, false },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void A_mesh_is_drawn_only_when_some_of_it_is_in_view(string where, float x, float y, float z, bool drawn)
    {
        Cube(Vector3.Zero, Unlit(Color.White), 0.5f);
        Frame();
        int alone = G.Stats.Frame.DrawCalls;
        var cube = Cube(new Vector3(x, y, z), Unlit(new Color(1, 0, 0)), 2f);
        Frame();
        var renderer = cube.GetComponent<MeshRenderer>()!;
        Assert.True(drawn == renderer.IsVisible, $"{where}: visible {renderer.IsVisible}");
        Assert.Equal(alone + (drawn ? 1 : 0), G.Stats.Frame.DrawCalls);
    }

    // A slab far above the view, its shadow on the ground in view: out of the camera's draws, still in the sun's
    // (a renderer drawn into the shadow map counts as visible, so the draw counts tell).
    [Fact]
    public void A_caster_out_of_view_still_throws_its_shadow_into_it_and_one_beside_the_map_is_not_drawn()
    {
        var (_, ground) = LookDownOnGround(new Vector3(0.1f, -1, 0.05f), LightShadows.Hard);
        ground.GetComponent<MeshRenderer>()!.CastsShadows = false;
        var slab = Cube(new Vector3(0, 30, 0), new Material(G.FindShader("Standard")));
        slab.Transform.LocalScale = new Vector3(3, 0.2f, 3);
        Frame();
        int withOne = G.Stats.Frame.DrawCalls;
        // Along the sun from the slab to the ground: 30 units down, 3 along x and 1.5 along z.
        var under = _cam.WorldToScreenPoint(new Vector3(3f, 0, 1.5f));
        var away = _cam.WorldToScreenPoint(new Vector3(-3f, 0, 1.5f));
        var shadowed = _target.GetPixel((int)under.X, (int)under.Y);
        var lit = _target.GetPixel((int)away.X, (int)away.Y);
        Assert.True(lit.R > shadowed.R + 0.15f, $"lit {lit}, shadowed {shadowed}");

        // Far to the side of everything the view shows, a caster has nothing to throw its shadow on.
        Cube(new Vector3(200, 30, 0), new Material(G.FindShader("Standard")), 1f);
        Frame();
        Assert.Equal(withOne, G.Stats.Frame.DrawCalls);

        // Brought into view, the slab is drawn by the camera too: one draw more than while it was out of view.
        slab.Transform.Position = new Vector3(0, 1.5f, 0);
        Frame();
        Assert.Equal(withOne + 1, G.Stats.Frame.DrawCalls);
    }
}
