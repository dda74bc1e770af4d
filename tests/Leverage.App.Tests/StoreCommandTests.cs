/*
 * Exercises the store command's set, get, list and reset against a harness data directory, then
 * confirms that the game's own loading code reads the same values. Known progress keys carry a
 * fixed type and limits, while other keys need an explicit type. The asserts separate status 1,
 * for a key that is absent, from status 2, for a refused value or wrong usage. Tests start from an
 * empty directory because xUnit builds a new instance, and so a new harness, for each case.
 */
using Leverage.App.Commands;
using Leverage.Engine.Platform;
using Leverage.Engine.Scenes;
using Leverage.Engine.Storage;
using Leverage.Game.Flow;

namespace Leverage.App.Tests;

[Collection(CliCollection.Name)]
public sealed class StoreCommandTests : IDisposable
{
    readonly CliHarness _cli = new();

    public void Dispose() => _cli.Dispose();

    /// <summary>
    /// The rows reach for edges: the smallest int, an exponent float, an empty string, quotes with
    /// SQL text, and non-ASCII text. A null type means the switch is left out and the key decides.
    /// </summary>
    [Theory]
    [InlineData("level", "7", null, "int")]
    [InlineData("playNum", "0", null, "int")]
    [InlineData("vibration", "0", null, "int")]
    [InlineData("startDateTime", "2023/11/30 23:59:59", null, "string")]
    [InlineData("startDateTime", "2023/11/30 23:59:59", "string", "string")]
    [InlineData("count", "-2147483648", "int", "int")]
    [InlineData("speed", "0.1", "float", "float")]
    [InlineData("speed", "-2.5E-07", "float", "float")]
    [InlineData("name", "", "string", "string")]
    [InlineData("name", "  spaced, 'quoted'; DROP TABLE entries; --", "string", "string")]
    [InlineData("name", "日本語のテキスト", "string", "string")]
    public void Set_then_get_and_list_give_the_value_back_in_its_type(string key, string value, string? type, string kind)
    {
        string[] set = type is null ? ["set", key, value] : ["set", key, value, "--type", type];
        Assert.Equal(0, _cli.Store(set));
        Assert.Equal(0, _cli.Store("get", key));
        // Get adds one newline to the value and nothing else, so even the empty string prints as a
        // bare "\n".
        Assert.Equal(value + "\n", _cli.Out);
        Assert.Equal(0, _cli.Store("list"));
        // A progress key alone brings the other progress keys with their defaults.
        if (StoreCommand.KnownKind(key) is null) Assert.Equal($"{key}\t{kind}\t{value}\n", _cli.Out);
        else Assert.Contains($"{key}\t{kind}\t{value}", _cli.Out.Split('\n'));
    }

    [Fact]
    public void List_prints_every_entry_sorted_and_keeps_each_on_one_line()
    {
        // Set out of order on purpose: level, b, a must be listed as a, b, level. The tab and
        // newline inside b are escaped in the list, since raw ones would break its tab-separated
        // lines.
        _cli.Store("set", "level", "3");
        _cli.Store("set", "b", "x\ty\nz", "--type", "string");
        _cli.Store("set", "a", "2", "--type", "float");
        Assert.Equal(0, _cli.Store("list"));
        // The progress keys "level" brought along sort after it.
        Assert.StartsWith("a\tfloat\t2\nb\tstring\tx\\ty\\nz\nlevel\tint\t3\n", _cli.Out);
        Assert.Equal(0, _cli.Store("get", "b"));
        Assert.Equal("x\ty\nz\n", _cli.Out); // get prints the value itself
    }

    /// <summary>
    /// 2147483648 is one more than an int can hold. Zero is refused for level but accepted for
    /// playNum, whose limit is crossed only at -1.
    /// </summary>
    [Theory]
    [InlineData("level", "seven", null)]
    [InlineData("level", "0", null)]
    [InlineData("level", "2147483648", null)]
    [InlineData("level", "1.5", null)]
    [InlineData("playNum", "-1", null)]
    [InlineData("vibration", "2", null)]
    [InlineData("vibration", "true", null)]
    [InlineData("startDateTime", "yesterday", null)]
    [InlineData("count", "12x", "int")]
    [InlineData("speed", "fast", "float")]
    [InlineData("speed", "NaN", "float")]
    [InlineData("speed", "Infinity", "float")]
    public void A_value_that_does_not_fit_is_refused_naming_it_with_status_2(string key, string value, string? type)
    {
        string[] set = type is null ? ["set", key, value] : ["set", key, value, "--type", type];
        Assert.Equal(2, _cli.Store(set));
        Assert.Contains($"'{value}'", Assert.Single(_cli.ErrLines));
        // Status 1 from get shows that the refused value was not stored under its key.
        Assert.Equal(1, _cli.Store("get", key));
    }

    [Fact]
    public void A_key_the_game_does_not_know_needs_a_type_and_a_known_key_keeps_its_own()
    {
        // An unknown key without a type is refused with a hint to the switch. A known key refuses
        // a foreign type but accepts its own when spelled out.
        Assert.Equal(2, _cli.Store("set", "other", "1"));
        Assert.Contains("--type", _cli.Err);
        Assert.Equal(2, _cli.Store("set", "level", "4", "--type", "string"));
        Assert.Contains("level", _cli.Err);
        Assert.Equal(2, _cli.Store("set", "other", "1", "--type", "double"));
        Assert.Contains("double", Assert.Single(_cli.ErrLines));
        Assert.Equal(0, _cli.Store("set", "level", "4", "--type", "int"));
    }

    [Fact]
    public void Get_of_a_missing_key_is_status_1_and_usage_errors_are_status_2()
    {
        Assert.Equal(1, _cli.Store("get", "level"));
        Assert.Contains("level", _cli.Err);
        Assert.False(File.Exists(Path.Combine(_cli.DataDir, "progress.db"))); // reading creates nothing
        // Three shapes of wrong usage: get without a key, set without a value, and an unknown
        // verb.
        Assert.Equal(2, _cli.Store("get"));
        Assert.Equal(2, _cli.Store("set", "level"));
        Assert.Equal(2, _cli.Store("frobnicate"));
    }

    [Fact]
    public void Reset_deletes_all_saved_progress()
    {
        // One known and one unknown key are stored, so the empty list shows that reset removes
        // both kinds and brings no defaults back.
        _cli.Store("set", "level", "9");
        _cli.Store("set", "x", "1", "--type", "int");
        Assert.Equal(0, _cli.Store("reset"));
        Assert.Equal(0, _cli.Store("list"));
        Assert.Equal("", _cli.Out);
        Assert.Equal(1, _cli.Store("get", "level"));
    }

    [Fact]
    public void What_the_store_command_writes_is_what_the_game_loads()
    {
        _cli.Store("set", "level", "5");
        _cli.Store("set", "playNum", "8");
        _cli.Store("set", "vibration", "0");
        _cli.Store("set", "startDateTime", "2024/03/07 18:05:09");
        // A real run sits between writing and loading, so the values must also survive the game
        // opening and closing the store. Two frames are too few to alter the level or play count.
        Assert.Equal(0, _cli.Run("--headless", "--frames", "2", "--data-dir", _cli.DataDir));
        // MasterData's calls take no store argument, so a scene carrying the opened store is set
        // up before them.
        using var scene = new Scene(new SceneServices { Store = SqliteStore.Open(_cli.DataDir) });
        try
        {
            Assert.True(MasterData.DataCheck());
            MasterData.DataLoad();
            Assert.Equal(5, MasterData.PlayerClass.level);
            Assert.Equal(8, MasterData.PlayerClass.playNum);
            Assert.False(MasterData.ConfigClass.vibration);
            Assert.Equal(new DateTime(2024, 3, 7, 18, 5, 9), MasterData.PlayerClass.startDateTime);
        }
        finally
        {
            // These fields are static and outlive the test, so they are put back even when an
            // assert fails, or later tests would start from level 5.
            MasterData.ConfigClass.vibration = true;
            MasterData.PlayerClass.level = 1;
            MasterData.PlayerClass.playNum = 0;
        }
    }
}
