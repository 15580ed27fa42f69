/*
 * Changes the state behind the home song list and checks that rows, saved song types and popups
 * follow. Each test launches its own HomeWorld, acts through a row, a popup, the saved files or
 * the pointer, steps frames so that the scene can react, and then compares the stored state with
 * the live rows. State that the first list build must see is written in the beforeLaunch callback;
 * later changes need a rebuild or a reload. Disposing the world at the end of a test closes the
 * game it started.
 */
using System.Numerics;
using Voltaru.Engine;
using Voltaru.Engine.Services;
using Voltaru.Engine.Storage;
using Voltaru.Engine.UI;
using Voltaru.Game.Content;
using Voltaru.Game.Kit;
using Voltaru.Game.Progress;
using Voltaru.Game.Progress.Screens;
using Voltaru.Game.Run;
using Voltaru.Game.Services;

namespace Voltaru.Game.Tests.Home;

/// <summary>The shipped song list after changes from outside the rows: a video unlock, a new catalogue, a bad import; and the finger.</summary>
public sealed class SongListChangesTests
{
    /// <summary>
    /// The unlock is paid out with a delay: finishing the video starts a wait of SongUnlockWait
    /// seconds, and the song opens after it. The checks sit half a second on either side of that
    /// moment.
    /// </summary>
    [Fact]
    public void A_watched_video_opens_the_song_in_its_row_after_the_overlay()
    {
        using var w = new HomeWorld();
        // The rewarded video loads over several frames, and the tap below can open one just when
        // it is ready.
        Assert.True(w.Game.RunUntil(() => AdsManager.instance!.IsRewardedReady, 20), "no video loaded");
        var row = w.Rows.First(r => r.type == SONGTYPE.VIDEO);
        string id = row.songID;
        row.ItemClick();
        w.Step(2);
        Assert.NotNull(AdMediation.CurrentAd);
        // The second argument is the catalogue type, so getting VIDEO back shows that opening the
        // ad has stored no unlock.
        Assert.Equal(SONGTYPE.VIDEO, CoreData.GetSongType(id, "VIDEO"));
        Assert.True(AdMediation.CompleteCurrentAdNow());
        w.Seconds(AdsManager.SongUnlockWait - 0.5f);
        Assert.Equal(SONGTYPE.VIDEO, CoreData.GetSongType(id, "VIDEO"));
        // Half a second was left of the wait, so one more second ends 0.5 s past it.
        w.Seconds(1f);
        Assert.Equal(SONGTYPE.OPEN, CoreData.GetSongType(id, "VIDEO"));
        // Searched by song id over the live rows, so the check holds whether the row was updated
        // or replaced by a new object.
        Assert.Contains(w.List.Rows, r => r != null && r.GetComponent<SongItem>() is { type: SONGTYPE.OPEN } s && s.songID == id);
    }

    [Fact]
    public void The_unlock_offer_after_a_trial_unlocks_the_pushed_song_by_video()
    {
        // Saved before the launch, so the first list build already finds the song pushed and
        // played once, with a best score of 12. Preference keys are the song path itself for the
        // type and "bestscore" plus the path for the score.
        using var w = new HomeWorld(beforeLaunch: _ =>
        {
            PlayerPrefs.SetString("Lumen.mp3", "PUSH");
            PlayerPrefs.SetInt("bestscoreLumen.mp3", 12);
        });
        Assert.True(w.Game.RunUntil(() => AdsManager.instance!.IsRewardedReady, 20), "no video loaded");
        var pushed = w.Row("Lumen.mp3");
        // Played once: the row offers the video, not the trial.
        Assert.False(pushed.transform.Find("TryButton")!.gameObject.activeSelf);
        Assert.True(pushed.transform.Find("VideoButton")!.gameObject.activeSelf);
        // Stands for coming back from a trial run: the static songid names the song to offer, and
        // the next list build opens the popup for it.
        UnlockPushSong.songid = "Lumen.mp3";
        w.List.BuidListNew();
        w.Step(2);
        var offer = HomeWorld.Popup<UnlockPushSong>()!;
        Assert.Contains("Lumen", offer.title!.text, StringComparison.Ordinal);
        offer.Unlock_Click();
        // Cleared by the click itself, before the video has finished. A value left here would make
        // the rebuild further down open the offer a second time.
        Assert.Null(UnlockPushSong.songid);
        w.Step(2);
        Assert.True(AdMediation.CompleteCurrentAdNow());
        w.Seconds(AdsManager.SongUnlockWait + 0.5f);
        // Lumen.mp3 is passed with HIDE as its catalogue type, so OPEN can come just from the
        // saved unlock.
        Assert.Equal(SONGTYPE.OPEN, CoreData.GetSongType("Lumen.mp3", "HIDE"));
        w.List.BuidListNew();
        w.Step(2);
        Assert.Null(HomeWorld.Popup<UnlockPushSong>());
        Assert.Equal(SONGTYPE.OPEN, w.Row("Lumen.mp3").type);
    }

    [Fact]
    public void A_new_catalogue_is_listed_at_once_with_its_rows_in_its_order()
    {
        using var w = new HomeWorld();
        var shipped = w.Data.songList.Values.ToList();
        // The newer catalogue drops the second song, locks a new one and moves the last song first.
        var newer = new List<Item> { shipped[^1], shipped[0], new("Fresh.mp3", "Fresh", 120, 0, 30, "LOCK", 1) };
        // Skips the first two songs and stops before the last, which is already at the front. With
        // 10 shipped songs this takes indexes 2 to 8, so the new list has 3 + 7 = 10 entries and
        // no duplicates.
        newer.AddRange(shipped.Skip(2).Take(shipped.Count - 3));
        var json = "[" + string.Join(",", newer.Select(s =>
            $"{{\"path\":\"{s.path}\",\"name\":\"{s.name}\",\"bmp\":{s.bmp},\"startTime\":0,\"diamonds\":{s.diamonds},\"type\":\"{s.type}\",\"version\":1,\"tags\":\"\",\"theme\":0}}")) + "]";
        // The file and the data version are stored before LoadConfigData runs. No BuidListNew call
        // follows: the reload itself has to refresh the rows.
        w.Data.SaveFile(json, RemoteFilesData.configFileName);
        Configuration.SetDataVersion("9.9.9");
        w.Data.LoadConfigData();
        w.Step(2);
        var expected = newer.Where(s => s.type != "HIDE").Select(s => s.path).ToList();
        Assert.Equal(expected, w.Rows.Select(r => r.songID));
        Assert.False(w.List.items.ContainsKey(shipped[1].path!));
        Assert.Equal("30", w.Row("Fresh.mp3").priceText!.text);
        // A difference of 0 from the button's height is the first slot, so the song moved to the
        // front must also be drawn there. Row throws for a song without a row, so the last shipped
        // song must not be a hidden one.
        Assert.Equal(0f, w.Row(shipped[^1].path!).GetComponent<RectTransform>()!.anchoredPosition.Y - w.List.facebookButton!.GetComponent<RectTransform>()!.anchoredPosition.Y, 1);
    }

    [Fact]
    public void An_imported_file_that_cannot_be_decoded_says_so_and_never_starts_a_run()
    {
        string? bad = null;
        using var w = new HomeWorld(beforeLaunch: h =>
        {
            // The path depends on the host's data root, which exists once the HomeWorld
            // constructor has created it, so it is filled in here and read after the launch.
            bad = Path.Combine(h.Game.Root, "broken.mp3");
            // A fixed byte pattern that wraps at 256 (index 7 gives 259, stored as 3), so each run
            // decodes the same content.
            File.WriteAllBytes(bad, Enumerable.Range(0, 4096).Select(i => (byte)(i * 37)).ToArray());
            h.Imported(bad, "Broken");
        });
        var started = DateTime.UtcNow;
        w.Row(bad!).ItemClick();
        Assert.True(w.RunUntil(() => MessagePopup.instance != null && MessagePopup.instance.isLive, 10), "no message");
        // The fader gives up after its 5 s wait; the rest is room for a loaded machine, not a speed target.
        Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(9));
        Assert.StartsWith(Util.Localized("CANT_LOAD_SONG"), MessagePopup.instance!.message!.text, StringComparison.Ordinal);
        // One more second, so that a run started late, after the message, would still be caught.
        w.Seconds(1);
        Assert.Null(GameController.controller);
        Assert.Equal("Home", SceneManager.GetActiveScene().name);
        // Other sound on the home screen is allowed; the check fails just when the player sounds
        // while the broken file is the current song.
        Assert.False(Voltaru.Game.Audio.SuperpoweredSDK.instance!.IsPlaying() && CoreData.GetTheCurrentSong()?.path == bad);
        // The file stays listed for the player to remove.
        Assert.True(w.List.localItems.ContainsKey(bad!));
    }

    [Fact]
    public void A_drag_scrolls_the_list_and_it_glides_on_after_the_finger_lets_go()
    {
        using var w = new HomeWorld();
        var c = w.List.container!;
        var input = w.Game.Host.Input;
        input.Press(360, 500);
        w.Step();
        // Ten moves of 25, one per frame, make 250 in all. The check asks for more than 150, which
        // leaves room for the distance covered before the drag takes hold.
        for (int i = 0; i < 10; i++)
        {
            input.MoveTo(360, 500 + (i + 1) * 25);
            w.Step();
        }
        float dragged = c.anchoredPosition.Y;
        Assert.True(dragged > 150, "the list did not follow the finger: " + dragged);
        input.Release();
        // No finger is down during these 8 frames, so any further movement comes from the list's
        // own inertia.
        w.Step(8);
        float glided = c.anchoredPosition.Y;
        Assert.True(glided > dragged + 20, $"no inertia: {dragged} then {glided}");
        // The glide must also die out: after 3 s the speed is at most 10 in either direction.
        w.Seconds(3);
        Assert.InRange(MathF.Abs(w.List.ScrollView!.velocity.Y), 0f, 10f);
        // The press that became a drag started no song.
        Assert.Null(GameController.controller);
    }
}
