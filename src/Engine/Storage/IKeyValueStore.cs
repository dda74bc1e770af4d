namespace Leverage.Engine.Storage;

/// <summary>The kind of a stored value.</summary>
public enum StoredKind
{
    Int,
    Float,
    String,

    /// <summary>
    /// The key is there, but its value does not read as any kind (text where an integer belongs, NULL, a blob, a
    /// kind the store does not know): it reads as the caller's default and is kept in the file as it is.
    /// </summary>
    Unreadable,
}

/// <summary>
/// One stored entry, for listing. <see cref="StringValue"/> is the text of a string and, for an
/// <see cref="StoredKind.Unreadable"/> entry, what the row holds, escaped for printing.
/// </summary>
public readonly record struct StoredValue(string Key, StoredKind Kind, long IntValue, double FloatValue, string? StringValue)
{
    /// <summary>
    /// The value in its stored text form: integers and floats in invariant decimal, strings as they are, and for an
    /// unreadable entry the description of what is there.
    /// </summary>
    public string Text => Kind switch
    {
        StoredKind.Int => IntValue.ToString(System.Globalization.CultureInfo.InvariantCulture),
        StoredKind.Float => ((float)FloatValue).ToString("R", System.Globalization.CultureInfo.InvariantCulture),
        _ => StringValue ?? "",
    };

    /// <summary>An entry whose value cannot be read; <paramref name="what"/> says what the row holds (printable).</summary>
    public static StoredValue Unreadable(string key, string what) => new(key, StoredKind.Unreadable, 0, 0, what);
}

/// <summary>
/// The persistent key-value store: integers, floats and strings by key. Writes are kept in memory until
/// <see cref="Save"/>, which is durable when it returns; a crash at any moment leaves the old or the new values.
/// Reading a key that is absent, or stored with another kind, gives the default.
/// </summary>
public interface IKeyValueStore
{
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    /// <summary>Stores a float; NaN has no stored form and is refused with an <see cref="ArgumentException"/>.</summary>
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    bool HasKey(string key);

    /// <summary>The kind the key is stored with (<see cref="StoredKind.Unreadable"/> for a damaged value), or null when it is absent.</summary>
    StoredKind? KindOf(string key) => Get(key)?.Kind;

    /// <summary>The whole entry under <paramref name="key"/>, an unreadable one included; null when it is absent.</summary>
    StoredValue? Get(string key)
    {
        foreach (var v in List())
            if (v.Key == key) return v;
        return null;
    }
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>
    /// Writes the pending changes: the keys set or deleted since the last save (all keys after
    /// <see cref="DeleteAll"/>); entries nobody changed, other programs' keys among them, stay as they are in the file.
    /// Throws <see cref="StoreException"/> when the data cannot be written.
    /// </summary>
    void Save();

    /// <summary>
    /// Keeps a copy of the stored file beside it, replacing an older copy, and returns where; null when the store
    /// has no file. Throws <see cref="StoreException"/> when the copy cannot be written.
    /// </summary>
    string? KeepCopy() => null;

    /// <summary>Every entry, sorted by key.</summary>
    IReadOnlyList<StoredValue> List();
}

/// <summary>The store could not be read or written; the message says where and why.</summary>
public class StoreException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>Another process holds the data directory (a game is running on it); the message names the directory.</summary>
public sealed class StoreBusyException(string directory, string message) : StoreException(message)
{
    /// <summary>The data directory that is in use.</summary>
    public string Directory { get; } = directory;
}
