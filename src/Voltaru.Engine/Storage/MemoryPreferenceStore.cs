/*
 * Guards one PreferenceTable with a lock so several threads can share it. Setters wrap their value
 * in a PreferenceValue tagged with its kind and go through the private Set; getters pass the
 * caller's default to the table, which returns it when the key is missing or the kind differs.
 */
namespace Voltaru.Engine.Storage;

/// <summary>
/// Preferences kept in memory only: the default store until a host installs a persistent one,
/// and the store tests use. Same typed rules as <see cref="IPreferenceStore"/> describes.
/// </summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    /// <summary>
    /// Held around each use of table, whose plain Dictionary does not support reads during a write.
    /// </summary>
    readonly object gate = new();
    readonly PreferenceTable table = new();

    /// <summary>Number of keys held.</summary>
    public int Count
    {
        get
        {
            lock (gate)
                return table.Count;
        }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
            return table.GetInt(key, defaultValue);
    }

    /// <summary>
    /// Replaces a value of another kind: after SetInt("a", 5), GetFloat("a", 1f) returns 1.
    /// </summary>
    public void SetInt(string key, int value) => Set(key, PreferenceValue.OfInt(value));

    public float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
            return table.GetFloat(key, defaultValue);
    }

    public void SetFloat(string key, float value) => Set(key, PreferenceValue.OfFloat(value));

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
            return table.GetString(key, defaultValue);
    }

    /// <summary>
    /// Null becomes "", so the key then exists and HasKey returns true.
    /// </summary>
    public void SetString(string key, string? value) => Set(key, PreferenceValue.OfString(value));

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
            return table.Has(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
            table.Remove(key);
    }

    public void DeleteAll()
    {
        lock (gate)
            table.Clear();
    }

    /// <summary>
    /// Nothing is pending, since setters update the table before returning.
    /// </summary>
    public void Save()
    {
    }

    void Set(string key, PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
            table.Set(key, value);
    }
}
