/*
 * Checks the capture subcommand along two paths. Refused frame lists run in-process through
 * CliHarness, which exposes the status and error text; the real capture runs as a child process,
 * judged by its exit status and the files in its output folder.
 */
using System.Buffers.Binary;
using System.Diagnostics;

namespace Leverage.App.Tests;

[Collection(CliCollection.Name)]
public sealed class CaptureCommandTests
{
    [Theory]
    [InlineData("1,x", "'x'")]
    [InlineData("-3", "'-3'")]
    [InlineData("100001", "'100001'")]
    public void Frame_lists_that_do_not_parse_are_named(string at, string named)
    {
        using var cli = new CliHarness();
        Assert.Equal(2, cli.Run("capture", "--at", at, "--out", Path.Combine(cli.DataDir, "frames")));
        Assert.Contains(named, cli.Err);
        // The list is checked before anything is written, so a refused run leaves no output folder
        // behind.
        Assert.False(Directory.Exists(Path.Combine(cli.DataDir, "frames")));
    }

    [Fact]
    public void The_listed_frames_and_the_log_are_saved_at_the_size_asked_for()
    {
        using var cli = new CliHarness();
        string folder = Path.Combine(cli.DataDir, "frames");
        // A window per process: the capture runs in a child.
        string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        var start = new ProcessStartInfo(host) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "exec", Path.Combine(AppContext.BaseDirectory, "leverage.dll"), "capture", "--at", "3,0", "--out", folder, "--size", "270x480" })
            start.ArgumentList.Add(a);
        using var child = Process.Start(start)!;
        string err = child.StandardError.ReadToEnd();
        child.StandardOutput.ReadToEnd();
        Assert.True(child.WaitForExit(120_000), "the capture did not end");
        Assert.True(child.ExitCode == 0, $"status {child.ExitCode}: {err}");
        // The frames are asked for as 3,0, and GetFiles promises no order, so the names are sorted
        // before comparing.
        Assert.Equal(new[] { "frame-00000.png", "frame-00003.png", "log.txt" }, Directory.GetFiles(folder).Select(Path.GetFileName).Order());
        foreach (var png in Directory.GetFiles(folder, "*.png"))
        {
            // The PNG header's first chunk gives the picture's width and height.
            var header = File.ReadAllBytes(png).AsSpan(16, 8);
            // Width starts at byte 16, after the 8-byte signature and the chunk's 4-byte length
            // and 4-byte type; height follows at byte 20. Both are big-endian.
            Assert.Equal((270, 480), (BinaryPrimitives.ReadInt32BigEndian(header), BinaryPrimitives.ReadInt32BigEndian(header[4..])));
        }
        Assert.Contains("Showcase cell UiActivate-SlideUp ", File.ReadAllText(Path.Combine(folder, "log.txt")));
    }
}
