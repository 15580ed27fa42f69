/*
 * Plays whole trips through the shipped game: from Home into a run, out again by the result screen
 * or the back key, and on to what Home shows afterwards. StartRowRun and BackHome wait for the
 * scene, its static instances and the end of the fade, so a test acts only on a settled screen.
 * Much of the state checked is static (the current song, UnlockPushSong.songid,
 * SongItem.diskAnimPlaying) and has to survive or be cleared across the scene changes. The order
 * of steps within each test therefore matters.
 */
using Voltaru.Engine;
using Voltaru.Engine.UI;
using Voltaru.Game.Audio;
using Voltaru.Game.Content;
using Voltaru.Game.Content.Screens;
using Voltaru.Game.Kit;
using Voltaru.Game.Progress;
using Voltaru.Game.Progress.Screens;
using Voltaru.Game.Run;
using Voltaru.Game.Shell;

namespace Voltaru.Game.Tests.Home;

/// <summary>Player flows through the shipped game from a later launch: Home, a song row, the run and back.</summary>
public sealed class HomeFlowTests
{
    static string ActiveScene => SceneManager.GetActiveScene().name;

    /// <summary>
    /// Presses the row's own button, then waits until the controller exists, the in-run interface
    /// is up and the fade has ended. It also checks that the song's selected theme was loaded and
    /// that the song became the current one.
    /// </summary>
    static GameController StartRowRun(HomeWorld w, string songId)
    {
        w.Row(songId).GetComponent<Button>()!.Press();
        Assert.True(w.RunUntil(() => GameController.controller != null && UIController.ui?.gameui?.activeSelf == true && SceneFader.instance?.isAnimated == false, 30), "the run did not open");
        Assert.Equal("Theme" + CoreData.GetSelectedTheme(songId), ActiveScene);
        Assert.Equal(songId, CoreData.GetTheCurrentSong()!.path);
        return GameController.controller!;
    }

    /// <summary>
    /// Home and its list are created anew with the scene, so both instances are awaited along with
    /// the fade. The extra steps let them settle before rows are read.
    /// </summary>
    static void BackHome(HomeWorld w)
    {
        Assert.True(w.RunUntil(() => ActiveScene == "Home" && HomeManager.instance != null && SongList.instance != null && SceneFader.instance?.isAnimated == false, 30), "not back home");
        w.Step(3);
    }

    [Fact]
    public void A_song_row_plays_its_run_and_the_result_goes_back_to_the_list_with_the_best_score()
    {
        using var w = new HomeWorld();
        // A song other than the current one, so that the checks on the current song prove the row
        // changed it.
        var song = w.Rows.First(r => r.type == SONGTYPE.OPEN && r.songID != CoreData.GetTheCurrentSong()!.path).songID;
        var controller = StartRowRun(w, song);
        var ui = UIController.ui!;
        var input = w.Game.Host.Input;
        // The touch that starts the run is sent only once the audio engine reports ready.
        Assert.True(w.RunUntil(() => SuperpoweredSDK.instance!.isReady, 10));
        input.Press(360, 500);
        Assert.True(w.RunUntil(() => controller.game == GameStatus.LIVE, 10), "the run did not start");
        w.Game.Host.RunFrames(40);
        // Steering far off the track ends the run.
        input.MoveTo(0, 500);
        Assert.True(w.RunUntil(() => ui.gameover!.activeSelf || ui.continueui!.activeSelf, 30), "the run did not end");
        input.Release();
        // The run may end on the continue screen or directly on the result. Declining the offer
        // leads to the result either way.
        if (ui.continueui!.activeSelf)
            ui.continueui.GetComponent<ContinueUI>()!.Cancel();
        Assert.True(w.RunUntil(() => ui.gameover!.activeSelf, 5));
        w.Game.Host.RunSeconds(2.5f);
        int best = CoreData.GetBestScore(song);
        ui.gameover!.GetComponent<GameCompletedUI>()!.Back();

        BackHome(w);
        Assert.Equal(HomeManager.HomeTab, w.Home.activeId);
        var row = w.Row(song);
        Assert.Equal(SONGTYPE.OPEN, row.type);
        // A best score of 12 reads "Best: 12"; 0, when the run ended before scoring, reads "Best:
        // --".
        Assert.Equal(best > 0 ? "Best: " + best : "Best: --", row.bestScoreText!.text);
        Assert.Equal(CoreData.GetTheCurrentSong()!.name, w.Home.songName!.text);
        Assert.DoesNotContain(w.Logs.Errors, e => e.Contains("no scene named", StringComparison.Ordinal));

        // The song played last is cached now: it plays softly on Home, and the settings' switch stops and starts it.
        var sdk = SuperpoweredSDK.instance!;
        Assert.True(w.RunUntil(() => sdk.IsPlaying(), 5), "no menu music");
        w.Seconds(0.6f);
        // The wait lets the volume settle; on Home the music is expected at 0.4, compared to two
        // decimals.
        Assert.Equal(0.4f, sdk.GetVolume(), 2);
        w.Home.ShowSettings();
        w.Step(2);
        SettingList.instance!.MusicToggle();
        w.Seconds(0.5f);
        Assert.False(sdk.IsPlaying());
        SettingList.instance.MusicToggle();
        Assert.True(w.RunUntil(() => sdk.IsPlaying(), 5), "the switch did not bring the music back");

        // A row's disc streams its preview and turns; a second press stops it.
        w.Home.ShowHome_Click();
        w.Step(3);
        // A locked song can be previewed too.
        var other = w.Rows.First(r => r.type == SONGTYPE.LOCK);
        // The disc's parent also holds the Play and Pause icons, of which the active one shows the
        // row's state.
        var disk = other.diskAnim!.transform.parent!;
        other.ItemPlaySong();
        Assert.Equal(other.songID, w.Home.groundMusic!.previewSong);
        Assert.True(disk.Find("Pause")!.gameObject.activeSelf);
        Assert.Same(other.diskAnim, SongItem.diskAnimPlaying);
        Assert.True(w.RunUntil(() => w.Home.groundMusic.audioSource!.isPlaying, 5), "no preview");
        // The menu music has to give way shortly after the preview is heard, hence the tight
        // limit.
        Assert.True(w.RunUntil(() => !sdk.IsPlaying(), 0.35f), "the music went on under the preview");
        other.ItemPlaySong();
        Assert.True(disk.Find("Play")!.gameObject.activeSelf);
        Assert.Null(SongItem.diskAnimPlaying);
    }

    [Fact]
    public void Escape_in_a_run_fades_home_and_escape_on_home_asks_to_quit()
    {
        using var w = new HomeWorld();
        w.Home.Play();
        Assert.True(w.RunUntil(() => GameController.controller != null && UIController.ui?.gameui?.activeSelf == true && SceneFader.instance?.isAnimated == false, 30), "the run did not open");
        // Route returns the name of the handler that took the key: "game" in a run, "home" on the
        // Home screen.
        Assert.Equal("game", BackKeyRouter.Route());
        BackHome(w);
        Assert.Equal("home", BackKeyRouter.Route());
        w.Step();
        Assert.NotNull(HomeWorld.Popup<ExitPopUp>());
    }

    [Fact]
    public void A_pushed_song_is_tried_once_then_offered_for_a_video()
    {
        using var w = new HomeWorld(beforeLaunch: _ =>
        {
            // The push timer ran out: the first hidden song is released at this build.
            Engine.Storage.PlayerPrefs.SetString(SongList.FirstOpenKey, StoredDate.ToText(Configuration.Now().AddDays(-30)));
        });
        // Single also proves that just one hidden song was released.
        var pushed = w.Rows.Single(r => r.type == SONGTYPE.PUSH);
        // The list glides to the new song's row.
        w.Seconds(1.1f);
        Assert.True(pushed.gameObject.activeInHierarchy);
        // How far the row lies below the button, as anchored Y falls going down: a button at -100
        // and a row at -900 give 800. The content's Y must then lie between 500 and 801.
        float rowOffset = w.List.facebookButton!.GetComponent<RectTransform>()!.anchoredPosition.Y - pushed.GetComponent<RectTransform>()!.anchoredPosition.Y;
        // Near the end of the list the scroll view holds the content at its last full page.
        Assert.InRange(w.List.container!.anchoredPosition.Y, rowOffset - 300, rowOffset + 1);
        StartRowRun(w, pushed.songID);
        // Starting the run notes the song in a static, which is how Home knows after the scene
        // change which song to offer.
        Assert.Equal(pushed.songID, UnlockPushSong.songid);
        Assert.Equal("game", BackKeyRouter.Route());
        BackHome(w);
        var offer = HomeWorld.Popup<UnlockPushSong>();
        Assert.NotNull(offer);
        Assert.Contains(w.Data.songList[UnlockPushSong.songid!].name!, offer.title!.text, StringComparison.Ordinal);
        // Declining clears the noted song. The wait lets the popup close first, so the rebuilt
        // list is checked for a new offer and not for the old one.
        offer.Cancel();
        Assert.Null(UnlockPushSong.songid);
        w.Seconds(0.4f);
        w.List.BuidListNew();
        w.Step(2);
        Assert.Null(HomeWorld.Popup<UnlockPushSong>());
    }
}
