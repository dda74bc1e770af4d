using Leverage.Engine.Physics;
using Leverage.Engine.Scenes;

namespace Leverage.Game.Gameplay;

/// <summary>Records whether the bar touches anything; the swing control pushes the character only then.</summary>
public sealed class BarController : Component
{
    public bool hitting;

    protected override void ContactBegin(ContactReport contact) => hitting = true;

    protected override void ContactContinue(ContactReport contact) => hitting = true;

    protected override void ContactEnd(ContactReport contact) => hitting = false;
}
