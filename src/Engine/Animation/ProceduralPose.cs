using System.Numerics;
using Leverage.Engine.Mathematics;
using Leverage.Engine.Scenes;

namespace Leverage.Engine.Animation;

/// <summary>What a pose track moves on its part.</summary>
public enum PoseChannel
{
    /// <summary>Euler angles in degrees, turned about the part's own axes on top of its rest rotation.</summary>
    Rotation,
    /// <summary>An offset in the parent's units added to the part's rest local position.</summary>
    Position,
}

/// <summary>The shape of a track over one cycle, scaling its <see cref="PoseTrack.Amount"/>.</summary>
public enum PoseWave
{
    /// <summary>The full amount all the time (arms held up).</summary>
    Hold,
    /// <summary>A sine swinging −1..1 (a wave of the hand).</summary>
    Swing,
    /// <summary>A parabola 0..1..0 (a hop).</summary>
    Hop,
    /// <summary>A smooth rise 0..1 and fall back to 0 (a bob or a nod): (1 − cos)/2.</summary>
    Pulse,
}

/// <summary>
/// One procedural motion of a part of a character while the animator is in <see cref="State"/>: the part at
/// <see cref="Part"/> (a path below the pose's object, empty for the object itself) moves by
/// <see cref="Amount"/> shaped by <see cref="Wave"/>, <see cref="Cycles"/> times per play of the state.
/// </summary>
public sealed class PoseTrack
{
    public string State { get; init; } = "";

    public string Part { get; init; } = "";

    public PoseChannel Channel { get; init; }

    public Vector3 Amount { get; init; }

    public PoseWave Wave { get; init; }

    public float Cycles { get; init; } = 1f;

    /// <summary>Shifts the wave by a fraction of a cycle (0.5: the opposite arm).</summary>
    public float Phase { get; init; }

    /// <summary>The wave's value, 0..1 (−1..1 for <see cref="PoseWave.Swing"/>), at a position 0..1 in the state's play.</summary>
    public float Evaluate(float normalizedTime)
    {
        float x = normalizedTime * Cycles + Phase;
        float f = x - MathF.Floor(x);
        return Wave switch
        {
            PoseWave.Hold => 1f,
            PoseWave.Swing => MathF.Sin(f * 2f * MathF.PI),
            PoseWave.Hop => 4f * f * (1f - f),
            PoseWave.Pulse => (1f - MathF.Cos(f * 2f * MathF.PI)) / 2f,
            _ => 0f,
        };
    }
}

/// <summary>
/// Poses a primitive-built character from its animator's state: every track of the current state moves its part
/// away from the part's rest pose (recorded the first time the pose runs); parts with no track in the current
/// state return to rest. Put it on the animator's object; parts are found by path below it. The pose owns its
/// parts' local pose while it runs: tween the character's root, not a part the pose moves.
/// </summary>
public sealed class ProceduralPose : Component, IAnimatedPose
{
    readonly List<Part> _parts = new();
    int[] _trackPart = Array.Empty<int>();
    bool _bound;

    sealed class Part
    {
        public required Transform Transform;
        public Vector3 RestPosition;
        public Quaternion RestRotation;
        public Vector3 Offset;
        public Vector3 Angles;
    }

    /// <summary>The tracks; set before the first frame of the animator (parts are looked up once).</summary>
    public List<PoseTrack> Tracks { get; } = new();

    /// <summary>Puts every part back in its rest pose and looks the parts up again on the next frame.</summary>
    public void Rebind()
    {
        RestoreRest();
        _parts.Clear();
        _bound = false;
    }

    public void ApplyPose(Animator animator, string state, float normalizedTime)
    {
        if (!_bound) Bind();
        for (int i = 0; i < _parts.Count; i++)
        {
            _parts[i].Offset = Vector3.Zero;
            _parts[i].Angles = Vector3.Zero;
        }
        for (int t = 0; t < Tracks.Count; t++)
        {
            int p = _trackPart[t];
            var track = Tracks[t];
            if (p < 0 || track.State != state) continue;
            var v = track.Amount * track.Evaluate(normalizedTime);
            if (track.Channel == PoseChannel.Rotation) _parts[p].Angles += v;
            else _parts[p].Offset += v;
        }
        for (int i = 0; i < _parts.Count; i++)
        {
            var part = _parts[i];
            if (!part.Transform.Object.IsAlive) continue;
            part.Transform.LocalPosition = part.RestPosition + part.Offset;
            part.Transform.LocalRotation = part.RestRotation * Rotations.FromEuler(part.Angles);
        }
    }

    void Bind()
    {
        _bound = true;
        _trackPart = new int[Tracks.Count];
        for (int t = 0; t < Tracks.Count; t++)
        {
            string path = Tracks[t].Part;
            var obj = path.Length == 0 ? Object : Object.Find(path);
            if (obj is null)
            {
                // A missing part is skipped, like a missing bone in an imported clip.
                _trackPart[t] = -1;
                continue;
            }
            int index = _parts.FindIndex(p => p.Transform == obj.Transform);
            if (index < 0)
            {
                index = _parts.Count;
                _parts.Add(new Part
                {
                    Transform = obj.Transform,
                    RestPosition = obj.Transform.LocalPosition,
                    RestRotation = obj.Transform.LocalRotation,
                });
            }
            _trackPart[t] = index;
        }
    }

    void RestoreRest()
    {
        foreach (var part in _parts)
        {
            if (!part.Transform.Object.IsAlive) continue;
            part.Transform.LocalPosition = part.RestPosition;
            part.Transform.LocalRotation = part.RestRotation;
        }
    }

    protected override void Disabled() => RestoreRest();
}
