using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Leverage.Engine.Storage;

/// <summary>
/// The persistent store in one SQLite file. Changes are kept in memory and written by <see cref="Save"/> in a
/// single transaction with full synchronisation, so a kill at any moment leaves the old or the new values.
/// </summary>
public sealed class SqliteStore : IKeyValueStore, IDisposable
{
    public const string FileName = "progress.db";

    readonly SqliteConnection _connection;
    readonly SortedDictionary<string, StoredValue> _values = new(StringComparer.Ordinal);
    bool _dirty;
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
    /// Opens (creating when absent) the store in <paramref name="directory"/>. A file that is not a sound store
    /// is refused with a <see cref="StoreException"/> naming it, and is left exactly as it was.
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
            throw new StoreException($"{path}: the data directory cannot be used: {e.Message}", e);
        }
        catch
        {
            connection?.Dispose();
            throw;
        }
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
        using var cmd = _connection.CreateCommand();
        cmd.CommandText = "SELECT key, kind, value FROM entries;";
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
        {
            string key = reader.GetString(0);
            long kind = reader.GetInt64(1);
            // A row whose value does not fit its kind is damaged; it reads as absent rather than stopping the game.
            switch (kind)
            {
                case (long)StoredKind.Int when reader.GetFieldType(2) == typeof(long):
                    _values[key] = new StoredValue(key, StoredKind.Int, reader.GetInt64(2), 0, null);
                    break;
                case (long)StoredKind.Float when reader.GetFieldType(2) is var t && (t == typeof(double) || t == typeof(long)):
                    _values[key] = new StoredValue(key, StoredKind.Float, 0, reader.GetDouble(2), null);
                    break;
                case (long)StoredKind.String when reader.GetFieldType(2) == typeof(string):
                    _values[key] = new StoredValue(key, StoredKind.String, 0, 0, reader.GetString(2));
                    break;
            }
        }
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

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) _dirty = true;
    }

    public void DeleteAll()
    {
        if (_values.Count == 0) return;
        _values.Clear();
        _dirty = true;
    }

    public IReadOnlyList<StoredValue> List() => _values.Values.ToList();

    /// <summary>Writes the whole set of values in one transaction; durable when it returns.</summary>
    public void Save()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!_dirty) return;
        try
        {
            using var tx = _connection.BeginTransaction();
            using (var clear = _connection.CreateCommand())
            {
                clear.Transaction = tx;
                clear.CommandText = "DELETE FROM entries;";
                clear.ExecuteNonQuery();
            }
            using (var insert = _connection.CreateCommand())
            {
                insert.Transaction = tx;
                insert.CommandText = "INSERT INTO entries (key, kind, value) VALUES ($key, $kind, $value);";
                var pKey = insert.Parameters.Add("$key", SqliteType.Text);
                var pKind = insert.Parameters.Add("$kind", SqliteType.Integer);
                var pValue = insert.Parameters.Add("$value", SqliteType.Blob);
                foreach (var v in _values.Values)
                {
                    pKey.Value = v.Key;
                    pKind.Value = (long)v.Kind;
                    pValue.SqliteType = v.Kind switch { StoredKind.Int => SqliteType.Integer, StoredKind.Float => SqliteType.Real, _ => SqliteType.Text };
                    pValue.Value = v.Kind switch { StoredKind.Int => v.IntValue, StoredKind.Float => v.FloatValue, _ => v.StringValue! };
                    insert.ExecuteNonQuery();
                }
            }
            tx.Commit();
            _dirty = false;
        }
        catch (SqliteException e)
        {
            // The transaction rolled back: the file keeps the previous save, and the values stay pending here.
            throw new StoreException($"{Path}: the progress could not be saved: {e.Message}", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StoreException($"{Path}: the progress could not be saved: {e.Message}", e);
        }
    }

    void Put(StoredValue value)
    {
        _values[value.Key] = value;
        _dirty = true;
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
    }
}
