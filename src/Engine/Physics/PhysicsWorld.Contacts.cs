using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Leverage.Engine.Scenes;

namespace Leverage.Engine.Physics;

// Contact and trigger reports, and collision filtering.
public sealed partial class PhysicsWorld
{
    /// <summary>A touching pair of colliders and the reports it hands to each side.</summary>
    sealed class ContactPair
    {
        public ArbiterKey Key;
        public ulong Order; // the colliders' pair key: reports go out in this order
        public Collider A = null!;
        public Collider B = null!;
        public RigidBody? BodyA;
        public RigidBody? BodyB;
        public bool AIsSecond; // A's shape sits on the solver pair's second body
        public long Seen;
        public bool Begun;
        public Vector3 Impulse; // on the second body, along the first-to-second normals
        public readonly float[] PointImpulse = new float[4];
        public readonly ContactReport ForA = new();
        public readonly ContactReport ForB = new();
    }

    /// <summary>A collider inside a trigger (or two triggers overlapping).</summary>
    sealed class TriggerPair
    {
        public ulong Key;
        public Collider A = null!;
        public Collider B = null!;
        public RigidBody? BodyA;
        public RigidBody? BodyB;
        public long Seen;
    }

    enum ContactPhase { Begin, Continue, End }

    readonly Dictionary<ulong, Collider> _byShapeId = new();
    readonly Dictionary<ArbiterKey, ContactPair> _pairs = new();
    // Kept sorted by the colliders' ids, never in the solver's contact order: the solver's is its own and changes
    // from one process to the next, so contacts made in the same step would reach game code (a flag one sets and
    // another clears) in a different order in each run.
    readonly List<ContactPair> _pairList = new();
    readonly Stack<ContactPair> _pairPool = new();
    readonly Dictionary<ulong, TriggerPair> _triggers = new();
    readonly List<TriggerPair> _triggerList = new(); // sorted by key, like the contact pairs
    readonly Stack<TriggerPair> _triggerPool = new();
    readonly HashSet<ulong> _ignoredPairs = new();
    readonly uint[] _layerIgnores = new uint[32];
    readonly object _triggerLock = new();
    long _stamp;

    // Filtering ----------------------------------------------------------------------------------

    /// <summary>Makes two colliders pass through each other (or collide again); also silences their trigger reports.</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (a == b) return;
        ulong key = PairKey(a, b);
        if (ignore)
        {
            if (!_ignoredPairs.Add(key)) return;
            (a.IgnoredWith ??= new()).Add(b);
            (b.IgnoredWith ??= new()).Add(a);
            DropArbiters(a, b);
        }
        else
        {
            if (!_ignoredPairs.Remove(key)) return;
            a.IgnoredWith?.Remove(b);
            b.IgnoredWith?.Remove(a);
            a.Shape?.RigidBody?.SetActivationState(true);
            b.Shape?.RigidBody?.SetActivationState(true);
        }
    }

    public bool GetIgnoreCollision(Collider a, Collider b) => _ignoredPairs.Contains(PairKey(a, b));

    /// <summary>Colliders on these two layers (0–31) pass through each other; contacts already made end when they part.</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        if ((uint)layerA > 31) throw new ArgumentOutOfRangeException(nameof(layerA), layerA, "Layers run from 0 to 31.");
        if ((uint)layerB > 31) throw new ArgumentOutOfRangeException(nameof(layerB), layerB, "Layers run from 0 to 31.");
        if (ignore)
        {
            _layerIgnores[layerA] |= 1u << layerB;
            _layerIgnores[layerB] |= 1u << layerA;
        }
        else
        {
            _layerIgnores[layerA] &= ~(1u << layerB);
            _layerIgnores[layerB] &= ~(1u << layerA);
        }
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB) =>
        (uint)layerA <= 31 && (uint)layerB <= 31 && (_layerIgnores[layerA] & (1u << layerB)) != 0;

    static ulong PairKey(Collider a, Collider b)
    {
        uint x = (uint)a.Id, y = (uint)b.Id;
        return x < y ? ((ulong)x << 32) | y : ((ulong)y << 32) | x;
    }

    bool Ignores(Collider a, Collider b)
    {
        int la = a.Object.Layer, lb = b.Object.Layer;
        if ((uint)la <= 31 && (uint)lb <= 31 && (_layerIgnores[la] & (1u << lb)) != 0) return true;
        return _ignoredPairs.Count > 0 && _ignoredPairs.Contains(PairKey(a, b));
    }

    void DropArbiters(Collider a, Collider b)
    {
        if (a.Shape is not { } sa || b.Shape is not { } sb) return;
        if (_world.GetArbiter(sa.ShapeId, sb.ShapeId, out var arbiter)) _world.Remove(arbiter);
        if (_world.GetArbiter(sb.ShapeId, sa.ShapeId, out arbiter)) _world.Remove(arbiter);
    }

    /// <summary>
    /// Sees every pair whose bounding boxes overlap, every step, before their shapes are tested: ignored pairs
    /// (by layer or by pair) go no further, so they cost no contact test and never reach the solver.
    /// </summary>
    sealed class BroadFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
            proxyA is not ColliderShape a || proxyB is not ColliderShape b || !owner.Ignores(a.Collider, b.Collider);
    }

    /// <summary>Sees every pair the narrow phase found touching: triggers record the overlap and never reach the solver.</summary>
    sealed class NarrowFilter(PhysicsWorld owner) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (shapeA is not ColliderShape a || shapeB is not ColliderShape b) return true;
            var ca = a.Collider;
            var cb = b.Collider;
            if (!ca.IsTrigger && !cb.IsTrigger) return true;
            if (penetration >= 0f) owner.RecordTrigger(ca, cb);
            return false;
        }
    }

    void RecordTrigger(Collider a, Collider b)
    {
        // Like static scenery, two colliders without a body between them report nothing.
        if (a.Attached is null && b.Attached is null && a is not CharacterController && b is not CharacterController) return;
        ulong key = PairKey(a, b);
        // The narrow phase runs on worker threads when stepping multi-threaded.
        lock (_triggerLock)
        {
            if (!_triggers.TryGetValue(key, out var pair))
            {
                pair = _triggerPool.Count > 0 ? _triggerPool.Pop() : new TriggerPair();
                pair.Key = key;
                pair.A = a;
                pair.B = b;
                pair.BodyA = a.Attached;
                pair.BodyB = b.Attached;
                _triggers.Add(key, pair);
                _triggerList.Insert(TriggerSlot(key), pair);
            }
            pair.Seen = _stamp;
        }
    }

    // Contacts -----------------------------------------------------------------------------------

    void BeginContactStep()
    {
        _stamp = StepCount + 1;
        for (int i = 0; i < _pairList.Count; i++)
        {
            var pair = _pairList[i];
            pair.Impulse = Vector3.Zero;
            Array.Clear(pair.PointImpulse);
        }
    }

    /// <summary>Impulses are per substep: sum them over the step.</summary>
    void OnPostSubStep(TimeStep step)
    {
        var active = _world.RawData.ActiveContacts;
        for (int i = 0; i < active.Length; i++)
        {
            ref var cd = ref active[i];
            if ((cd.UsageMask & 0xFu) == 0) continue;
            var pair = FindOrMakePair(ref cd);
            if (pair is null) continue;
            for (int k = 0; k < 4; k++)
            {
                if ((cd.UsageMask & (1u << k)) == 0) continue;
                ref var c = ref ContactAt(ref cd, k);
                float impulse = c.Impulse;
                pair.PointImpulse[k] += impulse;
                pair.Impulse += impulse * c.Normal.ToNumerics();
            }
        }
    }

    static ref ContactData.Contact ContactAt(ref ContactData cd, int k)
    {
        switch (k)
        {
            case 0: return ref cd.Contact0;
            case 1: return ref cd.Contact1;
            case 2: return ref cd.Contact2;
            default: return ref cd.Contact3;
        }
    }

    ContactPair? FindOrMakePair(ref ContactData cd)
    {
        if (_pairs.TryGetValue(cd.Key, out var pair)) return pair;
        if (!_byShapeId.TryGetValue(cd.Key.Key1, out var a) || !_byShapeId.TryGetValue(cd.Key.Key2, out var b)) return null;
        if (a.Shape?.RigidBody is not { } bodyA) return null;
        pair = _pairPool.Count > 0 ? _pairPool.Pop() : new ContactPair();
        pair.Key = cd.Key;
        pair.Order = PairKey(a, b);
        pair.A = a;
        pair.B = b;
        pair.BodyA = a.Attached;
        pair.BodyB = b.Attached;
        pair.AIsSecond = cd.Body1 != bodyA.Handle;
        pair.Begun = false;
        pair.Seen = 0;
        pair.Impulse = Vector3.Zero;
        Array.Clear(pair.PointImpulse);
        _pairs.Add(pair.Key, pair);
        _pairList.Insert(PairSlot(pair.Order), pair);
        return pair;
    }

    /// <summary>Where a pair with this key goes in the sorted list: after any equal keys.</summary>
    int PairSlot(ulong order)
    {
        int lo = 0, hi = _pairList.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (_pairList[mid].Order <= order) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    int TriggerSlot(ulong key)
    {
        int lo = 0, hi = _triggerList.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (_triggerList[mid].Key <= key) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    void DispatchContacts()
    {
        var all = _world.RawData.Contacts;
        for (int i = 0; i < all.Length; i++)
        {
            ref var cd = ref all[i];
            if ((cd.UsageMask & 0xFu) == 0) continue;
            var pair = FindOrMakePair(ref cd);
            if (pair is null) continue;
            pair.Seen = _stamp;
            FillReports(pair, ref cd);
        }

        // Callbacks may add or remove colliders; pairs change only here, so iterating by index is safe.
        int count = _pairList.Count;
        for (int i = 0; i < count; i++)
        {
            var pair = _pairList[i];
            if (pair.Seen == _stamp)
            {
                var phase = pair.Begun ? ContactPhase.Continue : ContactPhase.Begin;
                pair.Begun = true;
                Deliver(pair, phase);
            }
            else
            {
                if (pair.Begun)
                {
                    pair.ForA.ContactCount = pair.ForB.ContactCount = 0;
                    pair.ForA.Impulse = pair.ForB.Impulse = Vector3.Zero;
                    pair.ForA.Step = pair.ForB.Step = _stamp;
                    Deliver(pair, ContactPhase.End);
                }
                pair.Begun = false;
            }
        }

        // Ended pairs leave; the rest keep their order.
        int kept = 0;
        for (int i = 0; i < _pairList.Count; i++)
        {
            var pair = _pairList[i];
            if (pair.Seen == _stamp)
            {
                _pairList[kept++] = pair;
                continue;
            }
            _pairs.Remove(pair.Key);
            pair.A = pair.B = null!;
            pair.BodyA = pair.BodyB = null;
            _pairPool.Push(pair);
        }
        _pairList.RemoveRange(kept, _pairList.Count - kept);
    }

    void FillReports(ContactPair pair, ref ContactData cd)
    {
        Vector3 p1 = cd.Body1.Data.Position.ToNumerics();
        Vector3 p2 = cd.Body2.Data.Position.ToNumerics();
        // Solver normals point from the first body to the second; each side gets them pointing towards itself.
        float towardsA = pair.AIsSecond ? 1f : -1f;
        var forA = pair.ForA;
        var forB = pair.ForB;
        int n = 0;
        for (int k = 0; k < 4; k++)
        {
            if ((cd.UsageMask & (1u << k)) == 0) continue;
            ref var c = ref ContactAt(ref cd, k);
            Vector3 normal = c.Normal.ToNumerics();
            Vector3 onFirst = p1 + c.RelativePosition1.ToNumerics();
            Vector3 onSecond = p2 + c.RelativePosition2.ToNumerics();
            Vector3 point = (onFirst + onSecond) * 0.5f;
            float separation = Vector3.Dot(onSecond - onFirst, normal);
            float impulse = pair.PointImpulse[k];
            forA.PointBuffer[n] = new ContactPoint(point, normal * towardsA, separation, impulse);
            forB.PointBuffer[n] = new ContactPoint(point, -normal * towardsA, separation, impulse);
            n++;
        }
        forA.ContactCount = forB.ContactCount = n;
        forA.Impulse = pair.Impulse * towardsA;
        forB.Impulse = -pair.Impulse * towardsA;
        forA.Step = forB.Step = _stamp;
    }

    void Deliver(ContactPair pair, ContactPhase phase)
    {
        var forA = pair.ForA;
        forA.Self = pair.A;
        forA.Other = pair.B;
        forA.RigidBody = pair.BodyA;
        forA.OtherRigidBody = pair.BodyB;
        var forB = pair.ForB;
        forB.Self = pair.B;
        forB.Other = pair.A;
        forB.RigidBody = pair.BodyB;
        forB.OtherRigidBody = pair.BodyA;
        DeliverSide(pair.A, pair.BodyA, forA, phase);
        DeliverSide(pair.B, pair.BodyB, forB, phase);
    }

    void DeliverSide(Collider self, RigidBody? body, ContactReport report, ContactPhase phase)
    {
        // A collider that has left the world (disabled, deactivated, destroyed) hears nothing more.
        if (self.World != this) return;
        var obj = self.Object;
        DeliverTo(obj, report, phase);
        if (body is not null && body.Object != obj && body.IsActiveAndEnabled) DeliverTo(body.Object, report, phase);
    }

    static void DeliverTo(SceneObject obj, ContactReport report, ContactPhase phase)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled) continue;
            switch (phase)
            {
                case ContactPhase.Begin: c.CallContactBegin(report); break;
                case ContactPhase.Continue: c.CallContactContinue(report); break;
                default: c.CallContactEnd(report); break;
            }
        }
    }

    // Triggers -----------------------------------------------------------------------------------

    void DispatchTriggers()
    {
        int count = _triggerList.Count;
        for (int i = 0; i < count; i++)
        {
            var pair = _triggerList[i];
            if (pair.Seen != _stamp)
            {
                // Pairs of resting bodies are not tested: a pair still in the world with neither body awake is still inside.
                bool resting = pair.A.World == this && pair.B.World == this && !IsAwake(pair.A) && !IsAwake(pair.B);
                if (!resting) continue;
                pair.Seen = _stamp;
            }
            DeliverTrigger(pair.A, pair.BodyA, pair.B);
            DeliverTrigger(pair.B, pair.BodyB, pair.A);
        }

        int kept = 0;
        for (int i = 0; i < _triggerList.Count; i++)
        {
            var pair = _triggerList[i];
            if (pair.Seen == _stamp)
            {
                _triggerList[kept++] = pair;
                continue;
            }
            _triggers.Remove(pair.Key);
            pair.A = pair.B = null!;
            pair.BodyA = pair.BodyB = null;
            _triggerPool.Push(pair);
        }
        _triggerList.RemoveRange(kept, _triggerList.Count - kept);
    }

    static bool IsAwake(Collider c) => c.Shape?.RigidBody is { } body && body.IsActive && body.MotionType != MotionType.Static;

    void DeliverTrigger(Collider self, RigidBody? body, Collider other)
    {
        if (self.World != this || other.World != this) return;
        var obj = self.Object;
        TriggerTo(obj, other);
        if (body is not null && body.Object != obj && body.IsActiveAndEnabled) TriggerTo(body.Object, other);
    }

    static void TriggerTo(SceneObject obj, Collider other)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsActiveAndEnabled) c.CallTriggerContinue(other);
        }
    }
}
