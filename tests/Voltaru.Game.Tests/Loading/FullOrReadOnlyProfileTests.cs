using System.Diagnostics;
using Voltaru.Engine;
using Voltaru.Engine.Storage;
using Voltaru.Game.Content;
using Voltaru.Game.Content.Screens;
using Voltaru.Game.Kit;
using Voltaru.Game.Progress;
using Voltaru.Game.Run;
using Voltaru.Game.Scenes;
using Voltaru.Game.Tests.Content;
using Voltaru.Game.Tests.Support;
using Xunit.Abstractions;

namespace Voltaru.Game.Tests.Loading;

/// <summary>
/// A song that must be downloaded, started from a run of the shipped game whose profile is a real disk that
/// is full or read-only: the song plays from memory this once with the notice that it could not be kept, and
/// the song and preferences saved before are untouched.
/// </summary>
[Collection(MountedProfileCollection.Name)]
public sealed class FullOrReadOnlyProfileTests(ITestOutputHelper output) : IDisposable
{
    const string First = "Neon Tide.mp3";
    const string Second = "Paper Lanterns.mp3";

    readonly ShippedGame game = new();
    readonly LoopbackServer server = new();
    Tmpfs? disk;
    SqlitePreferenceStore? store;

    public void Dispose()
    {
        game.Dispose();
        store?.Dispose();
        disk?.Dispose();
        server.Dispose();
    }

    static byte[] Bundled(string song) => File.ReadAllBytes(Path.Combine(ContentFiles.DataDir, song));

    string Database => Path.Combine(game.Game.Root, "prefs.db");

    // The profile as a player left it: the first song cached and current, a best score, real preferences.
    void SaveProfile(string size)
    {
        disk = Tmpfs.Mount(game.Game.Root, size);
        server.Serve("/data/songconfig.json", File.ReadAllBytes(Path.Combine(ContentFiles.DataDir, "songconfig.json")));
        server.Serve("/data/" + Second, Bundled(Second));
        game.Game.WriteSettings($"{{ \"ConfigPath\": \"{server.Url("/data/songconfig.json")}\", \"DataPath\": \"{server.Url("/data/")}\", \"RemoteSettingsPath\": \"\" }}");
        Directory.CreateDirectory(Path.GetDirectoryName(game.CacheFile(First))!);
        File.WriteAllBytes(game.CacheFile(First), Bundled(First));
        using (var saved = new SqlitePreferenceStore(Database))
        {
            saved.SetInt("v" + First, 1);
            saved.SetInt("bestscore" + First, 1234);
            saved.Save();
        }
    }

    void Play(string condition)
    {
        store = new SqlitePreferenceStore(Database);
        PlayerPrefs.Store = store;
        game.Start(new GameStartOptions { SongId = First });
        Assert.True(game.RunUntil(() => game.Launch.Finished && GameController.controller != null && SceneFader.instance?.isAnimated == false),
            game.Launch.Failure ?? "the first run did not open");

        var watch = Stopwatch.StartNew();
        var failedAt = TimeSpan.Zero;
        var notKept = Util.Localized("SONG_NOT_KEPT");
        Util.GoToGamePlay(Second);
        Assert.True(game.RunUntil(() =>
        {
            if (failedAt == TimeSpan.Zero && RemoteFilesData.instance?._webRequest is { isDone: true, error: not null })
                failedAt = watch.Elapsed;
            return game.Game.Device.Toasts.Any(t => t.Text == notKept) || MessagePopup.instance != null;
        }, 20), condition + ": neither the message nor the notice came");
        output.WriteLine($"{condition}: write failed {failedAt.TotalSeconds:0.00} s after the tap, notice on screen {(watch.Elapsed - failedAt).TotalSeconds:0.00} s after that");

        Assert.Null(MessagePopup.instance);
        Assert.Equal(1234, CoreData.GetBestScore(First));
        Assert.NotNull(PlayerPrefs.SaveProblem);
        Assert.True(game.RunUntil(() => GameController.controller != null && SceneFader.instance?.isAnimated == false
            && CoreData.GetTheCurrentSong()?.path == Second && Voltaru.Game.Audio.SuperpoweredSDK.instance!.isReady, 20),
            condition + ": the song did not open from memory");
        Assert.False(File.Exists(game.CacheFile(Second)), "a song the disk could not take was recorded as cached");
        Assert.False(File.Exists(game.CacheFile(Second) + ".part"), "the partial download was left on the disk");
        Assert.Equal(0, PlayerPrefs.GetInt("v" + Second));
        Assert.Equal(Bundled(First), File.ReadAllBytes(game.CacheFile(First)));

        game.Dispose();
        store.Dispose();
        using var reopened = new SqlitePreferenceStore(Database);
        Assert.Equal(1, reopened.GetInt("v" + First));
        Assert.Equal(1234, reopened.GetInt("bestscore" + First));
    }

    [TmpfsFact]
    public void A_full_disk_plays_the_song_from_memory_with_the_notice_and_keeps_what_was_saved()
    {
        // Room for the first song and the preferences, not for the second song.
        SaveProfile("2m");
        Play("full disk");
    }

    [TmpfsFact]
    public void A_read_only_profile_plays_the_song_from_memory_with_the_notice_and_keeps_what_was_saved()
    {
        SaveProfile("8m");
        disk!.MakeReadOnly();
        Play("read-only profile");
    }
}

/// <summary>Tests that mount over their profile run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MountedProfileCollection
{
    public const string Name = "mounted profile";
}
