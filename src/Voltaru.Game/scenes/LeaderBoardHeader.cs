using System.Numerics;
using Voltaru.Engine;
using Voltaru.Engine.UI;
using Voltaru.Game.Shell;
using Voltaru.Game.Social;
using Voltaru.Game.Social.Screens;
using static Voltaru.Game.Scenes.ScreensStyle;

namespace Voltaru.Game.Scenes;

/// <summary>
/// The leaderboard header of the home screen: a strip under the current-song card with the player's picture and
/// overall rank, the sign-in invitation (or the offline note) and the button that opens the "Total" board. The
/// song list below it moves down by the strip's height.
/// </summary>
public static class LeaderBoardHeader
{
    public const float Height = 96f;

    /// <summary>Put the header into the song screen of <paramref name="home"/>.</summary>
    public static LeaderBoardUI? Attach(HomeManager home)
    {
        var tab = home.homeContainer?.transform;
        var list = tab?.Find("SongList")?.gameObject.GetComponent<RectTransform>();
        if (tab == null || list == null)
        {
            Log.Warning("Voltaru LeaderBoardHeader.Attach: no song screen to put the header in");
            return null;
        }
        float top = -list.offsetMax.Y;
        list.offsetMax = list.offsetMax with { Y = -(top + Height) };

        var strip = UiFactory.CreateButton("LeaderBoardUI", tab, Vector2.Zero, new Vector2(HomeSongsTab.RowWidth, Height - 12), Card, null, null, Rounded);
        strip.transition = ButtonTransition.ColorTintAndScale;
        var rt = strip.GetComponent<RectTransform>()!;
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1);
        rt.pivot = new Vector2(0.5f, 1);
        rt.anchoredPosition = new Vector2(0, -top);
        var header = strip.gameObject.AddComponent<LeaderBoardUI>();
        strip.onClick.AddListener(header.ShowTotal_Click);

        var frame = UiFactory.CreateImage("ProfileFrame", strip, new Vector2(-270, 0), new Vector2(70, 70), CardLight, Circle);
        frame.raycastTarget = false;
        header.profileImage = UiFactory.CreateImage("Profile", frame, Vector2.Zero, new Vector2(62, 62), Cyan with { a = 0.6f }, Circle);
        header.profileImage.raycastTarget = false;
        header.titleText = Label("Title", strip, "", new Vector2(-5, 14), new Vector2(420, 34), 20, bold: true, alignment: TextAnchor.MiddleLeft);
        header.diamondText = Label("Diamonds", strip, "", new Vector2(-5, -18), new Vector2(420, 28), 19, Muted, alignment: TextAnchor.MiddleLeft);
        var rank = UiFactory.CreateImage("RankPanel", strip, new Vector2(260, 0), new Vector2(100, 70), CardLight, Rounded);
        rank.raycastTarget = false;
        UiFactory.CreateImage("Icon", rank, new Vector2(0, 16), new Vector2(24, 24), Gold, Star).raycastTarget = false;
        header.profileText = Label("Rank", rank, "--", new Vector2(0, -12), new Vector2(96, 32), 26, Color.white, bold: true);
        return header;
    }
}
