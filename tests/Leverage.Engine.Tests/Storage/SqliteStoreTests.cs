/*
 * Checks the SQLite-backed key-value store against real files in temporary folders. Values are set
 * in memory, written by a save and read back through a second store opened on the same folder,
 * which proves what reached the disk. Other tests put damaged files, blocked paths or a blocked
 * journal in the way and require an error that names the path, with the existing data left as it
 * was. The default folder and the warm-up are checked against the environment and the working
 * directory.
 */
using Leverage.Engine.Storage;

namespace Leverage.Engine.Tests.Storage;

public class SqliteStoreTests
{
    [Fact]
    public void Every_kind_survives_a_reopen_and_a_kind_mismatch_reads_as_the_default()
    {
        using var dir = new TempDir();
        using (var store = SqliteStore.Open(dir.Path))
        {
            store.SetInt("i", int.MinValue);
            store.SetInt("j", int.MaxValue);
            store.SetFloat("f", 0.1f);
            store.SetFloat("inf", float.NegativeInfinity);
            // Non-ASCII text, control characters, a quote and SQL text must come back unchanged,
            // as data and not as part of a statement.
            store.SetString("s", "二〇二四/03/07 \t\n'; DROP TABLE entries; --");
            store.SetString("empty", "");
            store.Save();
        }
        using var again = SqliteStore.Open(dir.Path);
        Assert.Equal(int.MinValue, again.GetInt("i"));
        Assert.Equal(int.MaxValue, again.GetInt("j"));
        Assert.Equal(0.1f, again.GetFloat("f"));
        Assert.Equal(float.NegativeInfinity, again.GetFloat("inf"));
        Assert.Equal("二〇二四/03/07 \t\n'; DROP TABLE entries; --", again.GetString("s"));
        Assert.True(again.HasKey("empty"));
        // An empty string is a stored value, so the default is not used.
        Assert.Equal("", again.GetString("empty", "default"));
        Assert.Equal(StoredKind.Float, again.KindOf("f"));
        Assert.Null(again.KindOf("missing"));
        // Asking for the wrong kind gives the caller's default rather than a converted value.
        Assert.Equal(7, again.GetInt("s", 7));
        Assert.Equal("d", again.GetString("i", "d"));
        // The keys are listed in sorted order, not in the order they were set.
        Assert.Equal(new[] { "empty", "f", "i", "inf", "j", "s" }, again.List().Select(v => v.Key));
    }

    [Fact]
    public void Changes_reach_the_file_only_on_save_and_delete_all_empties_it()
    {
        using var dir = new TempDir();
        using (var store = SqliteStore.Open(dir.Path))
        {
            store.SetInt("level", 3);
            store.Save();
            // Set after the last save and then dropped with the store: closing does not save, so
            // the reopened store still reads 3 and lacks the new key.
            store.SetInt("level", 4);
            store.SetInt("unsaved", 1);
        }
        using (var store = SqliteStore.Open(dir.Path))
        {
            Assert.Equal(3, store.GetInt("level"));
            Assert.False(store.HasKey("unsaved"));
            store.DeleteAll();
            // Deleting also needs a save before it reaches the file.
            store.Save();
        }
        using var empty = SqliteStore.Open(dir.Path);
        Assert.Empty(empty.List());
    }

    [Fact]
    public void NaN_is_refused_because_it_has_no_stored_form()
    {
        using var dir = new TempDir();
        using var store = SqliteStore.Open(dir.Path);
        Assert.Throws<ArgumentException>(() => store.SetFloat("f", float.NaN));
        // The in-memory store refuses NaN too, so both stores follow the same rule.
        Assert.Throws<ArgumentException>(() => new MemoryStore().SetFloat("f", float.NaN));
        Assert.False(store.HasKey("f"));
    }

    public static TheoryData<string> DamagedFiles() =>
        new() { "text", "random bytes", "a SQLite header over garbage", "a store with a damaged page" };

    /// <summary>The bytes of a damaged progress file of the given kind.</summary>
    static byte[] Damaged(string what)
    {
        switch (what)
        {
            case "text":
                return "level=7\nvibration=1\n"u8.ToArray();
            case "random bytes":
                var random = new byte[8192];
                // The fixed seed gives the same bytes on each run, so a failure can be repeated.
                new Random(5).NextBytes(random);
                return random;
            case "a SQLite header over garbage":
                var lying = new byte[4096];
                "SQLite format 3\0"u8.CopyTo(lying);
                // Only the 16-byte signature is genuine; everything after it, page size included,
                // is random.
                new Random(6).NextBytes(lying.AsSpan(16));
                return lying;
            default:
                return StoreWithADamagedPage();
        }
    }

    /// <summary>
    /// A real store in which one data page claims a cell more than it holds: SQLite opens and reads it, and only
    /// its integrity check finds the damage.
    /// </summary>
    static byte[] StoreWithADamagedPage()
    {
        using var dir = new TempDir();
        using (var store = SqliteStore.Open(dir.Path))
        {
            // Over 40,000 characters of values, enough to spread the entries over several pages
            // and give the tree separate leaf pages.
            for (int i = 0; i < 400; i++) store.SetString("key" + i, new string('x', 100));
            store.Save();
        }
        var bytes = File.ReadAllBytes(dir.File(SqliteStore.FileName));
        // The page size is a big-endian short at offset 16: bytes 16 and 0 give 16 * 256 = 4096.
        // The value 1 stands for 65536, which does not fit in two bytes.
        int pageSize = bytes[16] << 8 | bytes[17];
        if (pageSize == 1) pageSize = 65536;
        // The last leaf page of the entries' tree (page type 10); its cell count is the big-endian short at 3.
        int leaf = -1;
        // Starts at the second page, because the first begins with the file header and not with a
        // page type. Later matches overwrite earlier ones, so the last leaf is kept.
        for (int page = 1; page * pageSize < bytes.Length; page++)
            if (bytes[page * pageSize] == 10) leaf = page * pageSize;
        Assert.True(leaf > 0, "the store has no leaf page to damage");
        int cells = (bytes[leaf + 3] << 8 | bytes[leaf + 4]) + 1;
        // The raised count is written back high byte first, as it was read: 255 becomes 256,
        // stored as 1 and 0.
        bytes[leaf + 3] = (byte)(cells >> 8);
        bytes[leaf + 4] = (byte)cells;
        return bytes;
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_refused_by_name_and_left_byte_for_byte(string what)
    {
        byte[] content = Damaged(what);
        using var dir = new TempDir();
        string path = dir.File(SqliteStore.FileName);
        File.WriteAllBytes(path, content);
        var e = Assert.Throws<StoreException>(() => SqliteStore.Open(dir.Path));
        Assert.Contains(path, e.Message);
        // Opening must neither repair nor replace the file, so that the player's data can still be
        // recovered from it.
        Assert.Equal(content, File.ReadAllBytes(path));
        Assert.False(File.Exists(path + "-journal"), what);
    }

    [Fact]
    public void A_truncated_store_is_refused_and_kept()
    {
        using var dir = new TempDir();
        using (var store = SqliteStore.Open(dir.Path))
        {
            for (int i = 0; i < 400; i++) store.SetString("key" + i, new string('x', 100));
            store.Save();
        }
        string path = dir.File(SqliteStore.FileName);
        var whole = File.ReadAllBytes(path);
        // The header survives in the first half, so the file still looks like a store but lacks
        // the pages its tree points to.
        var half = whole.AsSpan(0, whole.Length / 2).ToArray();
        File.WriteAllBytes(path, half);
        var e = Assert.Throws<StoreException>(() => SqliteStore.Open(dir.Path));
        Assert.Contains(path, e.Message);
        Assert.Equal(half, File.ReadAllBytes(path));
    }

    [Fact]
    public void A_first_start_makes_the_missing_data_directory_and_saves_into_it()
    {
        using var dir = new TempDir();
        string data = Path.Combine(dir.Path, "share", "leverage"); // neither folder exists yet
        using (var store = SqliteStore.Open(data))
        {
            store.SetInt("level", 2);
            store.Save();
        }
        using var again = SqliteStore.Open(data);
        Assert.Equal(2, again.GetInt("level"));
    }

    [Fact]
    public void A_data_directory_that_cannot_exist_is_reported()
    {
        using var dir = new TempDir();
        string blocker = dir.File("not-a-folder");
        // A plain file stands where a parent folder would be needed, so the directory cannot be
        // created.
        File.WriteAllText(blocker, "");
        var e = Assert.Throws<StoreException>(() => SqliteStore.Open(Path.Combine(blocker, "leverage")));
        Assert.Contains(blocker, e.Message);
    }

    [Fact]
    public void A_save_that_cannot_write_keeps_the_last_good_save_and_succeeds_once_it_can()
    {
        using var dir = new TempDir();
        using var store = SqliteStore.Open(dir.Path);
        store.SetInt("level", 1);
        store.Save();

        // SQLite cannot create its rollback journal where a folder of that name stands: writing fails as on a
        // read-only or full disk, whoever runs the test (root ignores permission bits).
        string journal = dir.File(SqliteStore.FileName + "-journal");
        Directory.CreateDirectory(journal);
        store.SetInt("level", 2);
        var e = Assert.Throws<StoreException>(store.Save);
        Assert.Contains(store.Path, e.Message);
        // The failed save does not roll back the value in memory, which is what lets the later
        // save succeed without setting it again.
        Assert.Equal(2, store.GetInt("level"));

        Directory.Delete(journal);
        // A second store opened on the same folder sees the last good save, 1, while the first
        // still holds 2 unsaved.
        using (var reader = SqliteStore.Open(dir.Path)) Assert.Equal(1, reader.GetInt("level"));
        store.Save();
        using var after = SqliteStore.Open(dir.Path);
        Assert.Equal(2, after.GetInt("level"));
    }

    [Fact]
    public void The_warm_up_saves_in_memory_and_leaves_no_file()
    {
        // Files only, a stray database or journal: drawing tests running alongside make their picture folders here.
        var before = Directory.EnumerateFiles(Environment.CurrentDirectory).ToHashSet();
        SqliteStore.WarmUp();
        // A second call must be as harmless as the first.
        SqliteStore.WarmUp();
        var after = Directory.EnumerateFiles(Environment.CurrentDirectory).ToHashSet();
        after.ExceptWith(before);
        Assert.Empty(after);
    }

    [Theory]
    [InlineData("/tmp/data-here", "/tmp/data-here/leverage")]
    [InlineData("relative/ignored", null)] // the base-directory rules take absolute paths only
    [InlineData("", null)]
    [InlineData(null, null)]
    public void The_default_data_directory_follows_xdg_data_home_else_the_home_folder(string? xdgDataHome, string? expected)
    {
        // The fallback is computed from the current user's home, so the expected path holds on
        // whichever machine runs the test.
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string? saved = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            // The variable belongs to the whole process, so the old value is put back in the
            // finally block even when the assert fails. Passing null removes it.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdgDataHome);
            Assert.Equal(expected ?? Path.Combine(home, ".local", "share", "leverage"), SqliteStore.DefaultDirectory());
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved);
        }
    }
}
