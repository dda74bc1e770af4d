namespace Leverage.Engine.Input;

/// <summary>Where a host's pointer and keys come from: the window, or a script.</summary>
public interface IInputSource
{
    /// <summary>The input of frame <paramref name="frame"/> (0 for the first frame).</summary>
    InputSample Sample(long frame, Scenes.Scene scene);
}

/// <summary>A screen-space element that an input script can tap by path (<c>tap @Start/Vibration</c>).</summary>
public interface IScreenTarget
{
    /// <summary>The element's centre in pixels, origin lower left.</summary>
    System.Numerics.Vector2 ScreenCentre { get; }
}
