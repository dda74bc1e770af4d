/*
 * Checks that a store survives its process being killed while it saves. Each round starts a child
 * process that saves numbered generations into one shared folder and prints a line after each
 * save, kills it at a random moment, then reopens the store here and checks its contents. The
 * generation found becomes the starting point expected of the next child, so the rounds form one
 * chain.
 */
using System.Diagnostics;
using System.Globalization;
using Leverage.Engine.Storage;

namespace Leverage.Engine.Tests.Storage;

public class KillTests
{
    /// <summary>How many kills <see cref="A_store_killed_at_random_moments_holds_the_old_or_the_new_values"/> makes; the soak run raises it.</summary>
    static int KillCount =>
        int.TryParse(Environment.GetEnvironmentVariable("LEVERAGE_STORE_KILLS"), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : 30;

    /// <summary>
    /// The seed differs from run to run and is printed in the failure messages of the checks on the
    /// child and the store.
    /// </summary>
    [Fact]
    public void A_store_killed_at_random_moments_holds_the_old_or_the_new_values() => KillRepeatedly(KillCount, seed: Environment.TickCount);

    static void KillRepeatedly(int kills, int seed)
    {
        using var dir = new TempDir();
        var random = new Random(seed);
        int lastConfirmed = 0;
        for (int round = 0; round < kills; round++)
        {
            var lines = new List<string>();
            using (var child = StartSaver(dir.Path))
            {
                var saving = new ManualResetEventSlim();
                child.OutputDataReceived += (_, e) =>
                {
                    if (e.Data is null) return;
                    // Output arrives on another thread, so the list is locked here and where it is
                    // read.
                    lock (lines) lines.Add(e.Data);
                    if (e.Data.StartsWith("saved ", StringComparison.Ordinal)) saving.Set();
                };
                child.BeginOutputReadLine();
                string stderr = "";
                child.ErrorDataReceived += (_, e) => { if (e.Data is not null) stderr += e.Data; };
                child.BeginErrorReadLine();
                // The first save of a run pays for start-up; kill somewhere among the saves that follow it.
                Assert.True(saving.Wait(TimeSpan.FromSeconds(20)) || child.HasExited, $"round {round}: the saver did not start saving");
                // The wait above also passes when the child has exited, so an early exit is caught
                // here, with its error output in the message.
                Assert.False(child.HasExited, $"round {round} (seed {seed}): the saver ended by itself: {stderr}");
                Thread.Sleep(random.Next(0, 20));
                child.Kill(); // SIGKILL: no handler, no flush, no cleanup
                // Without a timeout this also waits until the redirected output has been read to
                // its end, so the last "saved" line is in the list.
                child.WaitForExit();
            }
            int confirmed = lastConfirmed;
            lock (lines)
            {
                Assert.StartsWith("start ", lines[0]);
                // The child must begin from the generation the previous round found on disk.
                Assert.Equal(lastConfirmed.ToString(CultureInfo.InvariantCulture), lines[0]["start ".Length..]);
                confirmed = int.Parse(lines[^1]["saved ".Length..], CultureInfo.InvariantCulture);
            }
            using var store = SqliteStore.Open(dir.Path);
            var (generation, fault) = SaveLoop.Check(store);
            Assert.True(fault is null, $"round {round} (seed {seed}): generation {generation}: {fault}");
            // Every save that returned is on disk; the one in flight at the kill is there whole or not at all.
            Assert.True(generation == confirmed || generation == confirmed + 1,
                $"round {round} (seed {seed}): the store holds generation {generation}, the last confirmed save was {confirmed}");
            // Takes what is on disk, not what was printed: if 12 was the last line but 13 was
            // committed, the next child starts from 13.
            lastConfirmed = generation;
        }
        // A round is killed only after at least one "saved" line, so the generation grows by one
        // or more per round.
        Assert.True(lastConfirmed >= kills, $"the store reached generation {lastConfirmed} in {kills} runs");
    }

    static Process StartSaver(string directory)
    {
        string assembly = typeof(SaveLoop).Assembly.Location;
        string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        var start = new ProcessStartInfo(host)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add("exec");
        // The test assembly has its own entry point, which runs the save loop when given this
        // command and a folder.
        start.ArgumentList.Add(assembly);
        start.ArgumentList.Add(SaveLoop.Command);
        start.ArgumentList.Add(directory);
        return Process.Start(start) ?? throw new InvalidOperationException("the saver process did not start");
    }
}
