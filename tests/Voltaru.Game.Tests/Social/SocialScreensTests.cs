/*
 * Drives the social parts of Home while no leaderboard service answers: the header, the board
 * popup with its tabs and sign-in panel, sharing, outgoing links and the loading of the social
 * settings. Each test builds a `HomeWorld`, acts through the screens or the `SocialManager`, steps
 * some frames and reads the texts or what the test device recorded. The popup and the managers are
 * reached through static instances, so frames must pass between opening or closing a popup and
 * looking at `BoardManager.instance`.
 */
using Voltaru.Engine;
using Voltaru.Engine.Services;
using Voltaru.Engine.Storage;
using Voltaru.Game.Kit;
using Voltaru.Game.Social;
using Voltaru.Game.Social.Screens;
using Voltaru.Game.Tests.Home;

namespace Voltaru.Game.Tests.Social;

/// <summary>The shipped Home without a leaderboard service: the header, the popup's sign-in panel, sharing and links.</summary>
public sealed class SocialScreensTests
{
    [Fact]
    public void Without_a_service_the_header_and_the_popup_say_the_scores_stay_local()
    {
        using var w = new HomeWorld();
        var header = LeaderBoardUI.instance;
        Assert.NotNull(header);
        Assert.Equal("Offline: scores stay on this PC", header!.titleText!.text);
        header.ShowTotal_Click();
        w.Step(3);
        var popup = BoardManager.instance!;
        Assert.True(popup.facebookLogin!.activeSelf);
        // The button's parent is checked, so the whole group around the friends button has to be
        // hidden.
        Assert.False(popup.friendButton!.transform.parent!.gameObject.activeSelf);
        Assert.Equal("The leaderboard service cannot be reached", popup.signInMessage!.text);
        // A sign-in asked for anyway says the same and makes no record.
        w.Game.Host.Input.Type("Ana");
        w.Step();
        // The field did not have the focus yet, so the typed name must not land in it.
        Assert.Equal("", popup.nameEntry!.text);
        popup.nameEntry.Focus();
        // The backspace removes the last letter of "Ana" and the x follows, which leaves "Anx".
        w.Game.Host.Input.Type("Ana\bx");
        w.Step(2);
        Assert.Equal("Anx", popup.nameEntry.text);
        popup.FacebookLogin_Click();
        w.Step(2);
        Assert.Null(CoreUser.instance!.user);
        Assert.Equal("The leaderboard service cannot be reached", popup.signInMessage.text);
        // Neither the header nor the top bar's button opens a second popup.
        header.ShowTotal_Click();
        // The popup is still open here, so this call has to leave the present one in place.
        w.Home.ShowLeaderBoard();
        w.Step(2);
        Assert.Same(popup, BoardManager.instance);
        Assert.True(popup.facebookLogin.activeSelf);
    }

    [Fact]
    public void The_top_bar_button_opens_the_total_board_and_a_song_row_its_own()
    {
        // The best score is stored under "bestscore" plus the song's file name. The board opened
        // from the song's row shows it as the player's score, under an id without the ".mp3"
        // ending.
        using var w = new HomeWorld(_ => PlayerPrefs.SetInt("bestscoreNeon Tide.mp3", 140));
        w.Home.ShowLeaderBoard();
        w.Step(3);
        var popup = BoardManager.instance!;
        Assert.Equal(("Total", "Leaderboard"), (popup.boardID, popup.titleText!.text));
        popup.Close();
        // An open popup keeps a second one from opening, so the song's board is asked for only
        // once the first is gone.
        Assert.True(w.RunUntil(() => BoardManager.instance == null, 3));
        w.Row("Neon Tide.mp3").ShowBoard();
        w.Step(3);
        popup = BoardManager.instance!;
        Assert.Equal(("Neon Tide", "Neon Tide", 140), (popup.boardID, popup.titleText!.text, popup.myScore));
    }

    [Fact]
    public void The_friends_tab_ranks_the_player_with_a_medal_and_the_fixed_row()
    {
        using var w = new HomeWorld();
        var core = CoreUser.instance!;
        // Putting a user into `CoreUser` directly stands for a finished sign-in, so the popup
        // skips its sign-in panel and the friends tab can be tested without a service.
        core.user = new UserEntry { auId = "me", name = "Me" };
        core.user.scores!["Total"] = 120;
        core.friendList.Add(new UserEntry { auId = "f1", name = "Fay", scores = new() { ["Total"] = 300 } });
        core.friendList.Add(new UserEntry { auId = "f2", name = "Gus", scores = new() { ["Total"] = 80 } });
        core.friendList.Add(new UserEntry { auId = "f3", name = "Hal", scores = new() { ["Total"] = 40 } });
        // Called once the list is complete, as the end of a friends download would be.
        core.CompletedLoadFriend();
        LeaderBoardUI.ShowBoard("Total", 120);
        w.Step(3);
        var popup = BoardManager.instance!;
        Assert.False(popup.facebookLogin!.activeSelf);
        // Rows that are switched off are left out, so the count and order below are those the
        // player sees.
        var rows = popup.boardItems.Where(r => r.gameObject.activeSelf).ToList();
        // The player is sorted in among the friends by total score: 300, 120, 80, 40.
        Assert.Equal(["Fay", "Me", "Gus", "Hal"], rows.Select(r => r.nameText!.text));
        Assert.Same(popup.total_rank2, rows[1].rankBg!.sprite);
        Assert.Equal(Color.white, rows[1].nameText!.color);
        // Fourth place is past the medals, so the row shows its number on the default background.
        Assert.Equal("4", rows[3].rankText!.text);
        Assert.Same(popup.rankBgDefault, rows[3].rankBg!.sprite);
        // The list's height is 200 plus 105 for each of the four rows, 620 in all.
        Assert.Equal(200 + 105 * 4, popup.container!.sizeDelta.Y);
        // The fixed row repeats the player's own rank and score.
        Assert.Equal("2", popup.boardItemMe!.rankText!.text);
        Assert.Equal("Score: 120", popup.boardItemMe.scoreText!.text);
        // One frame later each row sits 105 units below the one before it.
        Assert.Equal(105f, rows[0].transform.localPosition.Y - rows[1].transform.localPosition.Y, 3);

        // Offline, the global tab says so instead of loading for ever.
        popup.ShowGlobalBoard();
        w.Step(2);
        Assert.False(popup.loading!.activeSelf);
        Assert.True(popup.emptyState!.activeSelf);
        Assert.Equal("The leaderboard service cannot be reached", popup.emptyState.transform.Find("Text")!.gameObject.GetComponent<Voltaru.Engine.UI.Text>()!.text);
        // The header still shows the rank from the friends list after the global tab came up
        // empty.
        Assert.Equal("2", LeaderBoardUI.instance!.profileText!.text);
    }

    [Fact]
    public void A_share_saves_the_picture_copies_the_message_and_names_the_file_in_a_toast()
    {
        using var w = new HomeWorld();
        var social = SocialManager.Instance!;
        // The default message contains a link from the settings, so they have to be loaded before
        // sharing.
        Assert.True(w.RunUntil(() => social.GetLinkGame().Length > 0, 5), "the social settings did not load");
        string? shared = null;
        SocialManager.Shared += f => shared = f;
        var picture = Path.Combine(Application.persistentDataPath, "screenshot.png");
        File.WriteAllBytes(picture, PlaceholderPng.Encode(4, 4, 1, 2, 3));

        // Empty texts bring in the default subject and message checked below.
        social.ShareNative(picture, "", "");
        // Made while the first share is still running, so it is dropped: the device must end up
        // with a single share that carries the first call's texts.
        social.ShareNative(picture, "second", "ignored while the first runs");
        w.Step(3);
        var share = Assert.Single(w.Game.Device.Shares);
        Assert.Equal(picture, share.FilePath);
        Assert.Equal("Voltaru", share.Subject);
        Assert.Equal("Join with me and play Voltaru at here " + social.GetLinkDeveloper(), share.Text);
        Assert.Equal([share.Text], w.Game.Device.Clipboard);
        Assert.Contains(w.Game.Device.Toasts, t => t.Text.Contains("screenshot.png", StringComparison.Ordinal));
        Assert.Equal(picture, shared);

        // Without a file the screen is captured first.
        social.ShareNative("", "hi", "t");
        // One frame more than for the share above, which had its picture ready.
        w.Step(4);
        Assert.EndsWith("CaptureScreen.png", w.Game.Device.Shares[^1].FilePath, StringComparison.Ordinal);
    }

    [Fact]
    public void Links_open_through_the_device_and_a_tweet_reports_the_return()
    {
        using var w = new HomeWorld();
        var social = SocialManager.Instance!;
        Assert.True(w.RunUntil(() => social.GetLinkGame().Length > 0, 5));
        social.OpenWebsite();
        social.ContactUs();
        // Indices 0 and 1 also show that nothing was opened before these two calls.
        Assert.Equal(social.socialSettingInfo.linkWebsite, w.Game.Device.OpenedAddresses[0]);
        // "%20%5B" is an escaped space and an opening bracket, so the subject goes on after the
        // game's name.
        Assert.StartsWith("mailto:" + social.socialSettingInfo.emailContact + "?subject=Voltaru%20%5B", w.Game.Device.OpenedAddresses[1], StringComparison.Ordinal);
        // Spaces become "%20" and not "+", as the mail subject and the tweet text need.
        Assert.Equal("a%20b%20c", SocialManager.EscapeURL("a b c"));

        int returned = 0;
        SocialManager.ShareReturned += () => returned++;
        Assert.True(social.OpenTweet("Play it"));
        Assert.StartsWith("https://twitter.com/intent/tweet?url=", w.Game.Device.OpenedAddresses[^1], StringComparison.Ordinal);
        Assert.EndsWith("&text=Play%20it", w.Game.Device.OpenedAddresses[^1], StringComparison.Ordinal);
        // Losing the focus and getting it back counts as the return from the browser. The second
        // gain has no loss before it and must not be reported again, so the count stays at 1.
        w.Game.Runtime.NotifyFocus(false);
        w.Game.Runtime.NotifyFocus(true);
        w.Game.Runtime.NotifyFocus(true);
        Assert.Equal(1, returned);
    }

    [Fact]
    public void Unreadable_social_settings_keep_the_record_and_a_missing_file_falls_back_to_the_built_in_copy()
    {
        using var w = new HomeWorld();
        var social = SocialManager.Instance!;
        Assert.True(w.RunUntil(() => social.GetLinkGame().Length > 0, 5));
        var before = social.socialSettingInfo;
        Assert.False(social.ReadSettings("{ not json"));
        // The same object, not just equal values: text that cannot be parsed must leave the loaded
        // record untouched.
        Assert.Same(before, social.socialSettingInfo);

        var fresh = new GameObject("Other").AddComponent<SocialManager>();
        // The folder does not exist, so the read itself fails, unlike the broken JSON above, which
        // was read but not understood. This failure leads to the built-in copy.
        fresh.urlConfigSocial = WebRequestFileUrl(Path.Combine(w.Game.Root, "nowhere", SocialManager.SettingsFileName));
        Assert.True(w.RunUntil(() => fresh.GetLinkGame().Length > 0, 5), "the built-in settings were not used");
        Assert.Equal(before.linkWebsite, fresh.socialSettingInfo.linkWebsite);
    }

    /// <summary>
    /// Turns a local path into an escaped file address, the form `urlConfigSocial` takes.
    /// </summary>
    static string WebRequestFileUrl(string path) => new Uri(path).AbsoluteUri;
}
