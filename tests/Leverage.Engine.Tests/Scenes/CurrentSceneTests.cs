using Leverage.Engine.Scenes;

namespace Leverage.Engine.Tests.Scenes;

/// <summary>Which running game static callers reach: the one made or run here, carried into work started here.</summary>
public sealed class CurrentSceneTests
{
    sealed class Marker;

    [Fact]
    public async Task The_current_scene_follows_the_flow_that_made_it_into_its_tasks_and_not_back_out_of_them()
    {
        using var mine = new Scene();
        mine.GetState<Marker>();
        Assert.Same(mine, await Task.Run(() => Scene.Current));

        // A game made inside a task is current there and leaves the caller's as it was.
        var (other, seenInside) = await Task.Run(() =>
        {
            var s = new Scene();
            return (s, Scene.Current);
        });
        using (other)
        {
            Assert.Same(other, seenInside);
            Assert.Same(mine, Scene.Current);
            Assert.NotSame(mine.GetState<Marker>(), other.GetState<Marker>());
            Assert.Same(mine.GetState<Marker>(), mine.GetState<Marker>());
        }

        // Running a frame makes a scene current; disposing it leaves none.
        using var third = new Scene();
        mine.RunFrame(1.0 / 60.0, default);
        Assert.Same(mine, Scene.Current);
        mine.Dispose();
        Assert.Null(Scene.Current);
    }
}
