using Leverage.Engine.Diagnostics;

namespace Leverage.App.Tests;

public sealed partial class ReliabilityTests
{
    [Fact]
    public void A_deleted_and_a_broken_shader_are_one_warning_each_and_the_game_still_shows_its_start_screen()
    {
        string assets = CopyAssets();
        string shaders = Path.Combine(assets, "Resources", "Shader");
        File.Delete(Path.Combine(shaders, "Hidden", "Sky", "pass0.frag"));
        // The clouds' shader: a name that exists nowhere, on a line of its own.
        string broken = Path.Combine(shaders, "Unlit", "Color", "pass0.frag");
        var lines = File.ReadAllLines(broken).ToList();
        int main = lines.FindIndex(l => l.StartsWith("void main()", StringComparison.Ordinal));
        Assert.True(main > 0, "Unlit/Color has a main function");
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
        Assert.Single(warnings, w => w.Contains("Shader \"Hidden/Sky\" is missing", StringComparison.Ordinal));
        Assert.Single(warnings, w => w.Contains("Shader \"Unlit/Color\"", StringComparison.Ordinal)
            && w.Contains($"Shader/Unlit/Color/pass0.frag:{brokenLine}", StringComparison.Ordinal)
            && w.Contains("undeclaredValue", StringComparison.Ordinal));
        // The start screen was reached and drawn.
        Assert.Contains("StartProcess()", errLines);
        Assert.True(new FileInfo(shot).Length > 1000);
        // The same warnings, in the state directory's log of engine warnings (the data directory here).
        var logged = File.ReadAllLines(Path.Combine(data, GameLauncher.EngineLogFile));
        Assert.Equal(warnings.Select(w => w[EngineDiagnostics.LinePrefix.Length..]), logged.Select(l => l[(l.IndexOf(' ') + 1)..]));
    }
}
