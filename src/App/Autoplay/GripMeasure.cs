using System.Numerics;
using Leverage.Engine.Rendering;
using Leverage.Engine.Scenes;
using Leverage.Game.Flow;
using Leverage.Game.Gameplay;

namespace Leverage.App.Autoplay;

/// <summary>
/// How well the drawn character holds its drawn bar, measured on screen: the gap in pixels between the centre of
/// the character's hand and the edge of the drawn pole, projected through the main camera's own view and
/// projection (what the renderer draws with) into the scene's screen. Zero while the hand is on the pole.
/// </summary>
public static class GripMeasure
{
    /// <summary>The gap in this frame, or null when the scene has no character with a drawn pole.</summary>
    public static float? Gap(Scene scene)
    {
        var drawing = Find(scene);
        if (drawing is not { } d) return null;
        var camera = Camera.Main;
        if (camera is null) return null;
        var viewProjection = camera.ViewProjection;
        var screen = new Vector2(scene.Screen.Width, scene.Screen.Height);

        Vector3 hand = d.Hand.Transform.Position;
        Vector3 a = d.Rod.Transform.TransformPoint(new Vector3(0f, 0f, -0.5f));
        Vector3 b = d.Rod.Transform.TransformPoint(new Vector3(0f, 0f, 0.5f));
        Vector2 h2 = Project(hand, viewProjection, screen), a2 = Project(a, viewProjection, screen), b2 = Project(b, viewProjection, screen);

        Vector2 ab = b2 - a2;
        float t = ab.LengthSquared() > 1e-9f ? Math.Clamp(Vector2.Dot(h2 - a2, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
        Vector2 nearest = a2 + ab * t;
        // The pole's drawn radius on screen where the hand is nearest to it.
        Vector3 onAxis = Vector3.Lerp(a, b, t);
        float radius = Vector2.Distance(Project(onAxis + camera.Transform.Right * d.Radius, viewProjection, screen), Project(onAxis, viewProjection, screen));
        return MathF.Max(0f, Vector2.Distance(h2, nearest) - radius);
    }

    /// <summary>The drawn pole's length on screen, in pixels, against what it would be seen side on; null as for <see cref="Gap"/>.</summary>
    public static float? SideOnShare(Scene scene)
    {
        var drawing = Find(scene);
        var camera = Camera.Main;
        if (drawing is not { } d || camera is null) return null;
        var viewProjection = camera.ViewProjection;
        var screen = new Vector2(scene.Screen.Width, scene.Screen.Height);
        Vector3 a = d.Rod.Transform.TransformPoint(new Vector3(0f, 0f, -0.5f));
        Vector3 b = d.Rod.Transform.TransformPoint(new Vector3(0f, 0f, 0.5f));
        float seen = Vector2.Distance(Project(a, viewProjection, screen), Project(b, viewProjection, screen));
        Vector3 mid = (a + b) * 0.5f;
        float sideOn = Vector2.Distance(Project(mid + camera.Transform.Right * Vector3.Distance(a, b), viewProjection, screen), Project(mid, viewProjection, screen));
        return sideOn > 0f ? seen / sideOn : null;
    }

    /// <summary>What a replay showed: the largest gap, the frame it came in, and the pole's side-on share at the first frame.</summary>
    public readonly record struct ReplayGrip(float LargestGap, int Frame, float FirstSideOnShare);

    /// <summary>
    /// Replays <paramref name="script"/> on <paramref name="level"/> headless for <paramref name="frames"/> frames
    /// (the start screen, the play and, given enough frames, the celebration after it) and measures every frame.
    /// </summary>
    public static ReplayGrip OverReplay(int level, Engine.Input.InputScript script, int frames)
    {
        var (scene, host) = StageRun.Begin(level, _ => new Engine.Input.ScriptedInput(script));
        using var __ = scene;
        float largest = 0f, first = float.NaN;
        int at = -1;
        for (int frame = 0; frame < frames; frame++)
        {
            if (frame > 0) host.RunFrame();
            if (Gap(scene) is { } gap && gap > largest)
            {
                largest = gap;
                at = frame;
            }
            if (frame == 0) first = SideOnShare(scene) ?? float.NaN;
        }
        return new ReplayGrip(largest, at, first);
    }

    /// <summary>World point to screen pixels (origin lower left) as the GPU does it: clip space, divide by w, viewport.</summary>
    public static Vector2 Project(Vector3 world, Matrix4x4 viewProjection, Vector2 screen)
    {
        Vector4 clip = Vector4.Transform(new Vector4(world, 1f), viewProjection);
        return new Vector2((clip.X / clip.W + 1f) * 0.5f * screen.X, (clip.Y / clip.W + 1f) * 0.5f * screen.Y);
    }

    readonly record struct Drawing(SceneObject Hand, SceneObject Rod, float Radius);

    static Drawing? Find(Scene scene)
    {
        var manager = scene.FindWithTag("GameController")?.GetComponent<PlayManager>();
        var player = manager?.Status.player;
        if (player is null || !player.IsAlive) return null;
        var hand = player.Find("Body/Arms/Hand");
        var pole = player.GetComponentInChildren<HeldBar>();
        if (hand is null || pole?.rod is not { } rod) return null;
        float radius = rod.GetComponent<Shape>() is { } shape ? shape.Size.X * 0.5f : 0f;
        return new Drawing(hand, rod, radius);
    }
}
