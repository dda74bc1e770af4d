/*
 * Checks the effects commands from outside, by exit status and text output, through
 * GameProcess.Run, which returns only once the child has ended. Tracing is tested with good and
 * bad arguments, and listing is compared with the catalog loaded in the test process.
 */
namespace Leverage.App.Tests;

/// <summary>leverage effects list and trace, each in a process of its own (the trace opens a hidden window).</summary>
public sealed class EffectsCommandTests
{
    [Fact]
    public void The_trace_prints_each_frames_values_and_blits_as_the_effect_asked_for_them()
    {
        // The lower-case name must still find FishEyeEffect, and strengthX is left out so that its
        // default shows.
        var (code, output, error) = GameProcess.Run(null, "effects", "trace", "fisheyeeffect", "--size", "400x200", "--frames", "2", "--set", "strengthY=0.5");
        Assert.True(code == 0, error);
        var lines = output.ReplaceLineEndings("\n").Split('\n');
        Assert.StartsWith("FishEyeEffect (a wide-angle bulge) on a 400x200 test image, 2 frames", lines[0]);
        // With these settings the intensity is 0.6 * 0.1 * 2 = 0.12 across and 0.5 * 0.1 = 0.05
        // down.
        Assert.Contains("settings: strengthX 0.6, strengthY 0.5", output);
        // The gallery's horizontal strength, times 0.1 and the 2:1 aspect; the vertical one as set, times 0.1.
        Assert.Equal(2, lines.Count(l => l == "  set intensity = (0.12, 0.05, 0, 0) (material Effects/FishEye)"));
        Assert.Equal(2, lines.Count(l => l == "  blit 400x200 -> 400x200, through Effects/FishEye, every pass"));
        // Value and blit lines are indented, so this filter keeps just the frame headings and
        // checks their order.
        Assert.Equal(["frame 1", "frame 2"], lines.Where(l => l.StartsWith("frame", StringComparison.Ordinal)));
        Assert.Equal("", error);
    }

    [Theory]
    [InlineData("Sparkle", "there is no screen effect called 'Sparkle'")]
    [InlineData("MaskEffect --set radius", "write FIELD=VALUE")]
    [InlineData("MaskEffect --set curShader=x", "MaskEffect has no setting 'curShader'; its settings: radius")]
    [InlineData("MaskEffect --set radius=wide", "'wide' is not a number")]
    [InlineData("MaskEffect --frames 0", "--frames takes 1 to 600")]
    public void A_bad_effect_setting_or_count_is_one_usage_line(string arguments, string message)
    {
        var (code, _, error) = GameProcess.Run(null, ["effects", "trace", .. arguments.Split(' ')]);
        Assert.Equal(2, code);
        // Without TrimEnd the final newline would give Split an empty second element and
        // Assert.Single would fail.
        Assert.Contains(message, Assert.Single(error.ReplaceLineEndings("\n").TrimEnd('\n').Split('\n')));
    }

    [Fact]
    public void The_list_names_every_effect_with_what_it_does()
    {
        var (code, output, _) = GameProcess.Run(null, "effects", "list");
        Assert.Equal(0, code);
        Assert.Contains("BloomImageEffect\tbright parts glow", output);
        // One line per catalog entry, so a line break inside a description would upset the count.
        Assert.Equal(Leverage.Game.Effects.EffectCatalog.Entries.Count, output.ReplaceLineEndings("\n").TrimEnd('\n').Split('\n').Length);
    }
}
