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
        uint[] textures = [texture.GlId, target.GlId, target.DepthGlId];
        uint framebuffer = target.Framebuffer;
        var (vertexArray, vertices, indices) = mesh.GlNames;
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
        Assert.All(textures.Where(name => name != 0), name => Assert.True(GlNative.IsTexture(name), $"texture {name} was deleted"));
        Assert.True(GlNative.IsFramebuffer(framebuffer), $"framebuffer {framebuffer} was deleted");
        Assert.True(GlNative.IsVertexArray(vertexArray), $"vertex array {vertexArray} was deleted");
        Assert.True(GlNative.IsBuffer(vertices) && GlNative.IsBuffer(indices), $"buffer {vertices} or {indices} was deleted");
        // What the window's close would have freed; this context goes on drawing for other tests.
        Raylib_cs.Rlgl.UnloadFramebuffer(framebuffer);
        foreach (uint name in textures) if (name != 0) Raylib_cs.Rlgl.UnloadTexture(name);
        Raylib_cs.Rlgl.UnloadVertexArray(vertexArray);
        Raylib_cs.Rlgl.UnloadVertexBuffer(vertices);
        Raylib_cs.Rlgl.UnloadVertexBuffer(indices);
    }
}
