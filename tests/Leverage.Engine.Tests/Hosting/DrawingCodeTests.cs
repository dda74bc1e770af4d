using System.Reflection;
using Leverage.Engine.Hosting;
using Leverage.Engine.Rendering;
using Leverage.Engine.UI;

namespace Leverage.Engine.Tests.Hosting;

/// <summary>The drawing code compiled ahead of the first frame, beside the opening window.</summary>
public sealed class DrawingCodeTests
{
    [Fact]
    public void The_rendering_code_comes_first_then_the_interface_and_nothing_generic()
    {
        var types = DrawingCode.DrawingTypes().ToList();
        int render = types.IndexOf(typeof(RenderSystem)), batch = types.IndexOf(typeof(SpriteBatch)), ui = types.IndexOf(typeof(UiSystem));
        Assert.True(render >= 0 && batch >= 0 && ui >= 0, "the camera's steps, the sprite batch and the interface are all prepared");
        Assert.True(render < ui && batch < ui);
        Assert.DoesNotContain(types, t => t.ContainsGenericParameters);
        Assert.DoesNotContain(types, t => t.Namespace is not ("Leverage.Engine.Rendering" or "Leverage.Engine.UI"));
    }

    [Fact]
    public void Every_drawing_method_is_prepared_without_an_exception_and_a_stop_is_heeded()
    {
        // Generic methods, abstract ones and those of generic types cannot be prepared alone: they are left out,
        // never thrown at the caller, and everything else counts.
        int all = DrawingCode.Prepare();
        int renderSystem = typeof(RenderSystem).GetMethods(BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic)
            .Count(m => !m.IsAbstract && !m.ContainsGenericParameters);
        Assert.True(all > renderSystem, $"{all} prepared, fewer than the camera's {renderSystem} methods and the rest");

        int asked = 0;
        int stopped = DrawingCode.Prepare(stop: () => ++asked > 25);
        // Asked before each member, prepared or left out.
        Assert.InRange(stopped, 1, 25);
        Assert.Equal(0, DrawingCode.Prepare(stop: () => true));
    }
}
