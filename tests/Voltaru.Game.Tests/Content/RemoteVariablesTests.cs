/*
 * Checks how RemoteVariables turns remote settings into the static values the game reads. Waking
 * the tuning object starts a three-second wait, after which stored values or defaults apply; an
 * update from RemoteSettings, or a direct call to HandleRemoteUpdate, applies them at once. Each
 * apply also writes the raw values to PlayerPrefs, and that is how a value outlasts the launch
 * that received it. Tests move time forward through the game host, and Relaunch clears the static
 * state but keeps what was stored.
 */
using System.Reflection;
using Voltaru.Engine;
using Voltaru.Engine.Services;
using Voltaru.Engine.Storage;
using Voltaru.Game.Content;
using Voltaru.Game.Tests.Support;

namespace Voltaru.Game.Tests.Content;

public sealed class RemoteVariablesTests : IDisposable
{
    // Remote key → the value reader it feeds, where the two names differ.
    static readonly string[] IntKeys =
    [
        "Block_Total", "UpSpeedFromScore", "ContinueMax", "Block_EndlessMovingOnly", "Video_LocalSong",
        "EnableCBCrosspromotion", "EnablePokkt", "PriceBall", "PriceTheme", "Tutorial_AdsStar", "Block_PerfectTrigger",
        "Block_BadTrigger", "UnlockAllSongs", "DiamondsRate", "StarBonus", "BurstMarketing", "DefaultThemeNew",
        "DiamondsVideoBonus", "RateAtScore", "RateAtPlayCount", "Unlock_NewChallenge", "Distance_Interval",
    ];

    /// <summary>
    /// The three lists are split by stored type. The first-launch test checks each listed key, so a
    /// new tuning key has to be added here to be covered.
    /// </summary>
    static readonly string[] FloatKeys =
    [
        "BallSpeed", "FingerSensitivity", "FingerSpeed", "CameraFollowSpeed", "JumpHeight", "Block_MaxDistance",
        "Block_Span", "FixLatency_Superpowered", "UpSpeedMax", "Block_DeltaSize", "Block_PerfectSize", "Block_MaxSize",
        "Block_MinSize", "Block_Sag", "Block_MovingTime", "PushNewSongDate",
    ];

    static readonly string[] StringKeys =
    [
        "ConfigPathNew2", "DataPath", "DataVersion", "LanguageVersion",
        "Distance_MinMax1", "Distance_MinMax2", "Distance_MinMax3", "Distance_MinMax4",
    ];

    readonly GameTestHost game = new();

    public void Dispose() => game.Dispose();

    static RemoteVariables Wake() => new GameObject("Tuning").AddComponent<RemoteVariables>();

    /// <summary>
    /// Takes a snapshot of the public static properties by reflection, so a new reader is included
    /// without a change here. Float lists become text such as 1:3, so two snapshots compare by
    /// content.
    /// </summary>
    static Dictionary<string, object?> Readers() => typeof(RemoteVariables)
        .GetProperties(BindingFlags.Public | BindingFlags.Static)
        .ToDictionary(p => p.Name, p => p.GetValue(null) is IReadOnlyList<float> l ? (object)string.Join(":", l) : p.GetValue(null));

    /// <summary>
    /// The two waits bracket the delay: at 2.9 seconds nothing is applied or stored, at 3.1
    /// everything is.
    /// </summary>
    [Fact]
    public void First_launch_offline_applies_the_built_in_defaults_after_three_seconds_and_stores_every_key()
    {
        var before = Readers();
        Wake();
        game.Host.RunSeconds(2.9f);
        Assert.False(RemoteVariables.loaded);
        Assert.DoesNotContain(FloatKeys.Concat(IntKeys).Concat(StringKeys), PlayerPrefs.HasKey);
        game.Host.RunSeconds(0.2f);
        Assert.True(RemoteVariables.loaded);

        // The reader is one below the stored number: DefaultThemeNew holds 5 and DefaultTheme
        // gives 4.
        Assert.Equal(4, RemoteVariables.DefaultTheme);
        Assert.Equal(9f, RemoteVariables.Block_Span);
        Assert.Equal(120f, RemoteVariables.AdsTime);
        Assert.Equal("4.0", RemoteVariables.DataVersion);
        Assert.Equal("2.0", RemoteVariables.LanguageVersion);
        Assert.Equal([1f, 3f], RemoteVariables.Distance_MinMax1);
        Assert.Equal([3f, 6f], RemoteVariables.Distance_MinMax4);
        Assert.Equal(GameSettings.ConfigPath, RemoteVariables.ConfigPath);
        Assert.StartsWith("file://", RemoteVariables.DataPath, StringComparison.Ordinal);
        Assert.Equal(5, PlayerPrefs.GetInt("DefaultThemeNew"));
        Assert.Equal(0.02f, PlayerPrefs.GetFloat("Block_PerfectSize"));
        Assert.Equal("1:3", PlayerPrefs.GetString("Distance_MinMax1"));
        Assert.All(FloatKeys.Concat(IntKeys).Concat(StringKeys), k => Assert.True(PlayerPrefs.HasKey(k), k));

        // What readers showed before the first apply is what the tuning object's defaults give.
        var after = Readers();
        // These readers may differ before and after the apply, as loaded does by turning from
        // false to true, so they are taken out of both snapshots.
        foreach (var name in new[] { "ConfigPath", "DataPath", "Distance_MinMax1", "Distance_MinMax2", "Distance_MinMax3", "Distance_MinMax4", "loaded" })
        {
            before.Remove(name);
            after.Remove(name);
        }
        Assert.Equal(before, after);
    }

    /// <summary>
    /// The first two parts count and each must be a whole number, negative ones included. If either
    /// fails, the whole range becomes 1 to 4: 3.5:7 does not keep its 7, and the 1:3 passed as the
    /// default is not used either.
    /// </summary>
    [Theory]
    [InlineData("3:7", 3f, 7f)]
    [InlineData("2:5:9", 2f, 5f)]
    [InlineData("3.5:7", 1f, 4f)]
    [InlineData("37", 1f, 4f)]
    [InlineData(":7", 1f, 4f)]
    [InlineData(" :7", 1f, 4f)]
    [InlineData("-2:2", -2f, 2f)]
    public void Range_texts_convert_to_min_and_max_or_one_to_four(string text, float min, float max)
    {
        RemoteSettings.SetValue("Distance_MinMax2", text);
        Assert.Equal([min, max], RemoteVariables.UpdateStringFloat2("Distance_MinMax2", "1:3"));
        // The text is stored as received, even when it could not be converted.
        Assert.Equal(text, PlayerPrefs.GetString("Distance_MinMax2"));
    }

    /// <summary>
    /// Switches are on for exactly 1 in these cases, so 2 reads as false; the theme number drops by
    /// one, 8 to 7; UnlockAllSongs passes through unchanged.
    /// </summary>
    [Theory]
    [InlineData("EnablePokkt", 2, false)]
    [InlineData("EnablePokkt", 1, true)]
    [InlineData("EnableCBCrosspromotion", 1, true)]
    [InlineData("DefaultThemeNew", 1, 0)]
    [InlineData("DefaultThemeNew", 8, 7)]
    [InlineData("UnlockAllSongs", 2, 2)]
    public void Remote_values_are_converted(string key, int remote, object expected)
    {
        RemoteSettings.SetValue(key, remote);
        Wake().HandleRemoteUpdate();
        object actual = key switch
        {
            "EnablePokkt" => RemoteVariables.EnablePokkt,
            "EnableCBCrosspromotion" => RemoteVariables.EnableCBCrosspromotion,
            "DefaultThemeNew" => RemoteVariables.DefaultTheme,
            _ => RemoteVariables.UnlockAllSongs,
        };
        Assert.Equal(expected, actual);
        // The raw number is stored, not the converted one; otherwise the theme would drop by one
        // more at each launch.
        Assert.Equal(remote, PlayerPrefs.GetInt(key));
    }

    [Fact]
    public void A_value_received_once_keeps_applying_at_later_launches_without_it()
    {
        Wake();
        // Unlike a load with notify set to false, this one raises the update, so the values apply
        // without the wait.
        RemoteSettings.LoadJson("{\"Block_Span\": 12.5, \"PriceBall\": 35, \"DataVersion\": \"4.3\"}");
        Assert.True(RemoteVariables.loaded);
        Assert.Equal(12.5f, RemoteVariables.Block_Span);

        game.Relaunch();
        Assert.False(RemoteVariables.loaded);
        Wake();
        // No settings arrive in this launch, so the values can come from PlayerPrefs alone once
        // the wait is over.
        game.Host.RunSeconds(3.1f);
        Assert.Equal(12.5f, RemoteVariables.Block_Span);
        Assert.Equal(35, RemoteVariables.BallPrice);
        Assert.Equal("4.3", RemoteVariables.DataVersion);
    }

    /// <summary>
    /// The second document does not mention JumpHeight, yet 7 must survive it: a key that is absent
    /// falls back to its stored value, not to its default.
    /// </summary>
    [Fact]
    public void Each_update_notification_applies_the_whole_table_again()
    {
        Wake();
        game.Host.RunSeconds(3.1f);
        RemoteSettings.LoadJson("{\"JumpHeight\": 7}");
        Assert.Equal(7f, RemoteVariables.JumpHeight);
        RemoteSettings.LoadJson("{\"Block_Total\": 9}");
        Assert.Equal(9, RemoteVariables.Block_Total);
        Assert.Equal(7f, RemoteVariables.JumpHeight);
    }

    [Fact]
    public void A_second_wake_after_the_apply_neither_subscribes_nor_starts_a_timer()
    {
        var first = Wake();
        game.Host.RunSeconds(3.1f);
        // Counted once the first object's wait has ended, so any increase after the second wake
        // would be a new timer.
        int tasks = game.Runtime.Coroutines.Count;
        var second = Wake();
        Assert.Equal(tasks, game.Runtime.Coroutines.Count);

        // With the first object gone, only a subscription of the second could still apply updates.
        EngineObject.Destroy(first.gameObject);
        game.Host.Step();
        RemoteSettings.LoadJson("{\"JumpHeight\": 8}");
        // 5 is the default, so the update reached nobody: the destroyed object no longer listens
        // and the second never subscribed.
        Assert.Equal(5f, RemoteVariables.JumpHeight);
        Assert.True(second != null);
    }

    /// <summary>
    /// The update comes one second in, well inside the wait, and must not be held back until the
    /// wait ends.
    /// </summary>
    [Fact]
    public void Remote_settings_arriving_before_the_timer_apply_at_once()
    {
        Wake();
        game.Host.RunSeconds(1f);
        RemoteSettings.LoadJson("{\"UnlockAllSongs\": 1}");
        Assert.True(RemoteVariables.loaded);
        Assert.Equal(1, RemoteVariables.UnlockAllSongs);
    }

    /// <summary>
    /// The first launch stores its catalogue address. At the second, the newly configured address
    /// has to win over that stored one, although other stored values normally carry over.
    /// </summary>
    [Fact]
    public void A_newly_configured_data_server_is_not_hidden_by_the_address_stored_at_an_earlier_launch()
    {
        game.WriteSettings("{ \"ConfigPath\": \"https://one.example.org/songconfig.json\", \"RemoteSettingsPath\": \"\" }");
        Wake().HandleRemoteUpdate();
        Assert.Equal("https://one.example.org/songconfig.json", RemoteVariables.ConfigPath);

        game.Relaunch();
        // Given without a trailing slash; the catalogue and data addresses are both built from it,
        // with the slash added.
        GameSettings.UseDataAddress("https://two.example.org/data");
        Wake().HandleRemoteUpdate();
        Assert.Equal("https://two.example.org/data/songconfig.json", RemoteVariables.ConfigPath);
        Assert.Equal("https://two.example.org/data/", RemoteVariables.DataPath);

        // An address sent by the remote settings still outranks the configured one.
        RemoteSettings.LoadJson("{\"DataPath\": \"https://cdn.example.org/audio/\"}");
        Assert.Equal("https://cdn.example.org/audio/", RemoteVariables.DataPath);
    }

    /// <summary>
    /// No separate path for the remote settings is configured, so the document is looked for next
    /// to the catalogue, in the same folder of the server.
    /// </summary>
    [Fact]
    public void The_tuning_object_fetches_the_remote_settings_document_of_the_data_server()
    {
        using var server = new LoopbackServer();
        server.Serve("/d/remote_settings.json", "{\"Block_Span\": 11, \"DefaultThemeNew\": 3}");
        game.WriteSettings($"{{ \"ConfigPath\": \"{server.Url("/d/songconfig.json")}\" }}");
        Wake();
        // Waits on the fetched value itself, with a limit of five seconds; 11 differs from the
        // default of 9, so the defaults cannot satisfy it.
        Assert.True(game.RunUntil(() => RemoteVariables.Block_Span == 11f, 5f));
        Assert.Equal(1, server.Hits("/d/remote_settings.json"));
        Assert.Equal(11f, RemoteVariables.Block_Span);
        Assert.Equal(2, RemoteVariables.DefaultTheme);
    }
}
