/*
 * Setters and Put replace an entry whole, kind included, and the typed getters return it only when
 * its kind matches, otherwise the caller's default. Writes are visible to reads at once, so Save
 * has nothing to flush. SqliteStore.ReadSnapshot fills an instance through Put, and later changes
 * to it never reach the database file.
 */
namespace Leverage.Engine.Storage;

/// <summary>A store that lives in memory only: tests, and runs that must not touch saved progress.</summary>
public sealed class MemoryStore : IKeyValueStore
{
    /// <summary>
    /// The ordinal comparer keeps entries in key order, which List relies on instead of sorting.
    /// </summary>
    readonly SortedDictionary<string, StoredValue> _values = new(StringComparer.Ordinal);

    public int SaveCount { get; private set; }

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v.Kind == StoredKind.Int ? (int)v.IntValue : defaultValue;

    /// <summary>
    /// Kinds are not converted: after SetInt("a", 1), GetFloat("a", 5f) gives 5.
    /// </summary>
    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var v) && v.Kind == StoredKind.Float ? (float)v.FloatValue : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v.Kind == StoredKind.String ? v.StringValue ?? "" : defaultValue;

    public void SetInt(string key, int value) => _values[Check(key)] = new StoredValue(key, StoredKind.Int, value, 0, null);

    /// <summary>
    /// NaN throws as it does in SqliteStore, before the old entry is touched.
    /// </summary>
    public void SetFloat(string key, float value) => _values[Check(key)] = new StoredValue(key, StoredKind.Float, 0, SqliteStore.CheckFloat(value), null);

    public void SetString(string key, string value) =>
        _values[Check(key)] = new StoredValue(key, StoredKind.String, 0, 0, value ?? throw new ArgumentNullException(nameof(value)));

    public bool HasKey(string key) => _values.ContainsKey(key);

    public StoredKind? KindOf(string key) => _values.TryGetValue(key, out var v) ? v.Kind : null;

    public StoredValue? Get(string key) => _values.TryGetValue(key, out var v) ? v : null;

    /// <summary>Keeps an entry exactly as given, an unreadable one included: a copy of a file's rows, or a test's damage.</summary>
    public void Put(StoredValue value) => _values[Check(value.Key)] = value;

    public void DeleteKey(string key) => _values.Remove(key);

    public void DeleteAll() => _values.Clear();

    public void Save() => SaveCount++;

    /// <summary>
    /// Returns a copy, so a caller may delete keys while looping over it.
    /// </summary>
    public IReadOnlyList<StoredValue> List() => _values.Values.ToList();

    static string Check(string key) =>
        string.IsNullOrEmpty(key) ? throw new ArgumentException("A stored value needs a non-empty key.", nameof(key)) : key;
}
