using System.Collections;
using Leverage.Engine.Routines;

namespace Leverage.Game.Toolkit;

public partial class SystemFunc
{
    // The 32-bit constants the animations are defined with (π/2, π, 2π, 4π and degrees per radian), written out
    // so that every step computes exactly what the definitions say.
    const float HalfPi = 1.5707964f;
    const float Pi = 3.1415927f;
    const float TwoPi = 6.2831855f;
    const float FourPi = 12.566371f;
    const float DegreesPerRadian = 57.2957764f;

    /// <summary>
    /// Advances every routine of <paramref name="enumerators"/> by one step each frame, in array order, until a
    /// frame in which none of them had a next step; the runner ends at its resume one frame after that pass.
    /// </summary>
    /// <remarks>
    /// What an inner routine yields is not looked at: a wait of two seconds, or for another routine, lasts one
    /// frame here. Routines that have finished are advanced again in later passes and keep reporting so. An empty
    /// array ends on the second resume. The runner is the engine's <see cref="RoutineGroup"/>, so a stop from
    /// outside reaches the routines in it: <c>StopRoutine(member)</c> on the component the runner runs on stops
    /// that member alone, and stopping the runner stops them all.
    /// </remarks>
    public static IEnumerator MultiCoroutine(IEnumerator[] enumerators) => new RoutineGroup(enumerators);
}
