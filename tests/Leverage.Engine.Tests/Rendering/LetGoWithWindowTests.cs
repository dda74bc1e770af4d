using Leverage.Engine.Mathematics;
using Leverage.Engine.Rendering;

namespace Leverage.Engine.Tests.Rendering;

/// <summary>The objects of a context whose window is about to close: released in the counts, left to the driver in GL.</summary>
[Collection("GL")]
public sealed class LetGoWithWindowTests(GlFixture gl)
{
    readonly RenderContext _g = gl.Graphics;

    (int Textures, int Targets, int Meshes) Counts() => (_g.Stats.LiveTextures, _g.Stats.LiveRenderTextures, _g.Stats.LiveMeshes);

    [Fact]
    public void Objects_let_go_with_the_window_count_as_released_and_cost_no_gl_call()
    {
        var before = Counts();
        var texture = Texture2D.FromPixels(_g, 2, 2, [Color.White, Color.Black, Color.Black, Color.White], "let go");
        var target = new RenderTexture(16, 16, depth: 24);
        Assert.True(target.Create(_g));
        var mesh = PrimitiveMeshes.Build(PrimitiveType.Cube);
        mesh.Upload(_g);
        uint[] names = [texture.GlId, target.GlId];
        Assert.NotEqual(before, Counts());

        using (_g.LetGoWithWindow())
        {
            Assert.False(_g.HasGl);
            texture.Dispose();
            target.Release();
            mesh.Dispose();
        }

        Assert.True(_g.HasGl);
        Assert.Equal(before, Counts());
        Assert.False(texture.IsUploaded || target.IsCreated);
        // No GL call freed them: the driver still knows the names, as it would until the window's context goes.
        foreach (uint name in names)
        {
            Assert.True(GlNative.IsTexture(name), $"texture {name} was deleted");
            // What the window's close would have freed; this context goes on drawing for other tests.
            Raylib_cs.Rlgl.UnloadTexture(name);
        }
    }
}
