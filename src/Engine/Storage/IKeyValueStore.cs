namespace Leverage.Engine.Storage;

/// <summary>The kind of a stored value.</summary>
public enum StoredKind
{
    Int,
    Float,
    String,
}

/// <summary>One stored entry, for listing.</summary>
public readonly record struct StoredValue(string Key, StoredKind Kind, long IntValue, double FloatValue, string? StringValue)
{
    /// <summary>The value in its stored text form: integers and floats in invariant decimal, strings as they are.</summary>
    public string Text => Kind switch
    {
        StoredKind.Int => IntValue.ToString(System.Globalization.CultureInfo.InvariantCulture),
        StoredKind.Float => ((float)FloatValue).ToString("R", System.Globalization.CultureInfo.InvariantCulture),
        _ => StringValue ?? "",
    };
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

    /// <summary>The kind the key is stored with, or null when it is absent.</summary>
    StoredKind? KindOf(string key)
    {
        foreach (var v in List())
            if (v.Key == key) return v.Kind;
        return null;
    }
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>Writes every pending change; throws <see cref="StoreException"/> when the data cannot be written.</summary>
    void Save();

    /// <summary>Every entry, sorted by key.</summary>
    IReadOnlyList<StoredValue> List();
}

/// <summary>The store could not be read or written; the message says where and why.</summary>
public sealed class StoreException(string message, Exception? inner = null) : Exception(message, inner);
