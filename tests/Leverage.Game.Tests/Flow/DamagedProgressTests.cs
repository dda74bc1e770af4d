/*
 * Saves good progress to a SqliteStore in a temporary folder, damages single rows with raw SQL,
 * and then lets the static MasterData read the result. The order is SaveProgress, Sql, Open,
 * SceneOn: the first two close the database behind them, and MasterData's calls take no store, so
 * a scene that carries the store has to exist before they are made. Warnings are read from the log
 * captured on that scene.
 */
using System.Globalization;
using Leverage.Engine.Platform;
using Leverage.Engine.Scenes;
using Leverage.Engine.Storage;
using Leverage.Game.Flow;
using Microsoft.Data.Sqlite;

namespace Leverage.Game.Tests.Flow;

/// <summary>
/// Saved progress with damaged rows: a key that is there with a value that cannot be read is there, reads as its
/// default and is named in one warning; a store that counts as empty but still holds a level is copied before it is
/// saved over.
/// </summary>
public sealed class DamagedProgressTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor's body, so this holds the culture from before
    /// the switch to the invariant one.
    /// </summary>
    readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    readonly string _dir = Directory.CreateTempSubdirectory("leverage-damage-").FullName;
    readonly List<IDisposable> _owned = new();

    /// <summary>
    /// The expected warnings hold numbers such as 7.5, which another culture could write with a
    /// comma.
    /// </summary>
    public DamagedProgressTests() => CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

    public void Dispose()
    {
        // Last made, first disposed: a scene goes before the store it was given, and the stores
        // are closed before their folder is deleted.
        for (int i = _owned.Count - 1; i >= 0; i--) _owned[i].Dispose();
        CultureInfo.CurrentCulture = _culture;
        Directory.Delete(_dir, recursive: true);
    }

    List<string> SceneOn(IKeyValueStore store)
    {
        var scene = new Scene(new SceneServices { Store = store });
        _owned.Add(scene);
        // Tests take this list before they call MasterData and filter it afterwards, so it has to
        // go on filling as the scene logs.
        return scene.Log.Capture();
    }

    SqliteStore Open()
    {
        var store = SqliteStore.Open(_dir);
        _owned.Add(store);
        return store;
    }

    /// <summary>Level 11 after 20 plays, vibration off, first started 2024/01/02 03:04:05.</summary>
    void SaveProgress()
    {
        using var store = SqliteStore.Open(_dir);
        store.SetInt(MasterData.VibrationKey, 0);
        store.SetInt(MasterData.LevelKey, 11);
        store.SetInt(MasterData.PlayNumKey, 20);
        store.SetString(MasterData.StartDateTimeKey, "2024/01/02 03:04:05");
        store.Save();
    }

    void Sql(string sql)
    {
        // Without pooling, disposing the connection really closes the file, so it can then be
        // read, reopened or deleted.
        using var connection = new SqliteConnection($"Data Source={Path.Combine(_dir, SqliteStore.FileName)};Pooling=False");
        connection.Open();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    static IEnumerable<string> Warnings(List<string> log) => log.Where(l => l.StartsWith("Warning: ", StringComparison.Ordinal));

    [Fact]
    public void A_vibration_stored_as_text_still_counts_as_saved_progress_and_the_level_loads()
    {
        SaveProgress();
        // Changes the value but not the kind, so the row still claims to be what SetInt wrote
        // while it holds text.
        Sql("UPDATE entries SET value = 'on' WHERE key = 'vibration';");
        var store = Open();
        var log = SceneOn(store);
        Assert.True(MasterData.DataCheck());
        MasterData.DataLoad();
        Assert.Equal(11, MasterData.PlayerClass.level);
        Assert.Equal(20, MasterData.PlayerClass.playNum);
        Assert.True(MasterData.ConfigClass.vibration); // the default
        var warning = Assert.Single(Warnings(log));
        Assert.Contains("vibration", warning);
        Assert.Contains("text \"on\"", warning);
        // The next save writes the game's own form back, and the level it loaded.
        MasterData.DataSave();
        using var after = SqliteStore.Open(_dir);
        Assert.Equal(StoredKind.Int, after.KindOf(MasterData.VibrationKey));
        Assert.Equal(11, after.GetInt(MasterData.LevelKey));
    }

    /// <summary>
    /// Each first string is the kind and value spliced into the INSERT below. 1099511627776 is 2 to
    /// the 40th: its low 32 bits are zero, so a plain cast to int would give level 0 and hide the
    /// damage.
    /// </summary>
    public static TheoryData<string, string> DamagedLevels() => new()
    {
        { "0, '7'", "text \"7\"" },
        { "0, 7.5", "real 7.5" },
        { "0, NULL", "NULL" },
        { "0, x'07'", "a blob of 1 byte" },
        { "5, 7", "unknown kind 5" },
        { "2, '7'", "text \"7\"" },
        { "1, 7.5", "float 7.5" },
        { "0, 1099511627776", "1099511627776" },
        { "0, -1099511627776", "-1099511627776" },
    };

    [Theory]
    [MemberData(nameof(DamagedLevels))]
    public void A_level_that_cannot_be_read_plays_level_1_with_one_warning_naming_it(string row, string shown)
    {
        SaveProgress();
        Sql($"DELETE FROM entries WHERE key = 'level'; INSERT INTO entries (key, kind, value) VALUES ('level', {row});");
        var log = SceneOn(Open());
        // The key is present, so progress counts as saved. The play count of 20 then shows that
        // one bad row does not reset the others.
        Assert.True(MasterData.DataCheck());
        MasterData.DataLoad();
        Assert.Equal(1, MasterData.PlayerClass.level);
        Assert.Equal(20, MasterData.PlayerClass.playNum);
        var warning = Assert.Single(Warnings(log));
        Assert.StartsWith("Warning: the stored level is not ", warning);
        Assert.Contains(shown, warning);
        Assert.EndsWith("level 1 is played.", warning);
    }

    [Fact]
    public void Control_characters_of_a_stored_date_reach_the_warning_escaped()
    {
        SaveProgress();
        // Builds ESC, "]0;pwned" and BEL, the sequence with which a terminal sets its window
        // title. The warning has to spell both control characters out, as \x1B and \x07.
        Sql("UPDATE entries SET value = 'x' || char(27) || ']0;pwned' || char(7) WHERE key = 'startDateTime';");
        var log = SceneOn(Open());
        MasterData.DataLoad();
        var warning = Assert.Single(Warnings(log));
        Assert.Contains("\"x\\x1B]0;pwned\\x07\"", warning);
        Assert.DoesNotContain(warning, c => char.IsControl(c));
    }

    [Theory]
    [InlineData("startDateTime")]
    [InlineData("vibration")]
    public void A_store_without_progress_but_with_a_higher_level_is_copied_before_it_is_saved_over(string lost)
    {
        SaveProgress();
        Sql($"DELETE FROM entries WHERE key = '{lost}';");
        // Read before the store is opened again, so equal bytes show that the copy holds the file
        // as it was before anything was written to it.
        byte[] before = File.ReadAllBytes(Path.Combine(_dir, SqliteStore.FileName));
        var store = Open();
        var log = SceneOn(store);
        Assert.False(MasterData.DataCheck());
        string copy = Path.Combine(_dir, SqliteStore.CopyFileName);
        Assert.Equal(before, File.ReadAllBytes(copy));
        var warning = Assert.Single(Warnings(log));
        Assert.Contains($"lacks \"{lost}\"", warning);
        Assert.Contains("level 11", warning);
        Assert.Contains(copy, warning);

        // As specified, the game then starts a new installation; the copy still holds level 11.
        MasterData.DataSave();
        Assert.Equal(1, store.GetInt(MasterData.LevelKey));
        // SqliteStore.Open takes a folder and not a file, so the copy must first be given the
        // store's own file name.
        using var kept = SqliteStore.Open(CopyDir(copy));
        Assert.Equal(11, kept.GetInt(MasterData.LevelKey));
    }

    /// <summary>A folder holding the copy under the store's own name, to open it as a store.</summary>
    string CopyDir(string copy)
    {
        string dir = Path.Combine(_dir, "copy");
        Directory.CreateDirectory(dir);
        File.Copy(copy, Path.Combine(dir, SqliteStore.FileName), overwrite: true);
        return dir;
    }

    /// <summary>
    /// Three ways to have nothing worth copying: no rows at all, a level of 1, which a new
    /// installation has anyway, and a level stored as the text '11', which does not count as a
    /// readable level. None of them logs a warning either.
    /// </summary>
    [Theory]
    [InlineData("DELETE FROM entries;")]
    [InlineData("DELETE FROM entries WHERE key <> 'vibration'; INSERT INTO entries VALUES ('level', 0, 1);")]
    [InlineData("DELETE FROM entries WHERE key = 'startDateTime'; UPDATE entries SET value = '11' WHERE key = 'level';")]
    public void No_copy_is_made_when_there_is_no_higher_level_to_lose(string sql)
    {
        SaveProgress();
        Sql(sql);
        var log = SceneOn(Open());
        Assert.False(MasterData.DataCheck());
        Assert.False(File.Exists(Path.Combine(_dir, SqliteStore.CopyFileName)));
        Assert.Empty(Warnings(log));
    }
}
