/*
 * Opens SqliteStore on real files in throwaway directories and checks what happens when something
 * else touches the same data. The usual path saves through a store, changes the file behind its
 * back with Sql, then compares the raw table from Rows with what the store reports or leaves
 * behind. The raw view matters because the store's getters answer with a default for a row they
 * cannot read. The later tests turn to OpenExclusive, where a second exclusive open must wait
 * until the first store is disposed, while plain opens and snapshots need not wait.
 */
using Leverage.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Leverage.Engine.Tests.Storage;

/// <summary>
/// What the store keeps of rows it did not write (other keys, damaged values), the one-writer lock on its directory,
/// the copy it keeps and the snapshot a second game reads.
/// </summary>
public class StoreSharingTests
{
    /// <summary>Runs SQL on the store file directly, as another program (or an attacker) would.</summary>
    static void Sql(string dir, string sql)
    {
        // Pooling is off so that disposing the connection closes the file; a pooled handle could
        // still hold it when the directory is deleted. No Mode is given, so a missing file is
        // created, which the test with the hand-made table relies on.
        using var connection = new SqliteConnection($"Data Source={Path.Combine(dir, SqliteStore.FileName)};Pooling=False");
        connection.Open();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Values keep the types SQLite hands back, boxed: integers are long, reals double, NULL is
    /// DBNull. Expected rows must therefore say 4L, since a boxed int 4 does not equal a boxed long
    /// 4.
    /// </summary>
    static List<(string Key, object Kind, object Value)> Rows(string dir)
    {
        using var connection = new SqliteConnection($"Data Source={Path.Combine(dir, SqliteStore.FileName)};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT key, kind, value FROM entries ORDER BY key;";
        using var reader = cmd.ExecuteReader();
        var rows = new List<(string, object, object)>();
        // Blobs as hex text, so that rows compare by value.
        static object Plain(object value) => value is byte[] blob ? "x'" + Convert.ToHexString(blob) + "'" : value;
        while (reader.Read()) rows.Add((reader.IsDBNull(0) ? "(null)" : reader.GetString(0), Plain(reader.GetValue(1)), Plain(reader.GetValue(2))));
        return rows;
    }

    [Fact]
    public void A_save_writes_the_keys_it_changed_and_never_deletes_or_rewrites_the_others()
    {
        using var dir = new TempDir();
        using var game = SqliteStore.Open(dir.Path);
        game.SetInt("level", 3);
        game.Save();
        // Another program adds its own rows after the game opened the store, one of them not even readable.
        using (var tool = SqliteStore.Open(dir.Path))
        {
            tool.SetString("added", "by the tool");
            tool.Save();
        }
        Sql(dir.Path, "INSERT INTO entries (key, kind, value) VALUES ('foreign', 9, x'00FF');");

        // This save may write level alone: writing back the whole set the game knew at opening
        // would drop or overwrite the two rows added since.
        game.SetInt("level", 4);
        game.Save();
        Assert.Equal(
            [("added", (object)2L, (object)"by the tool"), ("foreign", 9L, "x'00FF'"), ("level", 0L, 4L)],
            Rows(dir.Path));
        // What nobody changed is not written at all.
        game.Save();
        // Deleting goes by key as well: level disappears, while the rows that came after this
        // store was opened stay.
        game.DeleteKey("level");
        game.Save();
        Assert.Equal(["added", "foreign"], Rows(dir.Path).Select(r => r.Key));
    }

    [Fact]
    public void Delete_all_wipes_every_row_those_of_other_programs_too()
    {
        using var dir = new TempDir();
        using var store = SqliteStore.Open(dir.Path);
        store.SetInt("level", 3);
        store.Save();
        Sql(dir.Path, "INSERT INTO entries (key, kind, value) VALUES ('foreign', 0, 'x');");
        // The wipe and the new value are both in force after one Save, so the wipe has to take
        // effect before vibration is written, or it would remove that row too.
        store.DeleteAll();
        store.SetInt("vibration", 1);
        store.Save();
        Assert.Equal([("vibration", (object)0L, (object)1L)], Rows(dir.Path));
    }

    /// <summary>
    /// Each case is an SQL fragment "kind, value" and the text the store must give for it. Kind 0
    /// wants an integer, 1 a float, 2 text; 7 and 'int' are no known kind. The table has to keep
    /// such values unconverted: were 5 turned into '5' on insert, the case "2, 5" would be a good
    /// text row. In the last case the control characters 27 and 0 must come out as the visible \x1B
    /// and \x00.
    /// </summary>
    public static TheoryData<string, string> DamagedRows() => new()
    {
        { "0, 'on'", "text \"on\" where an integer belongs" },
        { "0, 2.5", "real 2.5 where an integer belongs" },
        { "0, NULL", "NULL where an integer belongs" },
        { "0, x'0102'", "a blob of 2 bytes where an integer belongs" },
        { "2, 5", "integer 5 where text belongs" },
        { "1, 'fast'", "text \"fast\" where a float belongs" },
        { "7, 5", "integer 5 of unknown kind 7" },
        { "'int', 5", "integer 5 of unknown kind int" },
        { "0, 'a' || char(27) || '[31m' || char(0)", "text \"a\\x1B[31m\\x00\" where an integer belongs" },
    };

    [Theory]
    [MemberData(nameof(DamagedRows))]
    public void A_damaged_row_is_there_reads_as_the_default_says_what_it_holds_and_stays(string row, string described)
    {
        using var dir = new TempDir();
        using (var store = SqliteStore.Open(dir.Path))
        {
            // This first save also creates the table that the raw INSERT below needs.
            store.SetInt("playNum", 2);
            store.Save();
        }
        Sql(dir.Path, $"INSERT INTO entries (key, kind, value) VALUES ('vibration', {row});");
        var before = Rows(dir.Path);
        using (var store = SqliteStore.Open(dir.Path))
        {
            Assert.True(store.HasKey("vibration"));
            Assert.Equal(StoredKind.Unreadable, store.KindOf("vibration"));
            // The default wins even where a number could be had: for the row "7, 5" the answer is
            // 7, not the stored 5.
            Assert.Equal(7, store.GetInt("vibration", 7));
            Assert.Equal("d", store.GetString("vibration", "d"));
            Assert.Equal(described, store.Get("vibration")!.Value.Text);
            Assert.Equal(["playNum", "vibration"], store.List().Select(v => v.Key));
            // Saving another key leaves the damaged row as it is.
            store.SetInt("playNum", 3);
            store.Save();
        }
        Assert.Equal(before.Single(r => r.Key == "vibration"), Rows(dir.Path).Single(r => r.Key == "vibration"));
    }

    [Fact]
    public void A_table_made_without_the_key_constraint_still_takes_saves_and_keeps_one_row_per_key()
    {
        using var dir = new TempDir();
        // Without a unique key, a write that counts on a key conflict to replace the old row finds
        // none. The save must still turn the two level rows into one, and opening must cope with
        // the NULL key.
        Sql(dir.Path, "CREATE TABLE entries (key, kind, value); INSERT INTO entries VALUES ('level', 0, 2), ('level', 0, 3), (NULL, 0, 1);");
        using var store = SqliteStore.Open(dir.Path);
        store.SetInt("level", 9);
        store.Save();
        Assert.Equal([("level", (object)0L, (object)9L)], Rows(dir.Path).Where(r => r.Key == "level"));
    }

    [Fact]
    public void One_exclusive_store_per_directory_and_the_lock_goes_with_the_store()
    {
        using var dir = new TempDir();
        var first = SqliteStore.OpenExclusive(dir.Path, TimeSpan.Zero);
        // The wait runs out after 200 ms because first is held throughout; the exception names the
        // directory in its message and in a property.
        var busy = Assert.Throws<StoreBusyException>(() => SqliteStore.OpenExclusive(dir.Path, TimeSpan.FromMilliseconds(200)));
        Assert.Contains(dir.Path, busy.Message);
        Assert.Equal(dir.Path, busy.Directory);
        // Reading beside the writer takes no lock.
        using (var reader = SqliteStore.Open(dir.Path)) Assert.Empty(reader.List());
        // Disposing is what frees the directory, so the next open succeeds with no waiting time at
        // all.
        first.Dispose();
        using var second = SqliteStore.OpenExclusive(dir.Path, TimeSpan.Zero);
        Assert.True(File.Exists(dir.File(DataDirectoryLock.FileName)));
    }

    [Fact]
    public async Task A_waiting_store_gets_the_directory_once_the_holder_lets_go()
    {
        using var dir = new TempDir();
        var holder = SqliteStore.OpenExclusive(dir.Path, TimeSpan.Zero);
        // The release runs on another task because OpenExclusive blocks its caller. It comes after
        // 300 ms, far inside the waiter's 10 s limit.
        var release = Task.Run(async () =>
        {
            await Task.Delay(300);
            holder.Dispose();
        });
        using var waiter = SqliteStore.OpenExclusive(dir.Path, TimeSpan.FromSeconds(10));
        // Awaiting the task brings any exception from Dispose into the test.
        await release;
    }

    [Fact]
    public void Keep_copy_writes_the_file_as_it_is_beside_it_and_the_newest_copy_wins()
    {
        using var dir = new TempDir();
        using var store = SqliteStore.Open(dir.Path);
        store.SetInt("level", 11);
        store.Save();
        string copy = store.KeepCopy()!;
        Assert.Equal(dir.File(SqliteStore.CopyFileName), copy);
        // Equal bytes mean that the saved data is in the main file by the time the copy is made.
        Assert.Equal(File.ReadAllBytes(store.Path), File.ReadAllBytes(copy));
        store.SetInt("level", 12);
        store.Save();
        store.KeepCopy();
        Assert.Equal(File.ReadAllBytes(store.Path), File.ReadAllBytes(copy));
        // Exactly two files may remain: no journal, no half-written copy and no second copy from
        // the repeated call.
        Assert.Equal([SqliteStore.FileName, SqliteStore.CopyFileName], Directory.GetFiles(dir.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Null(((IKeyValueStore)new MemoryStore()).KeepCopy());
    }

    [Fact]
    public void A_snapshot_holds_every_value_unreadable_ones_too_and_writes_nothing()
    {
        using var dir = new TempDir();
        // With no store there, a snapshot is empty and must not create the file by looking for it.
        Assert.Empty(SqliteStore.ReadSnapshot(dir.Path).List());
        Assert.False(File.Exists(dir.File(SqliteStore.FileName)));
        using (var store = SqliteStore.Open(dir.Path))
        {
            store.SetInt("level", 5);
            store.SetString("startDateTime", "2024/01/02 03:04:05");
            store.Save();
        }
        Sql(dir.Path, "INSERT INTO entries (key, kind, value) VALUES ('vibration', 0, 'on');");
        byte[] before = File.ReadAllBytes(dir.File(SqliteStore.FileName));
        // The snapshot is taken while another store holds the directory, so it must not ask for
        // the lock.
        using var holder = SqliteStore.OpenExclusive(dir.Path, TimeSpan.Zero);
        var snapshot = SqliteStore.ReadSnapshot(dir.Path);
        Assert.Equal(5, snapshot.GetInt("level"));
        Assert.Equal(StoredKind.Unreadable, snapshot.KindOf("vibration"));
        // Set and Save work on the snapshot without an error but reach only its own values; the
        // file stays the same byte for byte.
        snapshot.SetInt("level", 6);
        snapshot.Save();
        Assert.Equal(before, File.ReadAllBytes(dir.File(SqliteStore.FileName)));
    }
}
