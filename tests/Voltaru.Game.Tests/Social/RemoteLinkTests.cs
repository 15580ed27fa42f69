/*
 * Checks which addresses from outside reach the player's device. The first two tests serve a
 * settings record from a `LoopbackServer`, point a new `SocialManager` at it and wait until it has
 * settled, then read its fields, the opened addresses and the log. The last one gives picture
 * addresses straight to a `LeaderboardClient`.
 */
using System.Text;
using Voltaru.Engine;
using Voltaru.Game.Content;
using Voltaru.Game.Social;
using Voltaru.Game.Tests.Home;
using Voltaru.Game.Tests.Support;

namespace Voltaru.Game.Tests.Social;

/// <summary>What a downloaded social settings record and the leaderboard service may make the game open.</summary>
public sealed class RemoteLinkTests
{
    /// <summary>
    /// Builds a settings record as JSON. The arguments go in unescaped, so they must not contain
    /// quotes or backslashes. The developer and Twitter links are fixed and valid, which gives the
    /// tests something that must survive beside the refused fields.
    /// </summary>
    static string Record(string website, string facebook, string contact, string store) => $$"""
        { "_storeGameInfos": [ { "_storePublishType": 1, "_urlGameOnStore": "{{store}}", "_urlDeveloperOnStore": "https://dev.example.org/" } ],
          "emailContact": "{{contact}}", "linkWebsite": "{{website}}", "linkFacebookPage": "{{facebook}}",
          "linkTwitter": "https://twitter.example.org/voltaru", "googlePageLink": null }
        """;

    [Fact]
    public void A_downloaded_record_keeps_only_web_links_and_a_plain_contact_and_never_opens_a_local_file()
    {
        using var w = new HomeWorld();
        using var server = new LoopbackServer();
        server.Serve("/data/" + SocialManager.SettingsFileName,
            Record("file:///etc/passwd", "javascript:alert(1)", "help@example.org?attach=/etc/passwd", "FILE:///home"));
        var social = new GameObject("Served").AddComponent<SocialManager>();
        social.urlConfigSocial = server.Url("/data/" + SocialManager.SettingsFileName);
        // The Twitter link is valid and known in advance, so its arrival shows that the served
        // record was read. The refused fields end up empty and could not show that.
        Assert.True(w.RunUntil(() => social.socialSettingInfo.linkTwitter == "https://twitter.example.org/voltaru", 5), "the served record was not read");

        Assert.Equal("", social.socialSettingInfo.linkWebsite);
        Assert.Equal("", social.socialSettingInfo.linkFacebookPage);
        // Null in the record, yet read back as an empty string like the refused links.
        Assert.Equal("", social.socialSettingInfo.googlePageLink);
        Assert.Equal("", social.socialSettingInfo.emailContact);
        Assert.Equal("", social.GetLinkGame());
        Assert.Equal("https://dev.example.org/", social.GetLinkDeveloper());
        // Counted before the five calls, none of which may add an address.
        int opened = w.Game.Device.OpenedAddresses.Count;
        social.OpenWebsite();
        social.OpenLinkFacebookPage();
        social.OpenGooglePage();
        social.ContactUs();
        social.OpenRateGame();
        Assert.Equal(opened, w.Game.Device.OpenedAddresses.Count);
        // Comes from the same record, which shows that fields are refused one by one and not the
        // record as a whole.
        social.OpenLinkDeveloper();
        Assert.Equal("https://dev.example.org/", w.Game.Device.OpenedAddresses[^1]);
        Assert.Contains(w.Logs.Errors, e => e.Contains("linkWebsite 'file:///etc/passwd' is not an http or https address", StringComparison.Ordinal));
        Assert.Contains(w.Logs.Errors, e => e.Contains("emailContact", StringComparison.Ordinal) && e.Contains("not a plain mail address", StringComparison.Ordinal));

        // A plain contact still makes the mail form.
        Assert.True(social.ReadSettings(Record("https://ok.example.org/", "", "help@example.org", "")));
        social.ContactUs();
        Assert.StartsWith("mailto:help@example.org?subject=", w.Game.Device.OpenedAddresses[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void A_record_larger_than_the_text_cap_is_refused_while_reading_and_the_built_in_copy_is_used()
    {
        using var w = new HomeWorld();
        using var server = new LoopbackServer();
        var huge = new StringBuilder(Record("https://huge.example.org/", "", "", ""));
        // Position 1 is just behind the opening brace, so the text stays valid JSON and can only
        // be refused for its size. The padding alone is as long as the cap, and the rest of the
        // record takes it over.
        huge.Insert(1, "\"pad\": \"" + new string('x', (int)RemoteFilesData.MaxTextFileBytes) + "\", ");
        server.Serve("/data/" + SocialManager.SettingsFileName, huge.ToString());
        var builtIn = SocialManager.Instance!;
        // The scene's own manager must have loaded first, since its website link is the value to
        // compare with.
        Assert.True(w.RunUntil(() => builtIn.GetLinkGame().Length > 0, 5));

        var social = new GameObject("Served").AddComponent<SocialManager>();
        social.urlConfigSocial = server.Url("/data/" + SocialManager.SettingsFileName);
        // The served record has an empty store link, so a game link with any text can only come
        // from the built-in copy.
        Assert.True(w.RunUntil(() => social.GetLinkGame().Length > 0, 10), "the built-in settings were not used");
        Assert.Equal(builtIn.socialSettingInfo.linkWebsite, social.socialSettingInfo.linkWebsite);
        Assert.Contains(w.Logs.Lines, l => l.Message.Contains("SocialManager.FetchSettings: File too large", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("https://cdn.example.org/a.png", "https://cdn.example.org/a.png")]
    [InlineData("/v1/avatars/7.png", "http://board.example.org/api/v1/avatars/7.png")]
    [InlineData("file:///etc/passwd", "")]
    [InlineData("FILE:///home/player/.ssh/id_rsa", "")]
    [InlineData("javascript:alert(1)", "")]
    public void A_picture_the_service_names_is_fetched_only_from_the_web(string photoUrl, string expected)
    {
        // The service lives below "/api/". A picture path with a leading slash is still joined to
        // that base, where plain URI resolution would drop "/api". Schemes other than http and
        // https give an empty string.
        using var client = new LeaderboardClient(new Uri("http://board.example.org/api/"));
        Assert.Equal(expected, client.ResolvePicture(photoUrl));
    }
}
