namespace Voltaru.Engine.Storage;

/// <summary>
/// The game's preferences, routed to the current <see cref="Store"/>. Hosts install a persistent
/// store at start-up (the desktop host a <see cref="SqlitePreferenceStore"/> in the data folder);
/// until then, and in tests, values live in a <see cref="MemoryPreferenceStore"/>.
/// The typed read rules are those of <see cref="IPreferenceStore"/>: a key read as a type other
/// than the one it was written with yields the default.
/// </summary>
public static class PlayerPrefs
{
    static IPreferenceStore store = new MemoryPreferenceStore();

    /// <summary>The store every call goes to. Setting null installs a fresh memory store. The caller owns disposal.</summary>
    public static IPreferenceStore Store
    {
        get => Volatile.Read(ref store);
        set => Volatile.Write(ref store, value ?? new MemoryPreferenceStore());
    }

    /// <summary>Install a fresh, empty memory store (host teardown); returns the previous store.</summary>
    public static IPreferenceStore ResetToMemory()
    {
        var previous = Store;
        Store = new MemoryPreferenceStore();
        return previous;
    }

    /// <inheritdoc cref="IPreferenceStore.GetInt"/>
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    /// <inheritdoc cref="IPreferenceStore.SetInt"/>
    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    /// <inheritdoc cref="IPreferenceStore.GetFloat"/>
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);

    /// <inheritdoc cref="IPreferenceStore.SetFloat"/>
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);

    /// <inheritdoc cref="IPreferenceStore.GetString"/>
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    /// <inheritdoc cref="IPreferenceStore.SetString"/>
    public static void SetString(string key, string? value) => Store.SetString(key, value);

    /// <inheritdoc cref="IPreferenceStore.HasKey"/>
    public static bool HasKey(string key) => Store.HasKey(key);

    /// <inheritdoc cref="IPreferenceStore.DeleteKey"/>
    public static void DeleteKey(string key) => Store.DeleteKey(key);

    /// <inheritdoc cref="IPreferenceStore.DeleteAll"/>
    public static void DeleteAll() => Store.DeleteAll();

    /// <inheritdoc cref="IPreferenceStore.Save"/>
    public static void Save() => Store.Save();

    /// <summary>Why progress is not being kept on disk (see <see cref="SqlitePreferenceStore.SaveProblem"/>), or null.</summary>
    public static string? SaveProblem => (Store as SqlitePreferenceStore)?.SaveProblem;
}
