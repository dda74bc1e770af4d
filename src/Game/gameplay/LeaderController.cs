using System.Collections;
using System.Numerics;
using Leverage.Engine.Mathematics;
using Leverage.Engine.Scenes;
using Leverage.Engine.Tweens;
using Leverage.Game.Flow;

namespace Leverage.Game.Gameplay;

/// <summary>The leader at the goal: hops twice every two and a half seconds during play and keeps facing the character.</summary>
public sealed class LeaderController : Component
{
    public const float CycleSeconds = 2.5f;

    public SceneObject canvas = null!;
    public PlayManager playManager = null!;

    protected override void Created()
    {
        canvas = Scene.FindWithTag("GameController")!;
        playManager = canvas.GetComponent<PlayManager>()!;
    }

    public IEnumerator LeaderCheer()
    {
        Log.Write("LeaderCheer()");
        var leader = Object.Children[0];
        while (playManager.Status.playing)
        {
            if (!leader.IsAlive) yield break;
            leader.Transform.JumpTo(leader.Transform.Position, 1f, 2, 1.5f).SetEase(Ease.Linear);
            float time = CycleSeconds;
            do
            {
                var player = playManager.Status.player;
                // The next stage may already have replaced this one's characters.
                if (!SceneObject.Alive(player) || !leader.IsAlive) yield break;
                Vector3 look = player!.Transform.Position - leader.Transform.Position;
                look.Y = 0f;
                leader.Transform.Rotation = Rotations.LookRotation(look, Vector3.UnitY);
                time -= Time.DeltaTime;
                yield return null;
            }
            while (time >= 0f);
        }
    }
}
