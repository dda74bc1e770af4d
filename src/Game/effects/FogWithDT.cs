namespace Leverage.Game.Effects;

/// <summary>A fog with its own density, colour, start and end, rebuilt per pixel from the camera's depth texture.</summary>
public sealed class FogWithDT : FogWithDepth
{
}
