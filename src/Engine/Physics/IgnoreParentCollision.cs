using Leverage.Engine.Scenes;

namespace Leverage.Engine.Physics;

/// <summary>
/// Makes the colliders of this object ignore the colliders of its parent: a held tool (the character's bar)
/// must never push its own holder.
/// </summary>
public sealed class IgnoreParentCollision : Component
{
    readonly List<Collider> _own = new();
    readonly List<Collider> _parent = new();

    protected override void Enabled() => Apply(true);

    protected override void Disabled() => Apply(false);

    void Apply(bool ignore)
    {
        var parent = Object.Parent;
        if (parent is null) return;
        _own.Clear();
        _parent.Clear();
        Object.GetComponents(_own);
        parent.GetComponents(_parent);
        foreach (var a in _own)
            foreach (var b in _parent)
                Physics.IgnoreCollision(a, b, ignore);
    }
}
