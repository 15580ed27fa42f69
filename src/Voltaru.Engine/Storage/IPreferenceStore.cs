namespace Voltaru.Engine.Storage;

/// <summary>
/// Typed key-value preferences (integers, floats, strings under string keys).
/// <para>
/// Each key holds one value of one type; writing a key with another type replaces it.
/// Reading a key as a type other than the one it was written with returns the caller's default,
/// exactly as for a missing key (an int is not read back as a float or as text). <see cref="HasKey"/>
/// is true whatever the stored type. A null string is stored as the empty string.
/// </para>
/// <para>Every write is durable when the call returns; <see cref="Save"/> only tidies up.</para>
/// </summary>
public interface IPreferenceStore
{
    /// <summary>The int under <paramref name="key"/>, or <paramref name="defaultValue"/> when missing or not an int.</summary>
    int GetInt(string key, int defaultValue = 0);

    /// <summary>Store an int under <paramref name="key"/>.</summary>
    void SetInt(string key, int value);

    /// <summary>The float under <paramref name="key"/>, or <paramref name="defaultValue"/> when missing or not a float.</summary>
    float GetFloat(string key, float defaultValue = 0f);

    /// <summary>Store a float under <paramref name="key"/>.</summary>
    void SetFloat(string key, float value);

    /// <summary>The string under <paramref name="key"/>, or <paramref name="defaultValue"/> when missing or not a string.</summary>
    string GetString(string key, string defaultValue = "");

    /// <summary>Store a string under <paramref name="key"/> (null is stored as "").</summary>
    void SetString(string key, string? value);

    /// <summary>True when <paramref name="key"/> holds a value of any type.</summary>
    bool HasKey(string key);

    /// <summary>Remove <paramref name="key"/>; nothing happens when it is missing.</summary>
    void DeleteKey(string key);

    /// <summary>Remove every key.</summary>
    void DeleteAll();

    /// <summary>Flush anything pending. Writes are already durable; this is where a store may compact.</summary>
    void Save();
}
