/*
 * Drives the static MasterData calls (check, load, save, reset, date format and parse) against a
 * memory store or a real SQLite file. SceneOn makes a new scene the current one on a given store,
 * and MasterData then reads, writes and logs through that scene, so a test calls it before
 * touching the values. The tests compare three things: the values in memory, the stored keys and
 * the captured log lines. The culture is fixed before a test and put back after it, because the
 * stored date text depends on it.
 */
using System.Globalization;
using Leverage.Engine.Platform;
using Leverage.Engine.Scenes;
using Leverage.Engine.Storage;
using Leverage.Game.Flow;

namespace Leverage.Game.Tests.Flow;

/// <summary>The saved values: static to their callers, each test's own through the scene it makes.</summary>
public sealed class MasterDataTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the culture from before
    /// the constructor replaces it.
    /// </summary>
    readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    /// <summary>
    /// Scenes and folders in the order they were made; Dispose walks the list backwards.
    /// </summary>
    readonly List<IDisposable> _owned = new();

    /// <summary>
    /// The invariant culture writes "/" and ":" as separators, so dates come out in the form of the
    /// literals here, such as "2023/11/30 23:59:59".
    /// </summary>
    public MasterDataTests() => CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

    /// <summary>
    /// The test framework calls this after the test method has returned, when the stores in its
    /// using statements are already closed and their files can be deleted.
    /// </summary>
    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        // Last made, first disposed: a scene goes before the folder that was registered ahead of
        // it.
        for (int i = _owned.Count - 1; i >= 0; i--) _owned[i].Dispose();
    }

    /// <summary>A current scene on <paramref name="store"/> with its log captured.</summary>
    List<string> SceneOn(IKeyValueStore store, bool logOn = true)
    {
        var scene = new Scene(new SceneServices { Store = store });
        // False silences the operation names; warnings are still captured, and the damage and
        // failed-save tests count on that.
        scene.Log.Enabled = logOn;
        _owned.Add(scene);
        return scene.Log.Capture();
    }

    /// <summary>
    /// The random name keeps tests running at the same time out of one another's database files.
    /// </summary>
    string TempDir()
    {
        string dir = Path.Combine(Path.GetTempPath(), "leverage-md-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        _owned.Add(new Cleanup(dir));
        return dir;
    }

    sealed class Cleanup(string dir) : IDisposable
    {
        public void Dispose()
        {
            // A folder that can't be removed is left behind, so that cleaning up doesn't fail a
            // test that passed.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// A time in whole seconds, since the stored text has no fractions and a finer value wouldn't
    /// compare equal after a load.
    /// </summary>
    static readonly DateTime Sample = new(2023, 11, 30, 23, 59, 59);

    /// <summary>
    /// The time is taken before the reset, so the default start date must fall between that moment
    /// and the assert. The listing is compared in order, with the keys sorted by name, and the date
    /// is expected as FormatDate writes it.
    /// </summary>
    [Fact]
    public void An_empty_store_has_no_progress_keeps_the_defaults_and_the_first_save_creates_all_four_keys()
    {
        var store = new MemoryStore();
        var log = SceneOn(store);
        var before = DateTime.UtcNow;
        MasterData.ResetToDefaults();
        Assert.False(MasterData.DataCheck());
        Assert.True(MasterData.ConfigClass.vibration);
        Assert.Equal(1, MasterData.PlayerClass.level);
        Assert.Equal(0, MasterData.PlayerClass.playNum);
        Assert.Equal(DateTimeKind.Utc, MasterData.PlayerClass.startDateTime.Kind);
        Assert.InRange(MasterData.PlayerClass.startDateTime, before, DateTime.UtcNow);

        MasterData.DataSave();
        Assert.Equal(
            new[] { ("level", StoredKind.Int, "1"), ("playNum", StoredKind.Int, "0"), ("startDateTime", StoredKind.String, MasterData.FormatDate(MasterData.PlayerClass.startDateTime)), ("vibration", StoredKind.Int, "1") },
            store.List().Select(v => (v.Key, v.Kind, v.Text)));
        Assert.Equal(1, store.SaveCount);
        Assert.True(MasterData.DataCheck());
        Assert.Equal(new[] { "DataCheck", "DataSave", "DataCheck" }, log);
    }

    /// <summary>
    /// Progress needs both keys. The first half has vibration without a date, the second a date
    /// without vibration; the level of 9 stays throughout and doesn't count.
    /// </summary>
    [Fact]
    public void A_store_with_vibration_but_no_start_date_counts_as_empty()
    {
        var store = new MemoryStore();
        store.SetInt("vibration", 0);
        store.SetInt("level", 9);
        SceneOn(store);
        Assert.False(MasterData.DataCheck());
        store.DeleteKey("vibration");
        store.SetString("startDateTime", "2023/11/30 23:59:59");
        Assert.False(MasterData.DataCheck());
    }

    /// <summary>
    /// The first store is closed before the folder is opened again, so the values must come from
    /// the file and not from an open connection.
    /// </summary>
    [Fact]
    public void Save_then_load_through_the_file_gives_the_four_values_back_to_the_second()
    {
        string dir = TempDir();
        using (var store = SqliteStore.Open(dir))
        {
            SceneOn(store);
            MasterData.ConfigClass.vibration = false;
            MasterData.PlayerClass.level = 7;
            MasterData.PlayerClass.playNum = 12;
            MasterData.PlayerClass.startDateTime = Sample;
            MasterData.DataSave();
            Assert.Equal("2023/11/30 23:59:59", store.GetString("startDateTime"));
        }
        // The defaults (on, 1, 0, now) differ from the four saved values, so the asserts can't
        // pass on values left in memory.
        MasterData.ResetToDefaults();
        using var reopened = SqliteStore.Open(dir);
        var log = SceneOn(reopened);
        Assert.True(MasterData.DataCheck());
        MasterData.DataLoad();
        Assert.False(MasterData.ConfigClass.vibration);
        Assert.Equal(7, MasterData.PlayerClass.level);
        Assert.Equal(12, MasterData.PlayerClass.playNum);
        Assert.Equal(Sample, MasterData.PlayerClass.startDateTime);
        Assert.Equal(DateTimeKind.Unspecified, MasterData.PlayerClass.startDateTime.Kind); // read back without conversion
        Assert.Equal(new[] { "DataCheck", "DataLoad" }, log);
    }

    /// <summary>
    /// A save that altered a value while writing it, such as adding to the play count, would make
    /// the two listings differ.
    /// </summary>
    [Fact]
    public void Two_saves_without_a_change_store_the_same_values()
    {
        var store = new MemoryStore();
        SceneOn(store);
        MasterData.PlayerClass.level = 4;
        MasterData.DataSave();
        var first = store.List();
        MasterData.DataSave();
        Assert.Equal(first, store.List());
    }

    /// <summary>
    /// The cases 2 and -1 show that the rule is "equals 1", not "is not zero".
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void Vibration_is_on_exactly_when_the_stored_integer_is_1(int stored, bool on)
    {
        var store = Saved();
        store.SetInt("vibration", stored);
        SceneOn(store);
        MasterData.DataLoad();
        Assert.Equal(on, MasterData.ConfigClass.vibration);
    }

    /// <summary>
    /// Level 3, play count 5 and the 2023 date differ from the defaults 1, 0 and now, so a test can
    /// tell a loaded value from a fallback. Vibration is 1, the same as its default.
    /// </summary>
    static MemoryStore Saved()
    {
        var store = new MemoryStore();
        store.SetInt("vibration", 1);
        store.SetInt("level", 3);
        store.SetInt("playNum", 5);
        store.SetString("startDateTime", "2023/11/30 23:59:59");
        return store;
    }

    /// <summary>
    /// The start of a case's name tells the test which value to expect at its default, so a new
    /// case must begin with "level", "playNum", "vibration" or "date".
    /// </summary>
    public static TheoryData<string, Action<MemoryStore>> Damage() => new()
    {
        { "level 0", s => s.SetInt("level", 0) },
        { "level -5", s => s.SetInt("level", -5) },
        { "level as text", s => s.SetString("level", "7") },
        { "level as float", s => s.SetFloat("level", 7f) },
        { "level missing", s => s.DeleteKey("level") },
        { "playNum -3", s => s.SetInt("playNum", -3) },
        { "playNum as text", s => s.SetString("playNum", "5") },
        { "vibration as text", s => s.SetString("vibration", "0") },
        { "date not a date", s => s.SetString("startDateTime", "yesterday-ish") },
        { "date empty", s => s.SetString("startDateTime", "") },
        { "date month 13", s => s.SetString("startDateTime", "2023/13/30 23:59:59") },
        { "date as integer", s => s.SetInt("startDateTime", 20231130) },
    };

    /// <summary>
    /// Takes "playNum -3" as an example: the level loads as 3, the play count falls back to 0, the
    /// date stays the sample, and one warning is logged.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_value_loads_as_its_default_with_a_warning_and_the_rest_still_loads(string what, Action<MemoryStore> damage)
    {
        var store = Saved();
        damage(store);
        var log = SceneOn(store, logOn: false);
        var before = DateTime.UtcNow;
        MasterData.ConfigClass.vibration = false; // stored 1, or damaged and then the default: on either way
        MasterData.DataLoad();
        bool levelHit = what.StartsWith("level", StringComparison.Ordinal);
        bool playHit = what.StartsWith("playNum", StringComparison.Ordinal);
        bool dateHit = what.StartsWith("date", StringComparison.Ordinal);
        Assert.Equal(levelHit ? 1 : 3, MasterData.PlayerClass.level);
        Assert.Equal(playHit ? 0 : 5, MasterData.PlayerClass.playNum);
        Assert.True(MasterData.ConfigClass.vibration);
        // The default date is the moment of the load, so it can be checked only against a range.
        if (dateHit) Assert.InRange(MasterData.PlayerClass.startDateTime, before, DateTime.UtcNow);
        else Assert.Equal(Sample, MasterData.PlayerClass.startDateTime);
        // A missing level is not damage, only an absent value; everything else warns even with the log off.
        if (what == "level missing") Assert.Empty(log);
        else Assert.Single(log, l => l.StartsWith("Warning: ", StringComparison.Ordinal));
    }

    [Fact]
    public void The_date_uses_the_device_separators_and_the_western_calendar_and_reads_back_there()
    {
        // GetCultureInfo returns a read-only culture; the clone can have its separators changed.
        var custom = (CultureInfo)CultureInfo.GetCultureInfo("en-US").Clone();
        custom.DateTimeFormat.DateSeparator = "-";
        custom.DateTimeFormat.TimeSeparator = ".";
        CultureInfo.CurrentCulture = custom;
        Assert.Equal("2023-11-30 23.59.59", MasterData.FormatDate(Sample));
        Assert.True(MasterData.TryParseDate("2023-11-30 23.59.59", out var back));
        Assert.Equal(Sample, back);
        // Written under other regional settings with the plain separators: still read.
        Assert.True(MasterData.TryParseDate("2023/11/30 23:59:59", out back));
        Assert.Equal(Sample, back);

        // A Buddhist-calendar locale would write 2566; the stored form keeps four Gregorian digits.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("th-TH");
        Assert.StartsWith("2023", MasterData.FormatDate(Sample));
        Assert.True(MasterData.TryParseDate(MasterData.FormatDate(Sample), out back));
        // Reading back under the Thai culture must not take 2023 for a Buddhist year, which would
        // shift the date by 543 years.
        Assert.Equal(Sample, back);
    }

    /// <summary>
    /// Level 2 reaches the file, level 3 fails and stays in memory, and the same open store writes
    /// 3 once the obstacle is gone.
    /// </summary>
    [Fact]
    public void A_save_that_cannot_reach_the_disk_warns_keeps_the_game_going_and_loses_nothing()
    {
        string dir = TempDir();
        using var store = SqliteStore.Open(dir);
        var log = SceneOn(store, logOn: false);
        MasterData.PlayerClass.level = 2;
        MasterData.DataSave();

        // A folder where SQLite wants its journal makes every write fail, as a read-only or full disk does.
        string journal = Path.Combine(dir, SqliteStore.FileName + "-journal");
        Directory.CreateDirectory(journal);
        MasterData.PlayerClass.level = 3;
        MasterData.DataSave();
        // The log is off and the first save worked, so the single line must come from the failed
        // save.
        var warning = Assert.Single(log);
        Assert.StartsWith("Warning: ", warning);
        Assert.Contains(store.Path, warning);
        Assert.Equal(3, MasterData.PlayerClass.level);

        // The obstacle goes first; then a second connection shows that the failed save left the
        // old level in the file.
        Directory.Delete(journal);
        using (var reader = SqliteStore.Open(dir)) Assert.Equal(2, reader.GetInt("level"));
        MasterData.DataSave();
        using var after = SqliteStore.Open(dir);
        Assert.Equal(3, after.GetInt("level"));
    }

    /// <summary>
    /// Each scene has its own captured log, so the second run of the same three calls can be
    /// checked separately.
    /// </summary>
    [Fact]
    public void The_log_lines_are_the_bare_operation_names_and_nothing_when_the_log_is_off()
    {
        var store = Saved();
        var on = SceneOn(store);
        MasterData.DataCheck();
        MasterData.DataLoad();
        MasterData.DataSave();
        Assert.Equal(new[] { "DataCheck", "DataLoad", "DataSave" }, on);
        var off = SceneOn(store, logOn: false);
        MasterData.DataCheck();
        MasterData.DataLoad();
        MasterData.DataSave();
        Assert.Empty(off);
    }
}
