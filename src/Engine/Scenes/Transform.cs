using System.Numerics;
using Leverage.Engine.Mathematics;

namespace Leverage.Engine.Scenes;

/// <summary>
/// Position, rotation and scale of a scene object, local to its parent, with world values derived and cached.
/// World space is left-handed: +x right, +y up, +z forward. Rotations are quaternions; Euler angles are degrees.
/// </summary>
/// <remarks>
/// A transform can keep its world pose (<see cref="KeepsWorldPose"/>): a dynamic rigid body's transform does, so
/// moving its parent does not carry it; its local values are then derived from the parent.
/// </remarks>
public sealed class Transform
{
    readonly SceneObject _owner;
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;

    // World cache; valid while _dirty is false. Anchored transforms hold their world position and rotation here.
    Vector3 _worldPosition;
    Quaternion _worldRotation = Quaternion.Identity;
    Matrix4x4 _localToWorld = Matrix4x4.Identity;
    bool _dirty = true;
    bool _anchored;

    internal Transform(SceneObject owner) => _owner = owner;

    public SceneObject Object => _owner;

    Transform? ParentTransform => _owner.Parent?.Transform;

    /// <summary>When true the world position and rotation stay put when an ancestor moves.</summary>
    public bool KeepsWorldPose
    {
        get => _anchored;
        set
        {
            if (value == _anchored) return;
            if (value)
            {
                Refresh();
                _anchored = true;
            }
            else
            {
                Vector3 p = Position;
                Quaternion r = Rotation;
                _anchored = false;
                SetWorldPose(p, r);
            }
        }
    }

    public Vector3 LocalPosition
    {
        get => _anchored ? ComputeLocalPosition() : _localPosition;
        set
        {
            if (_anchored)
            {
                _worldPosition = ParentTransform is { } p ? p.TransformPoint(value) : value;
                Touched(true);
                return;
            }
            bool changed = value != _localPosition;
            _localPosition = value;
            Touched(changed);
        }
    }

    public Quaternion LocalRotation
    {
        get => _anchored ? ComputeLocalRotation() : _localRotation;
        set
        {
            value = Quaternion.Normalize(value);
            if (_anchored)
            {
                _worldRotation = ParentTransform is { } p ? Quaternion.Normalize(p.Rotation * value) : value;
                Touched(true);
                return;
            }
            bool changed = value != _localRotation;
            _localRotation = value;
            Touched(changed);
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            bool changed = value != _localScale;
            _localScale = value;
            Touched(changed);
        }
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get
        {
            Refresh();
            return _worldPosition;
        }
        set
        {
            if (_anchored)
            {
                _worldPosition = value;
                Touched(true);
                return;
            }
            var local = ParentTransform is { } p ? p.InverseTransformPoint(value) : value;
            bool changed = local != _localPosition;
            _localPosition = local;
            Touched(changed);
        }
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get
        {
            Refresh();
            return _worldRotation;
        }
        set
        {
            value = Quaternion.Normalize(value);
            if (_anchored)
            {
                _worldRotation = value;
                Touched(true);
                return;
            }
            var local = ParentTransform is { } p ? Quaternion.Normalize(Quaternion.Inverse(p.Rotation) * value) : value;
            bool changed = local != _localRotation;
            _localRotation = local;
            Touched(changed);
        }
    }

    /// <summary>World rotation as Euler angles in degrees, each in 0..360.</summary>
    public Vector3 EulerAngles
    {
        get => Rotations.ToEuler(Rotation);
        set => Rotation = Rotations.FromEuler(value);
    }

    /// <summary>Local rotation as Euler angles in degrees, each in 0..360.</summary>
    public Vector3 LocalEulerAngles
    {
        get => Rotations.ToEuler(LocalRotation);
        set => LocalRotation = Rotations.FromEuler(value);
    }

    /// <summary>The scale of the object in world space, ignoring any shear the hierarchy may bring.</summary>
    public Vector3 LossyScale => ParentTransform is { } p ? p.LossyScale * _localScale : _localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Local-to-world matrix (row vectors: p' = p × M, System.Numerics layout).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            Refresh();
            return _localToWorld;
        }
    }

    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    /// <summary>Rotates a direction from local into world space (no scale).</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Sets world position and rotation together.</summary>
    public void SetWorldPose(Vector3 position, Quaternion rotation)
    {
        rotation = Quaternion.Normalize(rotation);
        if (_anchored)
        {
            _worldPosition = position;
            _worldRotation = rotation;
            Touched(true);
            return;
        }
        if (ParentTransform is { } p)
        {
            _localPosition = p.InverseTransformPoint(position);
            _localRotation = Quaternion.Normalize(Quaternion.Inverse(p.Rotation) * rotation);
        }
        else
        {
            _localPosition = position;
            _localRotation = rotation;
        }
        Touched(true);
    }

    public void Translate(Vector3 worldOffset) => Position += worldOffset;

    /// <summary>Turns the object so its forward axis points at <paramref name="worldTarget"/>.</summary>
    public void LookAt(Vector3 worldTarget, Vector3 worldUp) => Rotation = Rotations.LookRotation(worldTarget - Position, worldUp);

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    /// <summary>Called by the hierarchy before the parent changes, so that world values can be kept.</summary>
    internal void CaptureWorld(out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        position = Position;
        rotation = Rotation;
        scale = LossyScale;
    }

    internal void RestoreWorld(Vector3 position, Quaternion rotation, Vector3 lossyScale)
    {
        Vector3 parentScale = ParentTransform?.LossyScale ?? Vector3.One;
        _localScale = new Vector3(
            parentScale.X != 0 ? lossyScale.X / parentScale.X : lossyScale.X,
            parentScale.Y != 0 ? lossyScale.Y / parentScale.Y : lossyScale.Y,
            parentScale.Z != 0 ? lossyScale.Z / parentScale.Z : lossyScale.Z);
        SetWorldPose(position, rotation);
    }

    /// <summary>
    /// After a change of pose or scale: the world values are worked out again, and a user-interface element's scene
    /// hears of it when a value really changed (setting the same pose every frame moves nothing).
    /// </summary>
    void Touched(bool changed)
    {
        MarkDirty();
        if (changed && _owner.InLayout) _owner.Scene.UiMoved();
    }

    internal void MarkDirty()
    {
        if (_dirty && !_anchored) return;
        _dirty = true;
        var children = _owner.ChildList;
        for (int i = 0; i < children.Count; i++) children[i].Transform.MarkDirty();
    }

    Vector3 ComputeLocalPosition() => ParentTransform is { } p ? p.InverseTransformPoint(_worldPosition) : _worldPosition;

    Quaternion ComputeLocalRotation() =>
        ParentTransform is { } p ? Quaternion.Normalize(Quaternion.Inverse(p.Rotation) * _worldRotation) : _worldRotation;

    void Refresh()
    {
        if (!_dirty) return;
        var parent = ParentTransform;
        if (_anchored)
        {
            Vector3 scale = parent is null ? _localScale : parent.LossyScale * _localScale;
            _localToWorld = Matrix4x4.CreateScale(scale).Then(Matrix4x4.CreateFromQuaternion(_worldRotation), Matrix4x4.CreateTranslation(_worldPosition));
            _dirty = false;
            return;
        }
        Matrix4x4 local = Matrix4x4.CreateScale(_localScale).Then(Matrix4x4.CreateFromQuaternion(_localRotation), Matrix4x4.CreateTranslation(_localPosition));
        if (parent is null)
        {
            _localToWorld = local;
            _worldPosition = _localPosition;
            _worldRotation = _localRotation;
        }
        else
        {
            Matrix4x4 parentMatrix = parent.LocalToWorld;
            _localToWorld = local.Then(parentMatrix);
            _worldPosition = parentMatrix.ApplyToPoint(_localPosition);
            _worldRotation = Quaternion.Normalize(parent.Rotation * _localRotation);
        }
        _dirty = false;
    }
}
