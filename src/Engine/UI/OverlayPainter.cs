namespace Leverage.Engine.UI;

/// <summary>The immediate-mode overlay: boxes and labels drawn over everything, origin at the top left.</summary>
public sealed class OverlayPainter
{
}
