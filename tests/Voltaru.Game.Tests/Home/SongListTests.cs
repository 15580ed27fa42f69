/*
 * Checks how the home song list turns the catalogue, imported songs and saved preferences into
 * rows, and how taps, purchases, removals and scrolling change them. Each test starts a HomeWorld,
 * with earlier state written in beforeLaunch, and reads rows through it by position or by song id.
 * After changing data or preferences by hand, a test calls BuidListNew and steps two frames before
 * it looks at the rows. Positions are measured against the facebook button, whose height marks the
 * first slot.
 */
using System.Numerics;
using Voltaru.Engine;
using Voltaru.Engine.Storage;
using Voltaru.Engine.UI;
using Voltaru.Game.Content;
using Voltaru.Game.Progress;
using Voltaru.Game.Progress.Screens;

namespace Voltaru.Game.Tests.Home;

/// <summary>The shipped song list over the bundled catalogue: rows by availability, the push timer, unlocks, removal, scrolling.</summary>
public sealed class SongListTests
{
    /// <summary>
    /// How far a row lies below the facebook button. Y shrinks downwards, so the row is subtracted
    /// from the button: a button at -100 and a row at -205 give 105.
    /// </summary>
    static float Offset(HomeWorld w, GameObject row)
        => w.List.facebookButton!.GetComponent<RectTransform>()!.anchoredPosition.Y - row.GetComponent<RectTransform>()!.anchoredPosition.Y;

    [Fact]
    public void Rows_follow_the_catalogue_by_availability_with_hidden_songs_left_out()
    {
        using var w = new HomeWorld();
        var listed = w.Data.songList.Values.Where(s => s.type != "HIDE").ToList();
        var rows = w.Rows;
        // Compared in order and in full before the Zip below, which stops at the shorter sequence
        // and would pass over a missing row.
        Assert.Equal(listed.Select(s => s.path), rows.Select(r => r.songID));
        foreach (var (song, row) in listed.Zip(rows))
        {
            // The catalogue text has to match a SONGTYPE name exactly, including case; Enum.Parse
            // throws otherwise.
            Assert.Equal(Enum.Parse<SONGTYPE>(song.type!), row.type);
            Assert.Equal(song.name, row.nameText!.text);
            if (row.type == SONGTYPE.LOCK)
                Assert.Equal(song.diamonds.ToString(), row.priceText!.text);
            if (row.type == SONGTYPE.OPEN)
                Assert.Equal("Best: --", row.bestScoreText!.text);
        }
        Assert.Equal(0, Offset(w, rows[0].gameObject));
        Assert.Equal(SongList.RowHeight, Offset(w, rows[1].gameObject));
        Assert.False(w.List.lineObj!.activeSelf);
        // Hidden songs add no height: 105 for each listed song plus a fixed 450, so 20 listed
        // songs would give 2550.
        Assert.Equal(listed.Count * 105 + 450, w.List.container!.sizeDelta.Y);
        // The free import while nothing is imported.
        Assert.Equal(1, w.List.ShownUploadButton);
        Assert.DoesNotContain(w.Logs.Errors, e => e.Contains("SongList", StringComparison.Ordinal) || e.Contains("SongItem", StringComparison.Ordinal));
    }

    [Fact]
    public void Imported_songs_come_first_above_the_separator()
    {
        // Imported inserts at the front, so adding b and then a gives the order a, b. The score
        // keys join the prefix straight to the path, whose leading slash is part of the key.
        using var w = new HomeWorld(beforeLaunch: h =>
        {
            h.Imported("/music/b.mp3", "Bee");
            h.Imported("/music/a.mp3", "Ay");
            PlayerPrefs.SetInt("bestscore/music/a.mp3", 42);
            PlayerPrefs.SetInt("beststars/music/a.mp3", 2);
        });
        var rows = w.Rows;
        Assert.Equal(["/music/a.mp3", "/music/b.mp3"], rows.Take(2).Select(r => r.songID));
        Assert.Equal("Best: 42", rows[0].bestScoreText!.text);
        Assert.True(rows[0].star2!.activeSelf);
        Assert.False(rows[0].star3!.activeSelf);
        Assert.True(w.List.lineObj!.activeSelf);
        // The first catalogue row follows two imports: 2 × 105 = 210, plus 25 for the separator,
        // makes 235.
        Assert.Equal(235, Offset(w, rows[2].gameObject));
    }

    [Fact]
    public void A_due_push_releases_the_first_hidden_song_once_per_period()
    {
        using var w = new HomeWorld();
        var hidden = w.Data.songList.Values.Where(s => s.type == "HIDE").Select(s => s.path!).ToList();
        // Two hidden songs are needed: one to be released, and one that must stay hidden on the
        // second build.
        Assert.True(hidden.Count >= 2);
        // A fresh install starts the timer and pushes nothing.
        Assert.True(StoredDate.TryParse(PlayerPrefs.GetString(SongList.FirstOpenKey), out _));
        Assert.DoesNotContain(w.Rows, r => r.type == SONGTYPE.PUSH);

        var now = Configuration.Now();
        // Moves the stored first opening back by the whole push period and one extra minute, so a
        // push is just due. With a period of 3 days that would be 3 days and 1 minute ago.
        PlayerPrefs.SetString(SongList.FirstOpenKey, StoredDate.ToText(now.AddDays(-RemoteVariables.PushNewSongDate).AddMinutes(-1)));
        w.List.BuidListNew();
        w.Step(2);
        Assert.Equal("PUSH", PlayerPrefs.GetString(hidden[0]));
        var pushed = w.Row(hidden[0]);
        Assert.Equal(SONGTYPE.PUSH, pushed.type);
        // The pushed song has no score yet, so its row offers the trial; a song already played
        // offers the video instead.
        Assert.True(pushed.transform.Find("TryButton")!.gameObject.activeSelf);
        Assert.False(pushed.transform.Find("VideoButton")!.gameObject.activeSelf);

        // No new period has passed since the release, so this build must leave the second hidden
        // song without a saved type and without a row.
        w.List.BuidListNew();
        w.Step(2);
        Assert.False(PlayerPrefs.HasKey(hidden[1]));
        Assert.False(w.List.items.ContainsKey(hidden[1]));
    }

    [Fact]
    public void A_locked_song_needs_its_whole_price_and_then_opens_in_its_row()
    {
        using var w = new HomeWorld();
        var locked = w.Rows.First(r => r.type == SONGTYPE.LOCK);
        string id = locked.songID;
        int price = locked.price;
        // Kept now because the purchase destroys this row, and the new one is compared with the
        // old place.
        var at = locked.GetComponent<RectTransform>()!.anchoredPosition;
        // One diamond short is the closest failing balance: nothing may be taken and the song
        // stays locked.
        CoreData.instance!.SetDiamonds(price - 1);
        locked.ItemClick();
        w.Seconds(0.6f);
        Assert.Equal(price - 1, CoreData.instance.GetDiamonds());
        Assert.Equal(SONGTYPE.LOCK, CoreData.GetSongType(id, "LOCK"));
        var shop = HomeWorld.Popup<Shop>();
        Assert.NotNull(shop);
        // The shop names the missing amount, price - (price - 1) = 1. The spaces around it keep
        // numbers such as 10 or 21 from matching.
        Assert.Contains(" 1 ", shop.title!.text, StringComparison.Ordinal);
        shop.Close();

        CoreData.instance.SetDiamonds(price);
        locked.ItemClick();
        w.Seconds(0.6f);
        Assert.Equal(0, CoreData.instance.GetDiamonds());
        Assert.Equal(SONGTYPE.OPEN, CoreData.GetSongType(id, "LOCK"));
        // A destroyed engine object compares equal to null although the C# reference is still set,
        // so this shows that the old row is gone.
        Assert.True(locked == null);
        var open = w.List.Rows.Select(r => r?.GetComponent<SongItem>()).First(r => r != null && r.songID == id)!;
        Assert.Equal(SONGTYPE.OPEN, open.type);
        // The open row must stand in the old slot without a rebuild. The rebuild that follows then
        // shows that the unlock is read back from saved state.
        Assert.Equal(at, open.GetComponent<RectTransform>()!.anchoredPosition);
        w.List.BuidListNew();
        w.Step(2);
        Assert.Equal(SONGTYPE.OPEN, w.Row(id).type);
    }

    [Fact]
    public void Removing_an_imported_song_takes_its_row_scores_and_list_entry()
    {
        using var w = new HomeWorld(beforeLaunch: h =>
        {
            h.Imported("/music/gone.mp3", "Gone");
            PlayerPrefs.SetInt("bestscore/music/gone.mp3", 7);
        });
        var row = w.Row("/music/gone.mp3");
        // The file is not on this machine: tapping says so instead of starting a run.
        row.ItemClick();
        w.Step();
        Assert.Contains("/music/gone.mp3", HomeWorld.Popup<Voltaru.Game.Kit.MessagePopup>()!.message!.text, StringComparison.Ordinal);
        Assert.Equal("Home", SceneManager.GetActiveScene().name);

        // The failed tap leaves the row in place, so its details can still be opened and the song
        // removed from there.
        row.ShowDetails_Click();
        w.Step();
        var details = HomeWorld.Popup<SongDetails>()!;
        Assert.Equal("Gone", details.title!.text);
        details.Remove();
        w.Step(2);
        Assert.Empty(w.Data.localSongList);
        // The list file is read back too, so a removal that changed just the list in memory would
        // fail.
        Assert.DoesNotContain("Z29uZQ", w.Data.LoadFile(RemoteFilesData.localSongFileName), StringComparison.Ordinal);
        Assert.False(PlayerPrefs.HasKey("bestscore/music/gone.mp3"));
        Assert.Empty(w.List.localItems);
        // With the last import gone there is nothing to separate, so the line is hidden again.
        Assert.False(w.List.lineObj!.activeSelf);
    }

    [Fact]
    public void The_back_to_top_button_shows_past_350_and_rows_far_from_the_view_rest()
    {
        using var w = new HomeWorld();
        var c = w.List.container!;
        // The position is set directly, so ScrollChange is called by hand to make the list react.
        // The limit is strict: 350 keeps the button hidden and 351 shows it.
        c.anchoredPosition = new Vector2(0, 350);
        w.List.ScrollChange();
        Assert.False(w.List.upButton!.activeSelf);
        c.anchoredPosition = new Vector2(0, 351);
        w.List.ScrollChange();
        Assert.True(w.List.upButton.activeSelf);
        w.List.ScrollToTop();
        w.Seconds(0.4f);
        Assert.Equal(Vector2.Zero, c.anchoredPosition);
        Assert.False(w.List.upButton.activeSelf);

        // A long catalogue: only the rows near the view are active.
        for (int i = 0; i < 60; i++)
            w.Data.songList["extra" + i + ".mp3"] = new Item("extra" + i + ".mp3", "Extra " + i, 120, 0, 10, "LOCK", 1);
        // The extra songs were put straight into the catalogue in memory, so they get rows with
        // this rebuild. They are LOCK songs, which are listed, and come after the shipped ones.
        w.List.BuidListNew();
        w.Step(2);
        var rows = w.List.Rows;
        Assert.True(rows[0]!.activeSelf);
        Assert.False(rows[^1]!.activeSelf);
        // Scrolls to 1000 short of the container's full height, which brings the last row near the
        // view and leaves the first far above it.
        c.anchoredPosition = new Vector2(0, c.sizeDelta.Y - 1000);
        w.List.ScrollChange();
        Assert.False(rows[0]!.activeSelf);
        Assert.True(rows[^1]!.activeSelf);
    }

    /// <summary>
    /// The values are the imports already made, whether the free one is left, the diamonds, and the
    /// button expected. One import with 100 diamonds shows button 2, and so do three with 40; three
    /// with 100 show button 3, so that one depends on both the count and the balance.
    /// </summary>
    [Theory]
    [InlineData(0, true, 15, 1)]
    [InlineData(0, false, 15, 2)]
    [InlineData(1, false, 100, 2)]
    [InlineData(3, false, 40, 2)]
    [InlineData(3, false, 100, 3)]
    public void The_import_button_follows_free_use_import_count_and_balance(int imported, bool freeLeft, int diamonds, int shown)
    {
        using var w = new HomeWorld(beforeLaunch: h =>
        {
            // These are list entries without files behind them, since the count alone matters
            // here.
            for (int i = 0; i < imported; i++)
                h.Imported("/music/" + i + ".mp3", "S" + i);
            if (!freeLeft)
                Configuration.SetFreeAddSongOff();
        });
        // The balance changes after the first build, so the button is chosen again by the rebuild
        // below.
        CoreData.instance!.SetDiamonds(diamonds);
        w.List.BuidListNew();
        w.Step(2);
        Assert.Equal(shown, w.List.ShownUploadButton);
    }
}
