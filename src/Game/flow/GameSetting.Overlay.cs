using System.Globalization;
using Leverage.Engine.Mathematics;
using Leverage.Engine.UI;

namespace Leverage.Game.Flow;

// The overlay of saved values: a box at the top left with one line per value.
public sealed partial class GameSetting
{
    /// <summary>Font size of the overlay's labels.</summary>
    public const int OverlayFontSize = 32;

    /// <summary>Left and top of the overlay box, in pixels from the top-left corner.</summary>
    public const int OverlayMargin = 32;

    /// <summary>Height of one overlay line, in pixels.</summary>
    public const int OverlayLineHeight = 36;

    /// <summary>Pixels kept free between the longest overlay line and the right edge of the screen.</summary>
    const int OverlayEdge = 8;

    readonly string[] _overlayLines = new string[4];
    bool _overlayVibration;
    int _overlayLevel = -1;
    int _overlayPlayNum = -1;
    DateTime _overlayStart;
    CultureInfo? _overlayCulture;

    /// <summary>
    /// The overlay's lines, each as drawn (a blank, then the value's name and value): Vibration, Level, PlayNum and
    /// StartDateTime in the device's default date-and-time form. Rebuilt only when a value changes, so an overlay
    /// left on builds no strings per frame.
    /// </summary>
    public IReadOnlyList<string> OverlayLines() =>
        OverlayLines(MasterData.ConfigClass.vibration, MasterData.PlayerClass.level, MasterData.PlayerClass.playNum, MasterData.PlayerClass.startDateTime);

    internal IReadOnlyList<string> OverlayLines(bool vibration, int level, int playNum, DateTime start)
    {
        var culture = CultureInfo.CurrentCulture;
        if (_overlayLines[0] is null || vibration != _overlayVibration || level != _overlayLevel || playNum != _overlayPlayNum
            || start != _overlayStart || !ReferenceEquals(culture, _overlayCulture))
        {
            _overlayVibration = vibration;
            _overlayLevel = level;
            _overlayPlayNum = playNum;
            _overlayStart = start;
            _overlayCulture = culture;
            _overlayLines[0] = " Vibration:" + (vibration ? "True" : "False");
            _overlayLines[1] = " Level:" + level.ToString(CultureInfo.InvariantCulture);
            _overlayLines[2] = " PlayNum:" + playNum.ToString(CultureInfo.InvariantCulture);
            _overlayLines[3] = " StartDateTime:" + start.ToString(culture);
        }
        return _overlayLines;
    }

    /// <summary>The overlay box: 32 pixels from the top-left corner, half the screen wide, 36 pixels per line.</summary>
    public OverlayRect OverlayBox() =>
        new(OverlayMargin, OverlayMargin, Scene.Screen.Width * 0.5f, OverlayLineHeight * _overlayLines.Length);

    protected override void DrawOverlay(OverlayPainter overlay)
    {
        if (!Test.logWindow) return;
        var lines = OverlayLines();
        var box = OverlayBox();
        // The painter is shared by every overlay drawer: leave its style as it was found.
        int size = overlay.FontSize;
        var colour = overlay.TextColor;
        overlay.FontSize = OverlayFontSize;
        overlay.TextColor = Color.White;
        try
        {
            overlay.Box(box);
            // Each label may run past the box to the right edge of the screen, on one line: at 32 pixels the date
            // line is wider than half a narrow screen, and wrapping it would push it below the box. A line too wide
            // even for that (the date at 540 pixels) is drawn smaller, just as wide as the screen leaves it.
            float labelWidth = MathF.Max(box.Width, Scene.Screen.Width - OverlayMargin - OverlayEdge);
            for (int i = 0; i < lines.Count; i++)
                overlay.FittedLabel(new OverlayRect(box.X, box.Y + i * OverlayLineHeight, labelWidth, OverlayLineHeight), lines[i]);
        }
        finally
        {
            overlay.FontSize = size;
            overlay.TextColor = colour;
        }
    }
}
