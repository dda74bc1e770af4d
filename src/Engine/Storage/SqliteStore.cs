using System.Globalization;
using Leverage.Engine.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Leverage.Engine.Storage;

/// <summary>
/// The persistent store in one SQLite file. Changes are kept in memory and written by <see cref="Save"/> in a
/// single transaction with full synchronisation, so a kill at any moment leaves the old or the new values. A save
/// writes only the keys changed since the last one: rows that nobody changed (another program's keys, damaged
/// values) stay in the file exactly as they are.
/// </summary>
/// <remarks>
/// The running game opens its store with <see cref="OpenExclusive"/>, which holds the data directory's
/// <see cref="DataDirectoryLock"/> for the store's life, so that no second game and no store command writes beside
/// it and rolls its progress back.
/// </remarks>
public sealed class SqliteStore : IKeyValueStore, IDisposable
{
    public const string FileName = "progress.db";

    /// <summary>The copy <see cref="KeepCopy"/> writes beside the store; the newest one is kept.</summary>
    public const string CopyFileName = FileName + ".bak";

    readonly SqliteConnection _connection;
    readonly SortedDictionary<string, StoredValue> _values = new(StringComparer.Ordinal);
    // Keys set or deleted since the last save; after DeleteAll every row goes first.
    readonly SortedSet<string> _changed = new(StringComparer.Ordinal);
    bool _clearAll;
    DataDirectoryLock? _lock;
    bool _disposed;

    SqliteStore(string path, SqliteConnection connection)
    {
        Path = path;
        _connection = connection;
    }

    /// <summary>The database file.</summary>
    public string Path { get; }

    /// <summary>The default data directory: $XDG_DATA_HOME/leverage, else ~/.local/share/leverage.</summary>
    public static string DefaultDirectory()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string baseDir = !string.IsNullOrWhiteSpace(xdg) && System.IO.Path.IsPathRooted(xdg)
            ? xdg
            : System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return System.IO.Path.Combine(baseDir, "leverage");
    }

    /// <summary>True when <paramref name="directory"/> already holds a store file (nothing is created).</summary>
    public static bool ExistsIn(string directory) => File.Exists(System.IO.Path.Combine(directory, FileName));

    /// <summary>
    /// Opens the store in <paramref name="directory"/> as its one writer: takes the directory's lock first (waiting
    /// up to <paramref name="wait"/> while a store command holds it) and holds it until the store is disposed.
    /// </summary>
    /// <exception cref="StoreBusyException">Another process (a running game) holds the directory.</exception>
    /// <exception cref="StoreException">The directory or the file cannot be used; the file is left as it was.</exception>
    public static SqliteStore OpenExclusive(string directory, TimeSpan wait)
    {
        DataDirectoryLock held;
        try
        {
            Directory.CreateDirectory(directory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new StoreException($"{System.IO.Path.GetFullPath(directory)}: the data directory cannot be used: {FileErrors.Describe(e, directory, PathKind.Folder)}", e);
        }
        held = DataDirectoryLock.Take(directory, wait);
        try
        {
            var store = Open(directory);
            store._lock = held;
            return store;
        }
        catch
        {
            held.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Every value of the store in <paramref name="directory"/>, read without writing anything and without the
    /// directory's lock, into a store that lives in memory: a second game beside a running one plays on it. An
    /// absent file gives an empty store.
    /// </summary>
    /// <exception cref="StoreException">The file cannot be read or is not a sound store.</exception>
    public static MemoryStore ReadSnapshot(string directory)
    {
        string path = System.IO.Path.GetFullPath(System.IO.Path.Combine(directory, FileName));
        var snapshot = new MemoryStore();
        if (!File.Exists(path)) return snapshot;
        try
        {
            using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = path,
                Mode = SqliteOpenMode.ReadOnly,
                Pooling = false,
                DefaultTimeout = 5,
            }.ToString());
            connection.Open();
            using var probe = connection.CreateCommand();
            probe.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'entries';";
            if (Convert.ToInt64(probe.ExecuteScalar(), CultureInfo.InvariantCulture) == 0) return snapshot;
            foreach (var value in ReadRows(connection)) snapshot.Put(value);
            snapshot.Save();
            return snapshot;
        }
        catch (SqliteException e)
        {
            throw new StoreException($"{path}: the saved progress cannot be read: {e.Message}", e);
        }
    }

    /// <summary>
    /// Opens (creating when absent) the store in <paramref name="directory"/>, without the directory's lock: for
    /// tools that read, and for tests. A file that is not a sound store is refused with a
    /// <see cref="StoreException"/> naming it, and is left exactly as it was.
    /// </summary>
    public static SqliteStore Open(string directory)
    {
        string path = System.IO.Path.GetFullPath(System.IO.Path.Combine(directory, FileName));
        SqliteConnection? connection = null;
        try
        {
            Directory.CreateDirectory(directory);
            connection = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = path,
                Mode = SqliteOpenMode.ReadWriteCreate,
                Pooling = false,
                // Another process (the store command beside a running game) holds the file only briefly.
                DefaultTimeout = 5,
            }.ToString());
            connection.Open();
            var store = new SqliteStore(path, connection);
            store.Prepare();
            store.LoadAll();
            return store;
        }
        catch (SqliteException e)
        {
            connection?.Dispose();
            throw new StoreException($"{path}: the saved progress cannot be opened: {e.Message}", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            connection?.Dispose();
            throw new StoreException($"{path}: the data directory cannot be used: {FileErrors.Describe(e, directory, PathKind.Folder)}", e);
        }
        catch
        {
            connection?.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Runs the store's open, save and delete once on a database in memory, touching no file: the data provider's
    /// first-call work (its commands and parameters, the native calls made ready) is then done, and the first save
    /// of a real store costs what any save costs. A starting game does this on a worker while its window opens.
    /// </summary>
    public static void WarmUp()
    {
        var connection = new SqliteConnection("Data Source=:memory:;Pooling=False");
        using var store = new SqliteStore(":memory:", connection);
        connection.Open();
        store.Prepare();
        store.LoadAll();
        store.SetInt("int", 1);
        store.SetFloat("float", 1f);
        store.SetString("string", "");
        store.Save();
        store.DeleteKey("int");
        store.Save();
    }

    void Prepare()
    {
        // Reading first: a file that is not a database fails here, before anything could be written to it.
        string check = Scalar("PRAGMA quick_check;");
        if (check != "ok") throw new StoreException($"{Path}: the saved progress is damaged ({check.ReplaceLineEndings(" ")}); the file is left untouched.");
        if (Scalar("SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'entries';") == "0")
            Execute("CREATE TABLE entries (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID;");
        // A rollback journal and full synchronisation: a commit is on disk when it returns, and a kill mid-write
        // leaves a journal that the next open rolls back. Set per connection; nothing is written by these.
        if (Scalar("PRAGMA journal_mode;") != "delete") Execute("PRAGMA journal_mode=DELETE;");
        Execute("PRAGMA synchronous=FULL;");
    }

    string Scalar(string sql)
    {
        using var cmd = _connection.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToString(cmd.ExecuteScalar(), CultureInfo.InvariantCulture) ?? "";
    }

    void LoadAll()
    {
        foreach (var value in ReadRows(_connection)) _values[value.Key] = value;
    }

    /// <summary>
    /// Every row with a text key. A row whose value does not fit its kind is kept as an unreadable entry that says
    /// what it holds: it is there, reads as the default, and stays in the file until its key is written.
    /// </summary>
    static List<StoredValue> ReadRows(SqliteConnection connection)
    {
        var rows = new List<StoredValue>();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT key, kind, value FROM entries;";
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
        {
            // A key that is not text (NULL, a number, a blob) is no key anything asks for; the row stays as it is.
            if (reader.GetValue(0) is not string key) continue;
            object kind = reader.GetValue(1);
            object value = reader.GetValue(2);
            rows.Add((kind, value) switch
            {
                ((long)StoredKind.Int, long i) => new StoredValue(key, StoredKind.Int, i, 0, null),
                ((long)StoredKind.Float, double d) => new StoredValue(key, StoredKind.Float, 0, d, null),
                ((long)StoredKind.Float, long i) => new StoredValue(key, StoredKind.Float, 0, i, null),
                ((long)StoredKind.String, string text) => new StoredValue(key, StoredKind.String, 0, 0, text),
                _ => StoredValue.Unreadable(key, DescribeRow(kind, value)),
            });
        }
        return rows;
    }

    /// <summary>What a damaged row holds, for a warning: "text \"on\" where an integer belongs".</summary>
    static string DescribeRow(object kind, object value)
    {
        string held = value switch
        {
            DBNull => "NULL",
            long i => "integer " + i.ToString(CultureInfo.InvariantCulture),
            double d => "real " + d.ToString("R", CultureInfo.InvariantCulture),
            string text => $"text \"{Printable.Excerpt(text)}\"",
            byte[] blob => blob.Length == 1 ? "a blob of 1 byte" : $"a blob of {blob.Length} bytes",
            _ => Printable.Excerpt(Convert.ToString(value, CultureInfo.InvariantCulture) ?? ""),
        };
        string? belongs = kind switch
        {
            (long)StoredKind.Int => "an integer",
            (long)StoredKind.Float => "a float",
            (long)StoredKind.String => "text",
            _ => null,
        };
        if (belongs is not null) return $"{held} where {belongs} belongs";
        string kindText = kind is DBNull ? "NULL" : Printable.Excerpt(Convert.ToString(kind, CultureInfo.InvariantCulture) ?? "");
        return $"{held} of unknown kind {kindText}";
    }

    void Execute(string sql)
    {
        using var cmd = _connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v.Kind == StoredKind.Int && v.IntValue is >= int.MinValue and <= int.MaxValue ? (int)v.IntValue : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var v) && v.Kind == StoredKind.Float ? (float)v.FloatValue : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v.Kind == StoredKind.String ? v.StringValue ?? "" : defaultValue;

    public void SetInt(string key, int value) => Put(new StoredValue(Check(key), StoredKind.Int, value, 0, null));

    public void SetFloat(string key, float value) => Put(new StoredValue(Check(key), StoredKind.Float, 0, CheckFloat(value), null));

    public void SetString(string key, string value) =>
        Put(new StoredValue(Check(key), StoredKind.String, 0, 0, value ?? throw new ArgumentNullException(nameof(value))));

    public bool HasKey(string key) => _values.ContainsKey(key);

    public StoredKind? KindOf(string key) => _values.TryGetValue(key, out var v) ? v.Kind : null;

    public StoredValue? Get(string key) => _values.TryGetValue(key, out var v) ? v : null;

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) _changed.Add(key);
    }

    public void DeleteAll()
    {
        // Every row goes, those of other keys and damaged ones too: the wipe a new installation starts from.
        _values.Clear();
        _changed.Clear();
        _clearAll = true;
    }

    public IReadOnlyList<StoredValue> List() => _values.Values.ToList();

    /// <summary>
    /// Writes the keys changed since the last save in one transaction (every row first goes after
    /// <see cref="DeleteAll"/>); durable when it returns. Nothing to write, nothing written.
    /// </summary>
    public void Save()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!_clearAll && _changed.Count == 0) return;
        try
        {
            using var tx = _connection.BeginTransaction();
            if (_clearAll)
            {
                using var clear = _connection.CreateCommand();
                clear.Transaction = tx;
                clear.CommandText = "DELETE FROM entries;";
                clear.ExecuteNonQuery();
            }
            // Delete, then insert: an upsert that also holds in a table someone made without the key constraint.
            using var delete = _connection.CreateCommand();
            delete.Transaction = tx;
            delete.CommandText = "DELETE FROM entries WHERE key = $key;";
            var pDeleteKey = delete.Parameters.Add("$key", SqliteType.Text);
            using var insert = _connection.CreateCommand();
            insert.Transaction = tx;
            insert.CommandText = "INSERT INTO entries (key, kind, value) VALUES ($key, $kind, $value);";
            var pKey = insert.Parameters.Add("$key", SqliteType.Text);
            var pKind = insert.Parameters.Add("$kind", SqliteType.Integer);
            var pValue = insert.Parameters.Add("$value", SqliteType.Blob);
            foreach (var key in _changed)
            {
                pDeleteKey.Value = key;
                delete.ExecuteNonQuery();
                if (!_values.TryGetValue(key, out var v)) continue;
                pKey.Value = v.Key;
                pKind.Value = (long)v.Kind;
                pValue.SqliteType = v.Kind switch { StoredKind.Int => SqliteType.Integer, StoredKind.Float => SqliteType.Real, _ => SqliteType.Text };
                pValue.Value = v.Kind switch { StoredKind.Int => v.IntValue, StoredKind.Float => v.FloatValue, _ => v.StringValue! };
                insert.ExecuteNonQuery();
            }
            tx.Commit();
            _changed.Clear();
            _clearAll = false;
        }
        catch (SqliteException e)
        {
            // The transaction rolled back: the file keeps the previous save, and the changes stay pending here.
            throw new StoreException($"{Path}: the progress could not be saved: {e.Message}", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StoreException($"{Path}: the progress could not be saved: {e.Message}", e);
        }
    }

    /// <summary>
    /// Copies the file as it stands on disk to <see cref="CopyFileName"/> beside it, replacing an older copy only once
    /// the new one is whole, and returns the copy's path.
    /// </summary>
    public string? KeepCopy()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        string copy = System.IO.Path.Combine(System.IO.Path.GetDirectoryName(Path)!, CopyFileName);
        string partial = copy + ".partial";
        try
        {
            File.Copy(Path, partial, overwrite: true);
            using (var written = new FileStream(partial, FileMode.Open, FileAccess.ReadWrite, FileShare.None)) written.Flush(flushToDisk: true);
            File.Move(partial, copy, overwrite: true);
            return copy;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try
            {
                File.Delete(partial);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
            }
            throw new StoreException($"{copy}: no copy of the saved progress could be kept: {e.Message}", e);
        }
    }

    void Put(StoredValue value)
    {
        _values[value.Key] = value;
        _changed.Add(value.Key);
    }

    static string Check(string key) =>
        string.IsNullOrEmpty(key) ? throw new ArgumentException("A stored value needs a non-empty key.", nameof(key)) : key;

    // SQLite keeps NaN as NULL, which would read back as a missing key.
    internal static float CheckFloat(float value) =>
        float.IsNaN(value) ? throw new ArgumentException("NaN cannot be stored.", nameof(value)) : value;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"SqliteStore({Path}, {_values.Count} values)");

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _connection.Dispose();
        // The lock goes last, once nothing of this store can write any more.
        _lock?.Dispose();
        _lock = null;
    }
}
