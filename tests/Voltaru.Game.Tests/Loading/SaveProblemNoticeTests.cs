/*
 * Makes each write to the preferences database fail, then launches the game and expects a single
 * notice to the player.
 */
using Microsoft.Data.Sqlite;
using Voltaru.Engine;
using Voltaru.Engine.Storage;
using Voltaru.Game.Run;

namespace Voltaru.Game.Tests.Loading;

/// <summary>Preferences that cannot be written, on the shipped game.</summary>
public sealed class SaveProblemNoticeTests : IDisposable
{
    readonly ShippedGame game = new();

    public void Dispose()
    {
        // Taken before the game is disposed, so the store to close is still the one this test put
        // in place.
        var store = PlayerPrefs.Store as SqlitePreferenceStore;
        game.Dispose();
        store?.Dispose();
    }

    [Fact]
    public void A_full_disk_tells_the_player_once_that_progress_cannot_be_saved()
    {
        var db = Path.Combine(game.Game.Root, "prefs.db");
        // Opening the store once creates the prefs table, which the triggers need.
        new SqlitePreferenceStore(db).Dispose();
        using (var other = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = db, Pooling = false }.ToString()))
        {
            other.Open();
            using var cmd = other.CreateCommand();
            // Inserts and updates abort with the disk-full message, while reads still work.
            cmd.CommandText = "CREATE TRIGGER full_ins BEFORE INSERT ON prefs BEGIN SELECT RAISE(ABORT, 'database or disk is full'); END;"
                + "CREATE TRIGGER full_upd BEFORE UPDATE ON prefs BEGIN SELECT RAISE(ABORT, 'database or disk is full'); END;";
            cmd.ExecuteNonQuery();
        }
        PlayerPrefs.Store = new SqlitePreferenceStore(db);

        game.Start();
        Assert.True(game.RunUntil(() => game.Launch.Finished && GameController.controller != null), game.Launch.Failure ?? "no run opened");
        game.Host.RunFrames(300);

        // Single fails on a second toast too, so 300 frames of play must not repeat the notice.
        var toast = Assert.Single(game.Game.Device.Toasts);
        Assert.StartsWith("Your progress can't be saved on this computer", toast.Text);
        Assert.NotNull(PlayerPrefs.SaveProblem);
    }
}
