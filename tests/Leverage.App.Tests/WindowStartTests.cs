using System.Diagnostics;
using System.Globalization;

namespace Leverage.App.Tests;

/// <summary>
/// Opening the window on virtual displays of our own (Xvfb, which picks a free display number itself): a fresh
/// server opens it every time, and one that cannot give a window ends the run with one error line and status 1,
/// never a crash.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class WindowStartTests
{
    [Fact]
    public void A_fresh_virtual_display_opens_the_window_at_every_launch()
    {
        // The game is the server's first client; a probe that let go of the server before the window system
        // connected made it reset under the window system and failed about one launch in six.
        var failures = new List<string>();
        for (int i = 0; i < 10; i++)
        {
            using var server = VirtualDisplay.Start();
            var (code, err) = RunGame(server.Name);
            if (code != 0) failures.Add($"launch {i + 1}: status {code}: {err.Trim()}");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    public static TheoryData<string, string> Unusable => new()
    {
        { "no-glx", "has no OpenGL (GLX) support" },
        { "nobody-listens", "cannot be opened" },
        { "unset", "no display is set" },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void A_display_that_cannot_give_a_window_is_one_error_line_and_status_1(string display, string expected)
    {
        using var server = display == "no-glx" ? VirtualDisplay.Start("-extension", "GLX") : null;
        string name = display switch
        {
            "no-glx" => server!.Name,
            // A display number no server takes: the probe gives up after its retries.
            "nobody-listens" => ":" + (7000 + Environment.ProcessId % 1000).ToString(CultureInfo.InvariantCulture),
            _ => "",
        };

        var (code, err) = RunGame(name);

        Assert.Equal(1, code);
        var lines = err.ReplaceLineEndings("\n").TrimEnd('\n').Split('\n');
        Assert.Single(lines);
        Assert.StartsWith("leverage: The window could not be opened", lines[0], StringComparison.Ordinal);
        Assert.Contains(expected, lines[0], StringComparison.Ordinal);
    }

    static (int Code, string Err) RunGame(string display)
    {
        string data = Path.Combine(Path.GetTempPath(), "leverage-window-" + Guid.NewGuid().ToString("N"));
        try
        {
            string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
            var start = new ProcessStartInfo(host) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "exec", Path.Combine(AppContext.BaseDirectory, "leverage.dll"), "--frames", "1", "--data-dir", data })
                start.ArgumentList.Add(a);
            start.Environment["DISPLAY"] = display;
            using var p = Process.Start(start)!;
            var output = p.StandardOutput.ReadToEndAsync();
            string err = p.StandardError.ReadToEnd();
            if (!p.WaitForExit(60_000))
            {
                p.Kill(entireProcessTree: true);
                return (-1, "the game did not end within a minute");
            }
            output.Wait();
            return (p.ExitCode, err);
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }
}

/// <summary>An Xvfb server of this test alone: it chooses a free display number and writes it when it is ready.</summary>
sealed class VirtualDisplay : IDisposable
{
    readonly Process _server;

    VirtualDisplay(Process server, string name)
    {
        _server = server;
        Name = name;
    }

    public string Name { get; }

    public static VirtualDisplay Start(params string[] extra) => Start("640x480", extra);

    public static VirtualDisplay Start(string size, string[] extra)
    {
        var start = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", size + "x24", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
        foreach (var a in extra) start.ArgumentList.Add(a);
        var server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start");
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || string.IsNullOrWhiteSpace(line.Result))
        {
            server.Kill();
            server.Dispose();
            throw new InvalidOperationException("Xvfb did not report its display within 20 seconds");
        }
        return new VirtualDisplay(server, ":" + line.Result.Trim());
    }

    public void Dispose()
    {
        try
        {
            _server.Kill();
            _server.WaitForExit(10_000);
        }
        catch (InvalidOperationException)
        {
        }
        _server.Dispose();
    }
}
