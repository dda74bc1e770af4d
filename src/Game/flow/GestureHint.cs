using System.Numerics;
using Leverage.Engine.Mathematics;
using Leverage.Engine.Scenes;
using Leverage.Engine.UI;

namespace Leverage.Game.Flow;

/// <summary>
/// The first-stage hint on the start screen: a hand that presses a small pad, flicks its knob down and back (away
/// from the goal) and lets go, over and over, with a line of words from the keyword table. It shows only while no
/// level has been cleared yet (the saved level is 1), and hides at the first press of the start screen; once
/// level 1 is cleared it never shows again. With reduced motion it holds still, showing the flick at its end.
/// </summary>
/// <remarks>
/// Sits in the start layer, so the layer's showing and hiding bring it in and out; its children are what it shows.
/// The animation is a function of the time since it appeared, computed in the per-frame call without allocating.
/// </remarks>
public sealed class GestureHint : Component
{
    /// <summary>The small pad the hand presses.</summary>
    public SceneObject? pad;

    /// <summary>The pad's knob, flicked by the hand.</summary>
    public SceneObject? knob;

    /// <summary>The hand; its pivot is the fingertip.</summary>
    public SceneObject? hand;

    /// <summary>How far the flick takes the knob, in canvas units.</summary>
    public float reach = 44f;

    /// <summary>Seconds of one round: approach, press, flick, hold, let go, rest.</summary>
    public float period = 2.6f;

    /// <summary>Where the hand waits between rounds, relative to the pad's centre, in canvas units.</summary>
    public Vector2 restOffset = new(26f, -44f);

    float _time;
    bool _showing;
    Vector2 _flick;

    /// <summary>True while the hint is on screen.</summary>
    public bool IsShowing => _showing;

    protected override void Enabled()
    {
        _time = 0f;
        _flick = FlickDirection() * reach;
        Show(MasterData.PlayerClass.level == 1);
        Pose();
    }

    protected override void Frame()
    {
        if (!_showing) return;
        if (Scene.Input.PointerPressed)
        {
            Show(false);
            return;
        }
        // Unscaled: the start screen's hint keeps its pace whatever the game speed.
        _time += Time.UnscaledDeltaTime;
        Pose();
    }

    void Show(bool on)
    {
        _showing = on;
        var children = Object.Children;
        for (int i = 0; i < children.Count; i++) children[i].SetActive(on);
    }

    /// <summary>Down and back: away from the goal, the way the vault is made.</summary>
    Vector2 FlickDirection()
    {
        var status = Scene.FindWithTag("GameController")?.GetComponent<PlayManager>()?.Status;
        float back = -1f;
        if (status?.player is { IsAlive: true } player && status.goal is { IsAlive: true } goal)
            back = goal.Transform.Position.X >= player.Transform.Position.X ? -1f : 1f;
        return Vector2.Normalize(new Vector2(0.55f * back, -1f));
    }

    void Pose()
    {
        var p = Sample(Scene.App.ReducedMotion ? Still : _time % period / period);
        Place(knob, p.Knob, 1f);
        Place(hand, p.Hand, p.HandScale);
        Fade(pad, p.PadAlpha);
    }

    // The fraction of the round the still picture shows: the knob flicked, the hand still on it.
    const float Still = 0.38f;

    readonly record struct Picture(Vector2 Knob, Vector2 Hand, float HandScale, float PadAlpha);

    /// <summary>The picture at fraction <paramref name="t"/> (0..1) of the round.</summary>
    Picture Sample(float t)
    {
        // Approach 0–0.15, press 0.15–0.2, flick 0.2–0.32, hold 0.32–0.42, let go 0.42–0.5, rest to the end.
        Vector2 rest = restOffset;
        if (t < 0.15f)
        {
            float k = EaseInOut(t / 0.15f);
            return new Picture(Vector2.Zero, Vector2.Lerp(rest, Vector2.Zero, k), 1f, 0.35f);
        }
        if (t < 0.2f)
        {
            float k = (t - 0.15f) / 0.05f;
            return new Picture(Vector2.Zero, Vector2.Zero, 1f - 0.1f * k, 0.35f + 0.35f * k);
        }
        if (t < 0.32f)
        {
            float k = EaseOut((t - 0.2f) / 0.12f);
            return new Picture(_flick * k, _flick * k, 0.9f, 0.7f);
        }
        if (t < 0.42f) return new Picture(_flick, _flick, 0.9f, 0.7f);
        if (t < 0.5f)
        {
            float k = EaseOut((t - 0.42f) / 0.08f);
            return new Picture(_flick * (1f - k), Vector2.Lerp(_flick, rest, k), 0.9f + 0.1f * k, 0.7f - 0.35f * k);
        }
        return new Picture(Vector2.Zero, rest, 1f, 0.35f);
    }

    static float EaseOut(float k) => 1f - (1f - k) * (1f - k);

    static float EaseInOut(float k) => k * k * (3f - 2f * k);

    static void Place(SceneObject? obj, Vector2 local, float scale)
    {
        if (obj is null) return;
        var t = obj.Transform;
        t.LocalPosition = new Vector3(local, t.LocalPosition.Z);
        t.LocalScale = new Vector3(scale, scale, 1f);
    }

    static void Fade(SceneObject? obj, float alpha)
    {
        if (obj?.GetComponent<Graphic>() is not { } graphic) return;
        var c = graphic.Color;
        graphic.Color = new Color(c.R, c.G, c.B, alpha);
    }
}
