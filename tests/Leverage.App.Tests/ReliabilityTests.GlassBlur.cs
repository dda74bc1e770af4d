/*
 * Deletes one shader file from a private copy of the assets, plays the effects gallery on that
 * copy in its own process, and checks the exit status, the warning and the screenshot.
 */
using Leverage.Engine.Diagnostics;

namespace Leverage.App.Tests;

public sealed partial class ReliabilityTests
{
    [Fact]
    public void Without_the_glass_blur_shader_the_screen_blur_says_so_once_and_the_gallery_plays_on()
    {
        string assets = CopyAssets();
        File.Delete(Path.Combine(assets, "Resources", "Shader", "Hidden", "SeparableGlassBlur", "pass0.frag"));
        string shot = Path.Combine(_cli.DataDir, "gallery.png");
        var env = new Dictionary<string, string> { ["LEVERAGE_ASSETS"] = assets };
        var (code, _, err) = GameProcess.Run(env, "--data-dir", Path.Combine(_cli.DataDir, "run"), "--scene", "effects",
            "--effect", "CommandBufferBlur", "--frames", "10", "--screenshot", shot);
        Assert.True(code == 0, $"status {code}: {err}");
        // Other engine warnings may appear; only the one ending in this shader's message must
        // occur exactly once.
        var warnings = err.ReplaceLineEndings("\n").Split('\n').Where(l => l.StartsWith(EngineDiagnostics.LinePrefix, StringComparison.Ordinal)).ToList();
        // Raised on every enable and before every frame, said once.
        Assert.Single(warnings, w => w.EndsWith("Unable to find required shader \"Hidden/SeparableGlassBlur\"", StringComparison.Ordinal));
        // Checks size, not content; a missing screenshot fails too, as Length then throws.
        Assert.True(new FileInfo(shot).Length > 1000);
    }
}
