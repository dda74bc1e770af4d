using Leverage.Engine.Diagnostics;

namespace Leverage.App.Tests;

public sealed partial class ReliabilityTests
{
    [Fact]
    public void A_deleted_and_a_broken_shader_are_one_warning_each_and_the_game_still_shows_its_start_screen()
    {
        string assets = CopyAssets();
        string shaders = Path.Combine(assets, "Resources", "Shader");
        // Both are used by the start screen: the clouds' flat colour, and the lit ground and characters.
        File.Delete(Path.Combine(shaders, "Unlit", "Color", "pass0.frag"));
        string broken = Path.Combine(shaders, "Standard", "pass0.frag");
        var lines = File.ReadAllLines(broken).ToList();
        int main = lines.FindIndex(l => l.StartsWith("void main()", StringComparison.Ordinal));
        Assert.True(main > 0, "Standard has a main function");
        // A name that exists nowhere, on a line of its own.
        lines.Insert(main + 2, "    float broken = undeclaredValue;");
        File.WriteAllLines(broken, lines);
        int brokenLine = main + 3;

        string data = Path.Combine(_cli.DataDir, "run");
        string shot = Path.Combine(_cli.DataDir, "start.png");
        var env = new Dictionary<string, string> { ["LEVERAGE_ASSETS"] = assets };
        // In a window (the tests run under a virtual display): broken GLSL only shows when the driver compiles it.
        var (code, _, err) = GameProcess.Run(env, "--data-dir", data, "--frames", "20", "--log", "--screenshot", shot);
        Assert.True(code == 0, $"status {code}: {err}");
        var errLines = err.ReplaceLineEndings("\n").Split('\n');
        var warnings = errLines.Where(l => l.StartsWith(EngineDiagnostics.LinePrefix, StringComparison.Ordinal)).ToList();
        Assert.True(warnings.Count == 2, string.Join("\n", warnings));
        // Found missing by the scan, then asked for by the scene: still one warning.
        Assert.Single(warnings, w => w.Contains("Shader \"Unlit/Color\" is missing", StringComparison.Ordinal));
        Assert.Single(warnings, w => w.Contains("Shader \"Standard\"", StringComparison.Ordinal)
            && w.Contains($"Shader/Standard/pass0.frag:{brokenLine}", StringComparison.Ordinal)
            && w.Contains("undeclaredValue", StringComparison.Ordinal));
        // The start screen was reached and drawn.
        Assert.Contains("StartProcess()", errLines);
        Assert.True(new FileInfo(shot).Length > 1000);
        // The same warnings, in the state directory's log of engine warnings (the data directory here).
        var logged = File.ReadAllLines(Path.Combine(data, GameLauncher.EngineLogFile));
        Assert.Equal(warnings.Select(w => w[EngineDiagnostics.LinePrefix.Length..]), logged.Select(l => l[(l.IndexOf(' ') + 1)..]));
    }
}
