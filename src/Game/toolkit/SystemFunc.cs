using Leverage.Engine.Scenes;

namespace Leverage.Game.Toolkit;

/// <summary>
/// The motion toolkit: scene queries, conversions, Bézier paths and timed animations written as routines.
/// It is a component type so that its animations can be declared beside the queries, but it keeps no state;
/// the operations are static (except <see cref="ObjectActivate"/>, which uses nothing of its instance).
/// </summary>
/// <remarks>
/// Split by concern into partial files (queries, conversions, paths, value changes, object, UI and particle
/// animations). Every animation only creates its routine: nothing happens until it is started on a component,
/// and then its first step, log line included, runs inside the starting call. A routine reaches its scene through
/// the object it animates, so two scenes in one process never see each other's clock or log.
/// </remarks>
public partial class SystemFunc : Component
{
    /// <summary>What the <c>value</c> argument of <see cref="MovePosition"/> and <see cref="RotateDirection"/> means.</summary>
    public enum BenchMark
    {
        /// <summary>The duration in seconds.</summary>
        Time = 0,
        /// <summary>A speed: world units per second for a path, radians per second for a turn.</summary>
        Speed = 1,
    }

    /// <summary>
    /// The progress curves of paths and turns. The names keep this toolkit's own meanings, the reverse of many
    /// easing libraries: <see cref="EaseIn"/> decelerates and <see cref="EaseOut"/> accelerates.
    /// </summary>
    public enum EaseType
    {
        /// <summary>p = x: a constant rate.</summary>
        Linear = 0,
        /// <summary>p = sin(x·π/2): starts at full rate and slows to a stop.</summary>
        EaseIn = 1,
        /// <summary>p = 1 − cos(x·π/2): starts from rest and speeds up.</summary>
        EaseOut = 2,
        /// <summary>p = (1 − cos(x·π))/2: from rest, fastest half way, slows to a stop.</summary>
        EaseInOut = 3,
    }

    /// <summary>The endless idle motions of <see cref="ObjectStandby"/>.</summary>
    public enum ObjectStandbyType
    {
        /// <summary>One turn a second about the object's own y axis.</summary>
        Spin = 0,
        /// <summary>Swells to 1.5 times its size and back within a second, rests a second; in step scene-wide.</summary>
        Expand = 1,
        /// <summary>One hop a second, as high as the object's mesh size.</summary>
        Bounce = 2,
        /// <summary>A fast jitter within about a hundredth of the object's size.</summary>
        Vibration = 3,
        /// <summary>A slow drift, twice as far up and down as sideways.</summary>
        Float = 4,
        /// <summary>A slow tilt within about ±30 degrees about the x and z axes.</summary>
        Swing = 5,
        /// <summary>A very slow drift whose offset also swells and shrinks the scale.</summary>
        Fluid = 6,
    }

    /// <summary>The scale axes that <see cref="ObjectActivate"/> grows from or shrinks to zero.</summary>
    public enum ObjectActivateType
    {
        Scale = 0,
        ScaleX = 1,
        ScaleY = 2,
        ScaleZ = 3,
    }

    /// <summary>The endless idle motions of <see cref="UiStandby"/>.</summary>
    public enum UiStandbyType
    {
        /// <summary>Swells to 1.2 times and back within a second, rests a second.</summary>
        Expand = 0,
        /// <summary>Rocks ±20 degrees about z in two seconds, rests two.</summary>
        Seesaw = 1,
        /// <summary>Fades out and back in every two seconds.</summary>
        Blink = 2,
        /// <summary>A fading glow ring spreads from the element's edge.</summary>
        Spectrum = 3,
        /// <summary>Types the text out at 20 characters a second, in a loop.</summary>
        Scroll = 4,
    }

    /// <summary>How <see cref="UiActivate"/> brings an element on screen or takes it off.</summary>
    public enum UiActivateType
    {
        SlideRight = 0,
        SlideLeft = 1,
        SlideUp = 2,
        SlideDown = 3,
        Scale = 4,
        ScaleWidth = 5,
        ScaleHeight = 6,
        Rotate = 7,
        RotateBack = 8,
        Transparent = 9,
    }
}
