/*
 * Plays three launches of the game in turn against one leaderboard service, with Ana, then Ben,
 * then Ana again. xUnit calls InitializeAsync to start the service before the test and
 * DisposeAsync to stop it afterwards. Launch points the game's static state at one player's
 * profile, starts the game and steps its frames, while SignIn and NewBest act for the player.
 * Launches must not overlap, because they share that static state. What passes between them is the
 * service's data, the profile folders and the preference store handed to the next launch.
 */
using Microsoft.AspNetCore.Builder;
using Voltaru.Engine;
using Voltaru.Engine.Services;
using Voltaru.Engine.Storage;
using Voltaru.Game.Progress.Screens;
using Voltaru.Game.Scenes;
using Voltaru.Game.Shell;
using Voltaru.Game.Social;
using Voltaru.Game.Social.Screens;

namespace Voltaru.Leaderboard.Tests;

/// <summary>
/// The shipped game, headless, against the real service on loopback: two players sign in from the leaderboard
/// popup, add each other by friend code and see each other's scores on a song's board, in the popup and in the
/// song list's rank text; a later launch signs in again from the saved account.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class GameFriendsTests : IAsyncLifetime
{
    /// <summary>
    /// Holds the service's database and both players' profiles, so deleting it at the end removes
    /// everything the test wrote.
    /// </summary>
    readonly string folder = Directory.CreateTempSubdirectory("voltaru-friends-").FullName;
    /// <summary>
    /// Chosen before the service starts, because both its listening address and the address given
    /// to the game are built from it.
    /// </summary>
    readonly int port = ThrowawayPostgres.FreePort();
    WebApplication? service;

    Uri Address => new($"http://127.0.0.1:{port}/");

    public async Task InitializeAsync()
    {
        // The settings are passed as command-line arguments, which puts the database in this
        // test's folder and keeps the log down to warnings.
        service = LeaderboardApp.Build([$"--urls=http://127.0.0.1:{port}", $"--Leaderboard:SqlitePath={Path.Combine(folder, "leaderboard.db")}",
            "--ConnectionStrings:Postgres=", "--Logging:LogLevel:Default=Warning"]);
        // StartAsync returns once the service is listening, so a launch can connect straight away.
        await service.StartAsync();
    }

    public async Task DisposeAsync()
    {
        await service!.StopAsync();
        await service.DisposeAsync();
        // Pooled SQLite connections can keep the database file open after the service is gone, and
        // an open file can't be deleted on every platform. The pools are therefore cleared after
        // the service is disposed and before the folder is deleted.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>One launch of the game for a player's profile; the preferences carry over between launches.</summary>
    sealed class Launch : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly RecordingDeviceServices Device = new();
        /// <summary>
        /// Field initializers run before the constructor body, so this reads the path before the
        /// launch replaces it.
        /// </summary>
        readonly string previousData = Application.persistentDataPath;

        public Launch(string profile, Uri service, IPreferenceStore? prefs)
        {
            // The host comes first because a new one starts with fresh preferences. A store
            // carried over from an earlier launch must be put in after that, or it would be lost.
            Host = new HeadlessHost();
            if (prefs != null)
                PlayerPrefs.Store = prefs;
            // Set after the store is swapped, so that the value lands in the store this launch
            // uses.
            PlayerPrefs.SetInt("intro", 0);
            AppPaths.UseProfile(profile);
            Application.persistentDataPath = Path.Combine(profile, "data");
            Directory.CreateDirectory(Path.Combine(profile, "config"));
            // The file must be in place before Reload, which reads the settings from the profile
            // chosen above.
            File.WriteAllText(Path.Combine(profile, "config", "settings.json"), "{ \"RemoteSettingsPath\": \"\" }");
            Voltaru.Game.Content.GameSettings.Reload();
            Voltaru.Engine.Services.Device.Services = Device;
            // The transport and the device services are installed before the game starts, so they
            // are already there when its start-up code runs.
            Transport = LeaderboardService.Install(service)!;
            GameBootstrap.Start(new GameStartOptions());
            // Start returns before the home screen is ready, so frames are stepped until both
            // screens exist and the song list has rows.
            Assert.True(RunUntil(() => HomeManager.instance != null && SongList.instance != null && SongList.instance.items.Count > 0), "Home did not open");
        }

        public HttpScoreTransport Transport { get; }

        public CoreUser Core => CoreUser.instance!;

        /// <summary>
        /// The limit is in real time and not in frames, because the answers come from a real HTTP
        /// service. The short sleep gives that service time to work between frames, and the last
        /// check catches a condition that came true in the final step.
        /// </summary>
        public bool RunUntil(Func<bool> condition, double seconds = 20)
        {
            var deadline = DateTime.UtcNow.AddSeconds(seconds);
            while (DateTime.UtcNow < deadline)
            {
                if (condition())
                    return true;
                Host.Step();
                Thread.Sleep(1);
            }
            return condition();
        }

        public BoardManager OpenBoard(string board, int score)
        {
            LeaderBoardUI.ShowBoard(board, score);
            var popup = BoardManager.instance;
            Assert.NotNull(popup);
            Host.RunFrames(3);
            return popup!;
        }

        public void Type(TextEntry field, string text)
        {
            // Typed input goes to the field that has the focus, so focus comes first. The check at
            // the end compares the whole text, so it would also fail on a field that was not empty
            // before.
            field.Focus();
            Host.Input.Type(text);
            Host.RunFrames(2);
            Assert.Equal(text, field.text);
        }

        /// <summary>Rows of the friends tab on show: (name, score text, rank text).</summary>
        public List<(string name, string score, string rank)> Rows(BoardManager popup) =>
            popup.boardItems.Where(r => r != null && r.gameObject.activeSelf)
                .Select(r => (r.nameText!.text, r.scoreText!.text, r.rankText!.text)).ToList();

        /// <summary>
        /// The transport is disposed while the host still exists, and the data path is put back
        /// last. A caller that wants to keep the preferences must take the store before this runs.
        /// </summary>
        public void Dispose()
        {
            Transport.Dispose();
            Host.Dispose();
            AppPaths.Reset();
            Application.persistentDataPath = previousData;
        }
    }

    /// <summary>
    /// Works only for a launch with no saved account, since the sign-in panel must be showing. The
    /// click merely starts the sign-in, so frames run until both the user and the friend list have
    /// loaded.
    /// </summary>
    static void SignIn(Launch game, string name)
    {
        var popup = game.OpenBoard("Total", 0);
        Assert.True(popup.facebookLogin!.activeSelf, "no sign-in panel without a player record");
        game.Type(popup.nameEntry!, name);
        popup.FacebookLogin_Click();
        Assert.True(game.RunUntil(() => game.Core.user != null && game.Core.loadedFriend), "sign-in did not finish");
        Assert.False(popup.facebookLogin.activeSelf);
        popup.Close();
        game.Host.RunSeconds(0.5f);
    }

    static async Task NewBest(Launch game, int score)
    {
        // Reporting only queues the score. Sending the queue and awaiting it ensures that the
        // service has the score before the next step or launch reads it.
        game.Core.ReportScore(score, "Neon Tide.mp3");
        var report = await game.Transport.SendPendingAsync();
        Assert.True(report.Finished, report.Stopped);
    }

    [Fact]
    public async Task Two_players_befriended_by_code_see_each_others_scores_on_a_song_board()
    {
        var anaProfile = Path.Combine(folder, "ana");
        var benProfile = Path.Combine(folder, "ben");
        // Scores are reported under the song's file name, while boards and ranks are looked up by
        // the id derived from it.
        string board = Voltaru.Game.Kit.Util.SongToBoardId("Neon Tide.mp3");
        IPreferenceStore anaPrefs, benPrefs;
        string anaCode;

        using (var ana = new Launch(anaProfile, Address, null))
        {
            SignIn(ana, "Ana");
            anaCode = CoreUser.friendCode;
            Assert.False(string.IsNullOrEmpty(anaCode));
            Assert.StartsWith(Address.AbsoluteUri + "v1/avatars/", ana.Core.user!.photoUrl, StringComparison.Ordinal);
            await NewBest(ana, 150);
            // Taken inside the using block, while this launch's store is still the current one.
            anaPrefs = PlayerPrefs.Store;
        }

        using (var ben = new Launch(benProfile, Address, null))
        {
            SignIn(ben, "Ben");
            await NewBest(ben, 90);
            var popup = ben.OpenBoard(board, 90);
            ben.Type(popup.friendCodeEntry!, anaCode);
            popup.AddFriend_Click();
            // The click returns before the service has answered. Two rows mean that Ana has joined
            // Ben, who is listed on his own board.
            Assert.True(ben.RunUntil(() => ben.Rows(popup).Count == 2), "the friend's row did not appear");
            ben.Host.RunFrames(2);
            // Rows are ordered by score, so Ana's 150 stands above Ben's 90. The rank text of
            // these rows is empty; Ben's own rank is shown in the separate boardItemMe row.
            Assert.Equal([("Ana", "Score: 150", ""), ("Ben", "Score: 90", "")], ben.Rows(popup));
            Assert.Equal(2, ben.Core.user!.GetMyRank(board));
            Assert.Equal("2", popup.boardItemMe!.rankText!.text);
            benPrefs = PlayerPrefs.Store;
        }

        // Ana's next launch signs in from the saved account and finds Ben among her friends.
        using (var ana = new Launch(anaProfile, Address, anaPrefs))
        {
            // SignIn is not called here: the same profile folder and Ana's earlier preferences
            // must be enough for the game to sign in by itself.
            Assert.True(ana.RunUntil(() => ana.Core.user != null && ana.Core.loadedFriend), "the saved account did not sign in");
            Assert.Equal("Ben", Assert.Single(ana.Core.friendList).name);
            var row = SongList.instance!.items["Neon Tide.mp3"].GetComponent<SongItem>()!;
            // Her 150 beats Ben's 90, so the row must come to show 1. The text is polled because
            // it can change some frames after the friends have loaded.
            Assert.True(ana.RunUntil(() => row.rankPanel!.transform.Find("Text")!.gameObject.GetComponent<Voltaru.Engine.UI.Text>()!.text == "1"), "the song row's rank");
            var popup = ana.OpenBoard(board, 150);
            Assert.True(ana.RunUntil(() => ana.Rows(popup).Count == 2));
            Assert.Equal(["Ana", "Ben"], ana.Rows(popup).Select(r => r.name));

            popup.ShowGlobalBoard();
            // The friends tab already showed two rows, so the count alone could hold before the
            // global scores arrive. The loading sign must be gone as well.
            Assert.True(ana.RunUntil(() => ana.Rows(popup).Count == 2 && !popup.loading!.activeSelf), "the global tab did not fill");
            // The rank compared here is the row's place in boardItems plus one, so index 0 gives
            // "1". It checks the order of the rows, not a rank text.
            Assert.Equal([("Ana", "1"), ("Ben", "2")], popup.boardItems.Where(r => r.gameObject.activeSelf)
                .Select(r => (r.nameText!.text, (popup.boardItems.IndexOf(r) + 1).ToString(System.Globalization.CultureInfo.InvariantCulture))));
        }
        _ = benPrefs;
    }
}

/// <summary>Tests that run the game share its process-wide state, so they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameCollection
{
    /// <summary>
    /// A constant, because attribute arguments must be constants. The test class and the collection
    /// definition have to use the same name to be matched.
    /// </summary>
    public const string Name = "game";
}
