using Leverage.Engine.Rendering;
using Leverage.Engine.Scenes;
using Leverage.Engine.Tests.UI;
using Leverage.Engine.UI;

namespace Leverage.Engine.Tests.Scenes;

/// <summary>The one table of which optional moments a component type overrides.</summary>
public sealed class MomentTableTests
{
    class Effect : Component
    {
        protected override void ProcessImage(RenderTexture source, RenderTexture destination) => base.ProcessImage(source, destination);
    }

    // Inherits its parent's override.
    sealed class DerivedEffect : Effect;

    sealed class Watcher : Component
    {
        protected override void BeforeCameraRender(Camera camera) { }

        protected override void LateFrame() { }
    }

    class Ticker : Component
    {
        protected override void Frame() { }
    }

    // Hides the moment with a method of its own, which the scene never calls; the inherited override still counts.
    sealed class Hider : Ticker
    {
        public new void Frame() { }
    }

    // The same with a moment nothing above it overrides.
    sealed class LoneHider : Component
    {
        public new void Frame() { }
    }

    public static TheoryData<Type, string> Types => new()
    {
        { typeof(FourLines), "overlay" },
        { typeof(Image), "" },
        { typeof(Canvas), "" },
        { typeof(Camera), "" },
        { typeof(Effect), "image" },
        { typeof(DerivedEffect), "image" },
        { typeof(Watcher), "late before-render" },
        { typeof(Ticker), "frame" },
        { typeof(Hider), "frame" },
        { typeof(LoneHider), "" },
    };

    [Theory]
    [MemberData(nameof(Types))]
    public void Each_type_lists_the_moments_it_overrides(Type type, string expected)
    {
        var t = MomentTable.For(type);
        var names = new List<string>();
        if (t.Frame) names.Add("frame");
        if (t.Late) names.Add("late");
        if (t.ProcessImage) names.Add("image");
        if (t.BeforeCameraRender) names.Add("before-render");
        if (t.DrawOverlay) names.Add("overlay");
        Assert.Equal(expected, string.Join(" ", names));
    }
}
