using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using CsCheck;
using Leverage.Engine.Storage;
using Leverage.Game.Flow;

namespace Leverage.App.Tests;

/// <summary>
/// The game under faults of its surroundings: killed while it saves, a data directory it cannot write, a full disk,
/// damaged saved values. Runs the built game as a separate process where it must die or draw.
/// </summary>
[Collection(CliCollection.Name)]
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class FaultTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>How many kills the kill test makes in all; LEVERAGE_GAME_KILLS raises it (the long run uses 200 or more).</summary>
    static int GameKills =>
        int.TryParse(Environment.GetEnvironmentVariable("LEVERAGE_GAME_KILLS"), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : 40;

    const string Started = "2024/01/02 03:04:05";

    // ---- Kills ----------------------------------------------------------------------------------------------

    [Fact]
    public void The_game_killed_at_random_moments_while_it_saves_leaves_a_store_with_the_old_or_the_new_values()
    {
        int kills = GameKills;
        int workers = Math.Clamp(Environment.ProcessorCount / 2, 2, 8);
        int seed = Environment.TickCount;
        var faults = new ConcurrentQueue<string>();
        var reached = new int[workers];
        var torn = new int[workers];
        var threads = new Thread[workers];
        for (int w = 0; w < workers; w++)
        {
            int worker = w;
            int share = kills / workers + (worker < kills % workers ? 1 : 0);
            threads[w] = new Thread(() =>
            {
                try
                {
                    reached[worker] = KillRepeatedly(share, seed + worker, faults, out torn[worker]);
                }
                catch (Exception e)
                {
                    faults.Enqueue($"worker {worker} (seed {seed + worker}): {e}");
                }
            });
            threads[w].Start();
        }
        foreach (var t in threads) t.Join();
        output.WriteLine($"{kills} kills, {torn.Sum()} of them in the middle of a save (a journal was left), levels reached {string.Join(", ", reached)}");
        Assert.True(faults.IsEmpty, string.Join("\n", faults));
        // The kills fell among real saves: the games got on between them.
        Assert.True(reached.Max() > 3, $"the stores reached levels {string.Join(", ", reached)}");
    }

    /// <summary>One data directory, one game after another, each killed at a random moment; returns the level reached.</summary>
    static int KillRepeatedly(int kills, int seed, ConcurrentQueue<string> faults, out int torn)
    {
        torn = 0;
        string dir = Path.Combine(Path.GetTempPath(), "leverage-kill-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string script = Path.Combine(dir, "input.txt");
            File.WriteAllText(script, PlayAndSkipScript(frames: 20_000));
            string data = Path.Combine(dir, "data");
            var random = new Random(seed);
            StoredSet? last = null;
            for (int round = 0; round < kills; round++)
            {
                string where = $"seed {seed}, round {round}";
                using (var game = StartGame("--headless", "--log", "--data-dir", data, "--input", script, "--speed", "20", "--frames", "20000"))
                {
                    var saving = new ManualResetEventSlim();
                    var err = new StringBuilder();
                    game.ErrorDataReceived += (_, e) =>
                    {
                        if (e.Data is null) return;
                        lock (err) err.AppendLine(e.Data);
                        if (e.Data == "DataSave") saving.Set();
                    };
                    game.BeginErrorReadLine();
                    game.BeginOutputReadLine();
                    if (!saving.Wait(TimeSpan.FromSeconds(30)))
                    {
                        faults.Enqueue($"{where}: the game never saved: {err}");
                        game.Kill();
                        return 0;
                    }
                    // Saves come every few milliseconds at this speed: anywhere among the next forty or so.
                    Thread.Sleep(random.Next(0, 800));
                    if (game.HasExited)
                    {
                        faults.Enqueue($"{where}: the game ended by itself with status {game.ExitCode}: {err}");
                        return 0;
                    }
                    game.Kill(); // SIGKILL: no handler runs, nothing is flushed
                    game.WaitForExit();
                }
                if (File.Exists(Path.Combine(data, SqliteStore.FileName + "-journal"))) torn++;
                var now = ReadAfterKill(data, where, faults);
                if (now is null)
                {
                    // Killed before the first save ever reached the disk: nothing may have been there before either.
                    if (last is not null) faults.Enqueue($"{where}: the store lost everything after holding {last}");
                    continue;
                }
                if (last is { } before)
                {
                    if (now.Level < before.Level || now.PlayNum < before.PlayNum) faults.Enqueue($"{where}: went back from {before} to {now}");
                    if (now.StartDateTime != before.StartDateTime) faults.Enqueue($"{where}: the first start changed from {before.StartDateTime} to {now.StartDateTime}");
                }
                last = now;
            }
            return last?.Level ?? 0;
        }
        finally
        {
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    sealed record StoredSet(int Level, int PlayNum, int Vibration, string StartDateTime);

    /// <summary>Opens the store as the next launch would and checks that it holds one whole save; null when it is empty.</summary>
    static StoredSet? ReadAfterKill(string data, string where, ConcurrentQueue<string> faults)
    {
        if (!SqliteStore.ExistsIn(data)) return null;
        using var store = SqliteStore.Open(data);
        if (store.List().Count == 0) return null;
        string[] keys = [MasterData.VibrationKey, MasterData.LevelKey, MasterData.PlayNumKey, MasterData.StartDateTimeKey];
        foreach (var key in keys)
        {
            var expected = key == MasterData.StartDateTimeKey ? StoredKind.String : StoredKind.Int;
            if (store.KindOf(key) != expected) faults.Enqueue($"{where}: {key} is {store.KindOf(key)?.ToString() ?? "missing"}, not {expected}");
        }
        var set = new StoredSet(store.GetInt(MasterData.LevelKey), store.GetInt(MasterData.PlayNumKey, -1),
            store.GetInt(MasterData.VibrationKey, -1), store.GetString(MasterData.StartDateTimeKey));
        if (set.Level < 1) faults.Enqueue($"{where}: level {set.Level}");
        if (set.PlayNum < 0) faults.Enqueue($"{where}: playNum {set.PlayNum}");
        // From a new installation a level is only reached by a play: every save holds at least level - 1 plays (more
        // when a kill in the clear phase lost a level-up and the level is played again). A save mixed from an
        // older play count and a newer level breaks this.
        if (set.PlayNum < set.Level - 1) faults.Enqueue($"{where}: level {set.Level} with playNum {set.PlayNum} is no save the game made");
        if (set.Vibration is not (0 or 1)) faults.Enqueue($"{where}: vibration {set.Vibration}");
        if (!MasterData.TryParseDate(set.StartDateTime, out _)) faults.Enqueue($"{where}: startDateTime \"{set.StartDateTime}\" does not parse");
        return set;
    }

    /// <summary>Tap empty space, then "Skip" once it shows at speed 20 (half a second of play), over and over.</summary>
    static string PlayAndSkipScript(int frames)
    {
        var text = new StringBuilder();
        for (int f = 5; f < frames; f += 60)
        {
            text.Append(CultureInfo.InvariantCulture, $"{f} tap 270 560\n");
            text.Append(CultureInfo.InvariantCulture, $"{f + 40} tap @Play/Skip\n");
        }
        return text.ToString();
    }

    static Process StartGame(params string[] args)
    {
        string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        var start = new ProcessStartInfo(host)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "leverage.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        return Process.Start(start) ?? throw new InvalidOperationException("the game did not start");
    }

    // ---- A data directory that cannot be written ----------------------------------------------------------------

    /// <summary>A store of level 5 after eight plays, vibration off, in a fresh directory.</summary>
    static void SaveProgress(string dir)
    {
        using var store = SqliteStore.Open(dir);
        store.SetInt(MasterData.LevelKey, 5);
        store.SetInt(MasterData.PlayNumKey, 8);
        store.SetInt(MasterData.VibrationKey, 0);
        store.SetString(MasterData.StartDateTimeKey, Started);
        store.Save();
    }

    static void AssertProgressKept(string dir, byte[] before)
    {
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(dir, SqliteStore.FileName)));
        Assert.False(File.Exists(Path.Combine(dir, SqliteStore.FileName + "-journal")), "a journal was left beside the store");
    }

    static string StartPlayScript(CliHarness cli)
    {
        string path = Path.Combine(cli.DataDir, "input.txt");
        File.WriteAllText(path, "5 tap 270 560\n");
        return path;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_read_only_data_directory_is_reported_the_game_plays_on_and_the_saved_progress_stays(bool log)
    {
        using var cli = new CliHarness();
        string data = Path.Combine(cli.DataDir, "data");
        Directory.CreateDirectory(data);
        SaveProgress(data);
        byte[] before = File.ReadAllBytes(Path.Combine(data, SqliteStore.FileName));
        string script = StartPlayScript(cli);
        using (ReadOnly.Make(data))
        {
            string[] args = ["--headless", "--data-dir", data, "--input", script, "--frames", "120", .. (log ? ["--log"] : Array.Empty<string>())];
            Assert.Equal(0, cli.Run(args));
            var warnings = cli.ErrLines.Where(l => l.Contains("the progress was not saved", StringComparison.Ordinal)).ToList();
            // The start and the play phase each tried to save; each failure names the file.
            Assert.True(warnings.Count >= 2, cli.Err);
            Assert.All(warnings, w => Assert.Contains(Path.Combine(data, SqliteStore.FileName), w));
            Assert.All(warnings, w => Assert.StartsWith(log ? "Warning: " : "leverage: warning: ", w));
            if (log)
            {
                // The saved level was loaded and play went on after the failed saves.
                Assert.Contains("StageInitialize(5)", cli.ErrLines);
                Assert.Contains("PlayGame()", cli.ErrLines);
            }
            else
            {
                Assert.All(cli.ErrLines, l => Assert.StartsWith("leverage: warning: ", l));
            }
            AssertProgressKept(data, before);
        }
        Assert.Equal(0, cli.Run("store", "get", "level", "--data-dir", data));
        Assert.Equal("5", cli.Out.Trim());
    }

    [RootFact]
    public void A_full_disk_is_reported_the_game_plays_on_and_the_saved_progress_stays()
    {
        using var cli = new CliHarness();
        string data = Path.Combine(cli.DataDir, "full");
        Directory.CreateDirectory(data);
        using var disk = Mount.Tmpfs(data, sizeKilobytes: 256);
        SaveProgress(data);
        byte[] before = File.ReadAllBytes(Path.Combine(data, SqliteStore.FileName));
        Mount.Fill(data);
        Assert.Equal(0, cli.Run("--headless", "--log", "--data-dir", data, "--input", StartPlayScript(cli), "--frames", "120"));
        var warnings = cli.ErrLines.Where(l => l.StartsWith("Warning: the progress was not saved", StringComparison.Ordinal)).ToList();
        Assert.True(warnings.Count >= 2, cli.Err);
        Assert.All(warnings, w => Assert.Contains("full", w));
        Assert.Contains("StageInitialize(5)", cli.ErrLines);
        Assert.Contains("PlayGame()", cli.ErrLines);
        AssertProgressKept(data, before);
    }

    [Fact]
    public void The_warning_is_drawn_on_screen()
    {
        using var cli = new CliHarness();
        string data = Path.Combine(cli.DataDir, "data");
        Directory.CreateDirectory(data);
        SaveProgress(data);
        string shot = Path.Combine(cli.DataDir, "warning.png");
        string plain = Path.Combine(cli.DataDir, "plain.png");
        using (ReadOnly.Make(data)) RunWindowed(data, shot);
        RunWindowed(data, plain);
        // The notice is a dark red box across the top of the screen, over the level number; without a fault it is absent.
        Assert.True(Reddish(shot, 27, 40), "the warning is not on screen");
        Assert.False(Reddish(plain, 27, 40), "a notice shows although nothing went wrong");
        // Beside the title, a quarter of the way down: the box has ended above it.
        Assert.False(Reddish(shot, 27, 250), "the warning reaches down over the title");
    }

    static void RunWindowed(string data, string screenshot)
    {
        using var game = StartGame("--data-dir", data, "--frames", "20", "--fixed-dt", "0.016666", "--screenshot", screenshot);
        string err = game.StandardError.ReadToEnd();
        game.StandardOutput.ReadToEnd();
        Assert.True(game.WaitForExit(60_000), "the game did not end");
        Assert.True(game.ExitCode == 0, $"status {game.ExitCode}: {err}");
    }

    static bool Reddish(string png, int x, int yFromTop)
    {
        var image = Raylib_cs.Raylib.LoadImage(png);
        try
        {
            Assert.True(image.Width > 0, $"{png} did not load");
            var c = Raylib_cs.Raylib.GetImageColor(image, x, yFromTop);
            return c.R > c.G + 40 && c.R > c.B + 40;
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    // ---- Command-line values --------------------------------------------------------------------------------

    /// <summary>Seconds the command-line fuzz runs; LEVERAGE_FUZZ_SECONDS gives a longer search.</summary>
    static int FuzzSeconds =>
        int.TryParse(Environment.GetEnvironmentVariable("LEVERAGE_FUZZ_SECONDS"), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : 4;

    static readonly string[] ArgumentWords =
    {
        "--headless", "--frames", "--fixed-dt", "--log", "--platform", "--lang", "--input", "--screenshot", "--scene",
        "--size", "--speed", "--overlay", "--outline-selection", "--overload", "--clean-data", "--ad-fill", "--ad-latency", "--reduced-motion", "on", "off",
        "--data-dir", "--help", "-h", "-?", "--version", "--type", "--frames=2", "--speed:2", "-", "--", "---", "--nope",
        "store", "text", "analytics", "get", "set", "list", "delete", "clear", "keys", "check", "export",
        "0", "1", "2", "-1", "+2", "1e9", "1e-9", "NaN", "Infinity", "0x10", "2.5", "1,5", "abc", "", " ", "\t", "é", "\0",
        "540x960", "10x10", "9999x9999", "x", "android", "desktop", "ios", "web", "ja", "zh-Hans", "zz-ZZ", "C", "main",
        "sandbox", "nope", "level", "playNum", "vibration", "startDateTime", "int", "float", "string", "@BAD",
    };

    [Fact]
    public void Random_command_lines_end_with_a_status_and_at_most_a_one_line_error() => CommandLines(seed: null);

    /// <summary>The seed under which the search first met the response-file crash (an "@" word naming a folder).</summary>
    [Fact]
    public void The_command_line_seed_that_found_the_response_file_crash_stays_a_case() => CommandLines(seed: "2j-PPxRxwPc1", iterations: 200);

    static void CommandLines(string? seed, int iterations = 100_000)
    {
        using var cli = new CliHarness();
        string good = Path.Combine(cli.DataDir, "good.txt");
        string bad = Path.Combine(cli.DataDir, "bad.txt");
        File.WriteAllText(good, "1 tap 270 560\n");
        File.WriteAllText(bad, "1 tap 270\nfly away\n");
        string[] files = [good, bad, Path.Combine(cli.DataDir, "missing.txt"), cli.DataDir, Path.Combine(cli.DataDir, "out.csv")];
        // Words that a parser with response files would read as files of more words: a folder, a file naming itself,
        // a file of options, an endless device.
        string self = Path.Combine(cli.DataDir, "self.rsp");
        File.WriteAllText(self, "@" + self + "\n");
        string options = Path.Combine(cli.DataDir, "options.rsp");
        File.WriteAllText(options, "--headless\n--frames\n1\n@" + self + "\n");
        string[] atWords = ["@" + cli.DataDir, "@" + self, "@" + options, "@" + good, "@/dev/zero", "@", "@@", "@" + Path.Combine(cli.DataDir, "missing.rsp")];
        string[] subcommands = ["store", "text", "analytics"];
        var words = Gen.Frequency((8, Gen.OneOf(ArgumentWords)), (1, Gen.OneOf(files)), (1, Gen.String[0, 6]), (1, Gen.OneOf(atWords)));
        words.Array[0, 7].Sample(args =>
        {
            // The game itself runs headless for two frames (first, so no random option can take them as its value);
            // the tools stay in this run's directory.
            string[] line = args.Length > 0 && subcommands.Contains(args[0])
                ? [.. args, "--data-dir", cli.DataDir]
                : ["--headless", "--frames", "2", "--data-dir", cli.DataDir, .. args];
            int code = cli.Run(line);
            string shown = string.Join(" ", line.Select(a => $"'{a}'"));
            Assert.True(code is 0 or 1 or 2, $"status {code} for {shown}");
            if (code == 2)
            {
                Assert.True(cli.ErrLines.Length == 1 && cli.ErrLines[0].StartsWith("leverage", StringComparison.Ordinal), $"{shown}: {cli.Err}");
            }
            if (code == 1) Assert.True(cli.Err.Contains("leverage", StringComparison.Ordinal), $"{shown} failed silently");
            Assert.DoesNotContain("   at ", cli.Err);
        }, seed: seed, iter: iterations, time: seed is null ? FuzzSeconds : -1, threads: 1, print: a => string.Join(" ", a.Select(x => $"'{x}'")));
    }

    // ---- Damaged saved values ------------------------------------------------------------------------------

    public static TheoryData<string, StoredKind> WrongKinds()
    {
        var data = new TheoryData<string, StoredKind>();
        foreach (var key in new[] { MasterData.VibrationKey, MasterData.LevelKey, MasterData.PlayNumKey, MasterData.StartDateTimeKey })
        {
            var right = key == MasterData.StartDateTimeKey ? StoredKind.String : StoredKind.Int;
            // An unreadable value is no kind one can write; the damaged-row tests make those.
            foreach (var kind in Enum.GetValues<StoredKind>())
                if (kind != right && kind != StoredKind.Unreadable) data.Add(key, kind);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(WrongKinds))]
    public void A_saved_value_of_the_wrong_kind_loads_as_its_default_with_a_warning(string key, StoredKind kind)
    {
        using var cli = new CliHarness();
        SaveProgress(cli.DataDir);
        using (var store = SqliteStore.Open(cli.DataDir))
        {
            switch (kind)
            {
                case StoredKind.Int: store.SetInt(key, 3); break;
                case StoredKind.Float: store.SetFloat(key, 2.5f); break;
                default: store.SetString(key, "seven"); break;
            }
            store.Save();
        }
        Assert.Equal(0, cli.Run("--headless", "--log", "--data-dir", cli.DataDir, "--frames", "10"));
        Assert.Contains(cli.ErrLines, l => l.StartsWith("Warning: the stored " + key + " is not ", StringComparison.Ordinal));
        // The other values still load; the damaged one falls back.
        Assert.Contains(key == MasterData.LevelKey ? "StageInitialize(1)" : "StageInitialize(5)", cli.ErrLines);
        // The first save wrote the key back in its own kind.
        Assert.Equal(0, cli.Run("store", "list", "--data-dir", cli.DataDir));
        string expectedKind = key == MasterData.StartDateTimeKey ? "string" : "int";
        Assert.Contains(cli.Out.Split('\n'), l => l.StartsWith($"{key}\t{expectedKind}\t", StringComparison.Ordinal));
    }
}

/// <summary>A fact that needs root (mounting a file system); skipped otherwise.</summary>
public sealed class RootFactAttribute : FactAttribute
{
    [DllImport("libc", EntryPoint = "geteuid")]
    static extern uint GetEffectiveUserId();

    public static bool IsRoot => OperatingSystem.IsLinux() && GetEffectiveUserId() == 0;

    public RootFactAttribute()
    {
        if (!IsRoot) Skip = "needs root on Linux to mount a small tmpfs";
    }
}

/// <summary>Mounts for the fault tests, undone on dispose.</summary>
sealed class Mount(string path) : IDisposable
{
    public static Mount Tmpfs(string path, int sizeKilobytes)
    {
        Run("mount", "-t", "tmpfs", "-o", $"size={sizeKilobytes}k", "tmpfs", path);
        return new Mount(path);
    }

    /// <summary>The directory itself, read-only: even root cannot write to it.</summary>
    public static Mount ReadOnlyBind(string path)
    {
        Run("mount", "--bind", path, path);
        var mount = new Mount(path);
        try
        {
            Run("mount", "-o", "remount,ro,bind", path);
        }
        catch
        {
            mount.Dispose();
            throw;
        }
        return mount;
    }

    /// <summary>Fills the file system with one file until no byte is left.</summary>
    public static void Fill(string path)
    {
        using var filler = new FileStream(Path.Combine(path, "filler"), FileMode.Create);
        var block = new byte[4096];
        try
        {
            while (true) filler.Write(block);
        }
        catch (IOException)
        {
        }
    }

    static void Run(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{file} {string.Join(' ', args)}: {err}");
    }

    public void Dispose() => Run("umount", path);
}

/// <summary>Makes a directory read-only for this process: a read-only mount as root (who ignores file modes), else modes.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
static class ReadOnly
{
    public static IDisposable Make(string dir)
    {
        if (RootFactAttribute.IsRoot) return Mount.ReadOnlyBind(dir);
        var file = Path.Combine(dir, SqliteStore.FileName);
        File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute);
        return new Restore(dir, file);
    }

    sealed class Restore(string dir, string file) : IDisposable
    {
        public void Dispose()
        {
            File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
    }
}
