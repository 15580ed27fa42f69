/*
 * Runs one set of assertions on each store named in Kinds: xUnit hands the name to a theory,
 * Create turns it into a store, and the test then works only through IPreferenceStore. SQLite
 * stores use a file in the test's temporary folder and are kept in a list so that Dispose can
 * close them. A separate test swaps the static PlayerPrefs.Store and checks that calls reach the
 * installed store.
 */
using Voltaru.Engine.Storage;

namespace Voltaru.Engine.Tests.Storage;

/// <summary>The typed rules every store shares, run against the memory store and the SQLite store.</summary>
public sealed class PreferenceStoreTests : IDisposable
{
    readonly TempDir temp = new();
    readonly List<IDisposable> opened = new();

    /// <summary>
    /// A new kind also needs a branch in Create, which treats anything other than "memory" as
    /// SQLite.
    /// </summary>
    public static TheoryData<string> Kinds => new() { "memory", "sqlite" };

    IPreferenceStore Create(string kind)
    {
        if (kind == "memory")
            return new MemoryPreferenceStore();
        var store = new SqlitePreferenceStore(temp.File("prefs.db"));
        opened.Add(store);
        // A store running from memory could pass the typed assertions too, so this makes sure the
        // database is really in use.
        Assert.True(store.IsPersistent);
        return store;
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Missing_keys_and_type_mismatches_return_the_default(string kind)
    {
        var store = Create(kind);
        Assert.Equal(15, store.GetInt("diamonds", 15));
        Assert.Equal("", store.GetString("current_song"));
        // Reading with a default must not write that default, so the key is still absent.
        Assert.False(store.HasKey("diamonds"));

        store.SetInt("n", 3);
        store.SetFloat("f", 2.5f);
        store.SetString("s", "4");

        Assert.Equal(3, store.GetInt("n", -1));
        // Reads never convert between types: the int 3 is not a float or a string, and the text
        // "4" is not an int. Each mismatch gives the default.
        Assert.Equal(-1f, store.GetFloat("n", -1f));
        Assert.Equal("x", store.GetString("n", "x"));
        Assert.Equal(2.5f, store.GetFloat("f", -1f));
        Assert.Equal(-1, store.GetInt("f", -1));
        Assert.Equal("4", store.GetString("s", "x"));
        Assert.Equal(-1, store.GetInt("s", -1));
        Assert.True(store.HasKey("n") && store.HasKey("f") && store.HasKey("s"));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Writing_another_type_replaces_the_value(string kind)
    {
        var store = Create(kind);
        store.SetInt("k", 7);
        store.SetString("k", "seven");
        // A key holds one value of one type, so the earlier 7 is gone and the int read gives its
        // default, 0.
        Assert.Equal(0, store.GetInt("k"));
        Assert.Equal("seven", store.GetString("k"));

        // Null is stored as an empty string. The key then exists, so the caller's default is not
        // used.
        store.SetString("empty", null);
        Assert.True(store.HasKey("empty"));
        Assert.Equal("", store.GetString("empty", "default"));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Delete_key_and_delete_all(string kind)
    {
        var store = Create(kind);
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        store.DeleteKey("a");
        // Deleting a key that does not exist must pass quietly.
        store.DeleteKey("never-written");
        Assert.False(store.HasKey("a"));
        Assert.Equal(2, store.GetInt("b"));

        store.DeleteAll();
        Assert.False(store.HasKey("b"));
        store.SetInt("c", 3);
        Assert.Equal(3, store.GetInt("c"));
    }

    [Fact]
    public void Player_prefs_route_to_the_installed_store()
    {
        // The store is static and outlives this test, so the finally block puts the earlier one
        // back even when an assertion fails.
        var previous = PlayerPrefs.Store;
        try
        {
            var store = new MemoryPreferenceStore();
            PlayerPrefs.Store = store;
            PlayerPrefs.SetInt("music", 0);
            PlayerPrefs.SetFloat("Session_Play", 12.5f);
            PlayerPrefs.SetString("language_id", "fr");
            // The default 1 differs from the stored 0, so a lost write cannot pass for a zero.
            Assert.Equal(0, store.GetInt("music", 1));
            Assert.Equal(12.5f, store.GetFloat("Session_Play"));
            Assert.Equal("fr", PlayerPrefs.GetString("language_id"));
            Assert.True(PlayerPrefs.HasKey("music"));
            PlayerPrefs.DeleteKey("music");
            Assert.Equal(1, PlayerPrefs.GetInt("music", 1));

            PlayerPrefs.ResetToMemory();
            // ResetToMemory installs another store instead of emptying the current one, which
            // still holds "fr" below.
            Assert.NotSame(store, PlayerPrefs.Store);
            Assert.False(PlayerPrefs.HasKey("language_id"));
            Assert.Equal("fr", store.GetString("language_id"));
        }
        finally
        {
            PlayerPrefs.Store = previous;
        }
    }

    public void Dispose()
    {
        // Databases are closed before the folder that holds their files is disposed.
        foreach (var d in opened)
            d.Dispose();
        temp.Dispose();
    }
}
