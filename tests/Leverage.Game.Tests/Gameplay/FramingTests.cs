using System.Numerics;
using Leverage.Engine.Physics;
using Leverage.Engine.Rendering;
using Leverage.Engine.Scenes;
using Leverage.Engine.Storage;
using Leverage.Game.Flow;
using Leverage.Game.Gameplay;

namespace Leverage.Game.Tests.Gameplay;

/// <summary>
/// The camera frames every stage at every window shape: the start, the goal, every obstacle and the travel bounds
/// are on screen, and at 540×960 the character is drawn at least 1.5 times the 75 pixels it used to be.
/// </summary>
public sealed class FramingTests
{
    const int Stages = 30;

    // What the character measured on screen at 540×960 before the stages were framed closer.
    const float FormerHeight = 75f;

    // Ground and ledges run on far past the sides: of those only the part inside the stage's width must show.
    const float StageHalfWidth = 3.3f;

    public static TheoryData<int, int> Sizes => new()
    {
        { 540, 960 },
        { 720, 1280 },
        { 1280, 720 },
        { 540, 1200 },
        { 900, 960 },
    };

    static MemoryStore AtLevel(int level)
    {
        var store = new MemoryStore();
        store.SetInt(MasterData.LevelKey, level);
        store.SetInt(MasterData.PlayNumKey, level - 1);
        store.SetInt(MasterData.VibrationKey, 1);
        store.SetString(MasterData.StartDateTimeKey, "2024/01/02 03:04:05");
        return store;
    }

    static Vector2 Project(Vector3 world, Camera camera, Scene scene)
    {
        Vector4 clip = Vector4.Transform(new Vector4(world, 1f), camera.ViewProjection);
        return new Vector2((clip.X / clip.W + 1f) * 0.5f * scene.Screen.Width, (clip.Y / clip.W + 1f) * 0.5f * scene.Screen.Height);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Every_stage_is_fully_in_view(int width, int height)
    {
        var problems = new List<string>();
        for (int stage = 1; stage <= Stages; stage++)
        {
            using var game = new GameHarness(store: AtLevel(stage), log: false);
            game.Scene.Screen.Resize(width, height);
            game.Frames(2);
            var camera = Camera.Main!;
            var root = game.PlayManager.Status.currentStage!;
            bool InView(Vector3 p)
            {
                var s = Project(p, camera, game.Scene);
                return s.X >= -0.5f && s.X <= width + 0.5f && s.Y >= -0.5f && s.Y <= height + 0.5f;
            }

            var colliders = new List<Collider>();
            root.GetComponentsInChildren(colliders);
            foreach (var collider in colliders)
            {
                var (min, max) = collider.WorldBounds;
                float x0 = MathF.Max(min.X, -StageHalfWidth), x1 = MathF.Min(max.X, StageHalfWidth);
                if (x0 > x1) continue;
                // The top edge always; the whole outline for the pieces that end inside the stage.
                bool endsInside = min.X >= -StageHalfWidth && max.X <= StageHalfWidth && min.Y > -20f;
                Vector3[] corners = endsInside
                    ? [new(x0, min.Y, 0), new(x1, min.Y, 0), new(x0, max.Y, 0), new(x1, max.Y, 0)]
                    : [new(x0, max.Y, 0), new(x1, max.Y, 0)];
                foreach (var c in corners)
                    if (!InView(c)) problems.Add($"stage {stage}: {collider.Object.Name} at {c} is out of view");
            }
            var (left, right) = PlayerController.TravelBounds();
            float y = game.PlayManager.Status.player!.Transform.Position.Y;
            if (!InView(new Vector3(left, y, 0)) || !InView(new Vector3(right, y, 0)))
                problems.Add($"stage {stage}: the travel bounds {left:0.00}..{right:0.00} leave the view");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems.Take(20)));
    }

    [Fact]
    public void At_540_by_960_the_character_is_half_again_as_large_as_it_was()
    {
        using var game = new GameHarness(log: false);
        game.Frames(2);
        var camera = Camera.Main!;
        var body = game.PlayManager.Status.player!.Find("Body")!;
        float top = float.MinValue, bottom = float.MaxValue;
        var renderers = new List<MeshRenderer>();
        body.GetComponentsInChildren(renderers);
        Assert.NotEmpty(renderers);
        foreach (var renderer in renderers)
        {
            var b = renderer.Bounds;
            foreach (var p in new[] { b.Min, b.Max, new Vector3(b.Min.X, b.Max.Y, b.Min.Z), new Vector3(b.Max.X, b.Min.Y, b.Max.Z) })
            {
                float sy = Project(p, camera, game.Scene).Y;
                top = MathF.Max(top, sy);
                bottom = MathF.Min(bottom, sy);
            }
        }
        Assert.True(top - bottom >= 1.5f * FormerHeight, $"the character is {top - bottom:0.0} px tall on screen");
    }
}
