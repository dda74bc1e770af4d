/*
 * Checks ExtendedSystem.AdjustDisplay, which compares the height-to-width ratios of the screen and
 * the reference resolution, both rounded to two decimals. A larger screen ratio sets the scaler's
 * match to 0, the width; otherwise it becomes 1, the height. The call also requests portrait and
 * logs itself without resizing the window. RoutineRig supplies the scene and the captured log
 * lines.
 */
using System.Globalization;
using System.Numerics;
using Leverage.Engine.Scenes;
using Leverage.Engine.UI;
using Leverage.Game.Character;
using Leverage.Game.Tests.Toolkit;

namespace Leverage.Game.Tests.Character;

public sealed class AdjustDisplayTests : IDisposable
{
    readonly RoutineRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Theory]
    [InlineData(1080, 2340, 1080, 1920, 0f)] // 2.17 > 1.78: a taller screen matches the width
    [InlineData(1080, 1920, 720, 1280, 1f)] // equal after rounding: the height
    [InlineData(540, 960, 1080, 1920, 1f)]
    [InlineData(1280, 720, 1080, 1920, 1f)] // a landscape window is wider than the reference
    [InlineData(1000, 1784, 1000, 1776, 1f)] // 1.784 and 1.776 both round to 1.78
    [InlineData(1000, 1786, 1000, 1776, 0f)] // 1.79 > 1.78
    public void The_scaler_matches_the_width_only_on_a_taller_screen(int width, int height, int refWidth, int refHeight, float match)
    {
        _rig.Scene.Screen.Resize(width, height);
        var scaler = _rig.Make("Canvas").AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(refWidth, refHeight);
        // Starts at a value that is neither answer, so the check proves that the call wrote 0 or
        // 1.
        scaler.MatchWidthOrHeight = 0.5f;
        ExtendedSystem.AdjustDisplay(scaler);
        Assert.Equal(match, scaler.MatchWidthOrHeight);
        Assert.Equal("AdjustDisplay(Canvas (CanvasScaler))", _rig.Lines[^1]);
        Assert.Equal(ScreenOrientation.Portrait, _rig.Scene.Screen.RequestedOrientation);
        Assert.Equal((width, height), (_rig.Scene.Screen.Width, _rig.Scene.Screen.Height)); // the window keeps its shape
    }

    [Fact]
    public void The_rounding_holds_in_a_culture_with_a_decimal_comma()
    {
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // German writes 2.17 as "2,17", so rounding that passed through culture-dependent text
            // could misread the ratio. The 2.17 screen must still match the width.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            _rig.Scene.Screen.Resize(1080, 2340);
            var scaler = _rig.Make("Canvas").AddComponent<CanvasScaler>();
            ExtendedSystem.AdjustDisplay(scaler);
            Assert.Equal(0f, scaler.MatchWidthOrHeight);
        }
        finally
        {
            // Restored even if a check fails, since later tests may run on this thread.
            CultureInfo.CurrentCulture = culture;
        }
    }
}
