using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Leverage.Engine.Storage;
using Leverage.Game.Flow;

namespace Leverage.App.Tests;

/// <summary>
/// Whole processes of the game under the faults that lost progress or crashed it: a second game or a store command
/// beside a running game, a kill while it holds the data directory, output that cannot be written, a file size limit,
/// and damaged assets. LEVERAGE_WRITER_PAIRS and LEVERAGE_LOCK_KILLS lengthen the runs (scripts/reliability).
/// </summary>
[Collection(CliCollection.Name)]
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed partial class ReliabilityTests(Xunit.Abstractions.ITestOutputHelper output) : IDisposable
{
    readonly CliHarness _cli = new();

    public void Dispose() => _cli.Dispose();

    static int Setting(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : fallback;

    string Script(string text)
    {
        string path = Path.Combine(_cli.DataDir, "input-" + Guid.NewGuid().ToString("N")[..8] + ".txt");
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>Tap empty space, then "Skip" once it shows at speed 20 (half a second of play), over and over.</summary>
    static string PlayAndSkip(int frames)
    {
        var text = new StringBuilder();
        for (int f = 5; f < frames; f += 60)
        {
            text.Append(CultureInfo.InvariantCulture, $"{f} tap 270 560\n");
            text.Append(CultureInfo.InvariantCulture, $"{f + 40} tap @Play/Skip\n");
        }
        return text.ToString();
    }

    [GeneratedRegex(@"^StageInitialize\((\d+)\)$", RegexOptions.Multiline)]
    private static partial Regex StageLine();

    static int LastLevel(string log)
    {
        int level = 0;
        foreach (Match m in StageLine().Matches(log.ReplaceLineEndings("\n"))) level = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        return level;
    }

    static int StoredLevel(string dir)
    {
        using var store = SqliteStore.Open(dir);
        return store.GetInt(MasterData.LevelKey);
    }

    static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    // ---- One writer per data directory -------------------------------------------------------------------------

    /// <summary>
    /// Game A plays on; game B starts on the same directory, loads what A saved, and saves again only after A has
    /// gone further and died. Written beside A, B's save would take the level back to where B started.
    /// </summary>
    [Fact]
    public void A_second_game_and_the_store_command_never_roll_a_running_games_progress_back()
    {
        int pairs = Setting("LEVERAGE_WRITER_PAIRS", 3);
        int rolledBack = 0, lost = 0;
        for (int pair = 0; pair < pairs; pair++)
        {
            string data = Path.Combine(_cli.DataDir, "pair" + pair.ToString(CultureInfo.InvariantCulture));
            using var a = GameProcess.Start(null, "--headless", "--log", "--data-dir", data, "--input", Script(PlayAndSkip(60_000)), "--speed", "20", "--frames", "60000");
            Assert.True(a.WaitFor("DataSave", Patience), a.Err);
            Thread.Sleep(200 + 100 * pair);

            // B saves its first start screen at once, and its play phase only at frame 3000, a second or so later.
            using var b = GameProcess.Start(null, "--headless", "--log", "--data-dir", data, "--input", Script("3000 tap 270 560\n"), "--frames", "3100");
            Assert.True(b.WaitFor("DataSave", Patience), b.Err);
            var waited = System.Diagnostics.Stopwatch.StartNew();
            while (LastLevel(b.Err) == 0 && waited.Elapsed < Patience) Thread.Sleep(10);
            int bStarted = LastLevel(b.Err);

            // Beside the running game the store command refuses to write, and says why.
            Assert.Equal(1, _cli.Run("store", "set", "level", "1", "--data-dir", data));
            Assert.Contains("quit the game first", Assert.Single(_cli.ErrLines));
            Assert.Equal(1, _cli.Run("store", "reset", "--data-dir", data));

            // A goes on a few levels and dies.
            int aLevel = LastLevel(a.Err);
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (LastLevel(a.Err) < aLevel + 2 && clock.Elapsed < Patience) Thread.Sleep(20);
            a.Process.Kill();
            a.Process.WaitForExit();
            int aReached = LastLevel(a.Err);

            Assert.True(b.Process.WaitForExit(120_000), "the second game did not end");
            b.Process.WaitForExit();
            Assert.Equal(0, b.Process.ExitCode);
            var busy = b.Err.ReplaceLineEndings("\n").Split('\n').Where(l => l.StartsWith("leverage: warning:", StringComparison.Ordinal)).ToList();
            Assert.Contains("another game or store command is using this data directory", Assert.Single(busy));

            int stored = StoredLevel(data);
            output.WriteLine($"pair {pair}: B started at level {bStarted}; A reached {aReached}; stored {stored}");
            if (stored < aReached) rolledBack++;
            lost += Math.Max(0, aReached - stored);
        }
        output.WriteLine($"{pairs} pairs, {rolledBack} rolled back, {lost} levels lost");
        Assert.Equal(0, rolledBack);
    }

    [Fact]
    public void A_killed_game_lets_go_of_its_data_directory()
    {
        int kills = Setting("LEVERAGE_LOCK_KILLS", 3);
        string data = Path.Combine(_cli.DataDir, "data");
        string script = Script(PlayAndSkip(60_000));
        for (int round = 0; round < kills; round++)
        {
            using (var game = GameProcess.Start(null, "--headless", "--log", "--data-dir", data, "--input", script, "--speed", "20", "--frames", "60000"))
            {
                Assert.True(game.WaitFor("DataSave", Patience), game.Err);
                Thread.Sleep(50 * round);
                game.Process.Kill(); // SIGKILL: nothing of the game runs any more, the system drops its lock
                game.Process.WaitForExit();
            }
            var (code, _, err) = GameProcess.Run(null, "--headless", "--log", "--data-dir", data, "--input", Script("5 tap 270 560\n"), "--frames", "30");
            Assert.True(code == 0, err);
            // The next game holds the directory at once and its saves reach the file; then the store command may write.
            Assert.DoesNotContain("another game", err);
            Assert.DoesNotContain("not saved", err);
            Assert.Contains("PlayGame()", err);
            Assert.Equal(0, _cli.Run("store", "set", "playNum", "0", "--data-dir", data));
        }
    }

    // ---- Output that cannot be written -----------------------------------------------------------------------

    [Theory]
    [InlineData(">/dev/full", "No space left on device")]
    [InlineData(">&-", "Bad file descriptor")]
    public void Output_that_cannot_be_written_ends_the_command_with_status_1(string redirect, string why)
    {
        _cli.Store("set", "level", "3");
        foreach (var args in new[] { new[] { "store", "list", "--data-dir", _cli.DataDir }, ["--help"], ["soak", "--levels", "1"] })
        {
            var (code, _, err) = GameProcess.Shell("", redirect, args);
            Assert.True(code == 1, $"{string.Join(' ', args)} {redirect}: status {code}: {err}");
            Assert.Equal($"leverage: cannot write to standard output: {why}", err.Trim());
        }
    }

    [Fact]
    public void A_game_whose_standard_error_is_full_plays_on_saves_and_ends_with_status_1()
    {
        string script = Script("5 tap 270 560\n612 tap @Play/Skip\n");
        var (code, _, _) = GameProcess.Shell("", "2>/dev/full", "--headless", "--log", "--data-dir", _cli.DataDir, "--input", script, "--frames", "800");
        Assert.Equal(1, code);
        Assert.Equal(2, StoredLevel(_cli.DataDir));
    }

    [Fact]
    public void A_file_size_limit_makes_saves_fail_with_a_warning_instead_of_killing_the_game()
    {
        _cli.Store("set", "level", "5");
        byte[] before = File.ReadAllBytes(Path.Combine(_cli.DataDir, SqliteStore.FileName));
        // 8 KiB: the store fits, its rollback journal does not.
        var (code, _, err) = GameProcess.Shell("ulimit -f 8;", "", "--headless", "--data-dir", _cli.DataDir, "--input", Script("5 tap 270 560\n"), "--frames", "60");
        Assert.True(code == 0, $"status {code}: {err}");
        Assert.Contains("the progress was not saved", err);
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(_cli.DataDir, SqliteStore.FileName)));
        Assert.Equal(5, StoredLevel(_cli.DataDir));
    }

    // ---- Damaged assets ---------------------------------------------------------------------------------------

    /// <summary>A copy of the game's assets (without the solutions) in a folder of this test's own.</summary>
    string CopyAssets()
    {
        string source = Leverage.Engine.Resources.AssetRoot.Path;
        string target = Path.Combine(_cli.DataDir, "assets");
        foreach (var dir in Directory.GetDirectories(source, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(target, Path.GetRelativePath(source, dir)));
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(source, file);
            if (!relative.StartsWith("solutions", StringComparison.Ordinal)) File.Copy(file, Path.Combine(target, relative));
        }
        return target;
    }

    /// <summary>The damaged file, the damage, the level that builds it (0 for none), and what the error line names.</summary>
    public static TheoryData<string, string, int, string[]> DamagedAssets() => new()
    {
        { "Resources/Stage/Stage3.yaml", "half", 3, ["Stage/Stage3.yaml"] },
        { "Resources/Stage/Stage5.yaml", "tag: Goal=>tag: Untagged", 5, ["Stage/Stage5.yaml", "tagged \"Goal\""] },
        { "Resources/Stage/Stage1.yaml", "tag: Player=>tag: Untagged", 0, ["Stage/Stage1.yaml", "tagged \"Player\""] },
        { "Fonts/" + Leverage.Engine.UI.FontLibrary.JapaneseFile, "half", 0, [Leverage.Engine.UI.FontLibrary.JapaneseFile, "cut short"] },
        { "Scenes/main.yaml", "FieldOfView: 46.4=>FieldOfView: 1e999", 0, ["Scenes/main.yaml:8:", "'1e999' is not a finite number"] },
    };

    [Theory]
    [MemberData(nameof(DamagedAssets))]
    public void A_damaged_asset_is_one_error_line_naming_the_file_and_status_1(string file, string damage, int level, string[] named)
    {
        string assets = CopyAssets();
        string path = Path.Combine(assets, file);
        if (damage == "half")
        {
            byte[] bytes = File.ReadAllBytes(path);
            File.WriteAllBytes(path, bytes.AsSpan(0, bytes.Length / 2).ToArray());
        }
        else
        {
            var (from, to) = (damage.Split("=>")[0], damage.Split("=>")[1]);
            string text = File.ReadAllText(path);
            Assert.Contains(from, text);
            File.WriteAllText(path, text.Replace(from, to, StringComparison.Ordinal));
        }
        var env = new Dictionary<string, string> { ["LEVERAGE_ASSETS"] = assets };
        string[] args = ["--headless", "--data-dir", _cli.DataDir, "--frames", "30", .. level > 0 ? ["--level", level.ToString(CultureInfo.InvariantCulture)] : Array.Empty<string>()];
        var (code, _, err) = GameProcess.Run(env, args);
        Assert.True(code == 1, $"status {code}: {err}");
        string line = Assert.Single(err.TrimEnd().ReplaceLineEndings("\n").Split('\n'));
        Assert.StartsWith("leverage: ", line);
        foreach (var n in named) Assert.Contains(n, line);
    }

    [Fact]
    public void A_keyword_table_without_its_english_column_warns_by_file_and_line_and_the_game_plays_on()
    {
        string assets = CopyAssets();
        string table = Path.Combine(assets, "Resources", "Text", "Keyword.csv");
        File.WriteAllLines(table, File.ReadAllLines(table).Select(l => string.Join(',', l.Split(',').Take(2))));
        var env = new Dictionary<string, string> { ["LEVERAGE_ASSETS"] = assets };
        var (code, _, err) = GameProcess.Run(env, "--headless", "--lang", "en", "--data-dir", _cli.DataDir, "--frames", "30");
        Assert.True(code == 0, err);
        string warning = Assert.Single(err.TrimEnd().ReplaceLineEndings("\n").Split('\n'));
        Assert.StartsWith("leverage: warning: the keyword table Text/Keyword.csv:1: ", warning);
        Assert.Contains("EN, ZH_CN keep the scene's own text", warning);
    }
}
