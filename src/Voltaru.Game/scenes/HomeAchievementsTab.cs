/*
 * Builds the achievements list as a parentless object tree and hands its parts to the components
 * that run it. Build makes the title and scroll view, asks Row for one hidden pattern row, then
 * stores that row, the scroll content and two status icons in an Achievements component. Row does
 * the same one level down: it fills the fields of an AchievementItem and ties the status button to
 * its Claim method. Icon stands apart and keeps no state; it maps a type to a sprite and falls
 * back to Gem.
 */
using System.Numerics;
using Voltaru.Engine;
using Voltaru.Engine.UI;
using Voltaru.Game.Kit;
using Voltaru.Game.Progress;
using Voltaru.Game.Progress.Screens;
using static Voltaru.Game.Scenes.ScreensStyle;

namespace Voltaru.Game.Scenes;

/// <summary>The achievements tab as the template "Prefabs/Achievements": a scrolling list of rows with progress and claim buttons.</summary>
public static class HomeAchievementsTab
{
    public const string Name = "Achievements";
    public const float RowHeight = 92f;

    public static GameObject Build()
    {
        var tab = UiFactory.CreateStretched(Name, null);
        Label("Title", tab, T("ACHIEVEMENTS"), new Vector2(0, 370), new Vector2(640, 80), 52, bold: true);
        // The banner-aware layout works on the child "ScrollView".
        var scroll = UiFactory.CreateScrollView("ScrollView", tab, Vector2.Zero, Vector2.Zero, vertical: true, contentHeight: 2000);
        var srt = scroll.GetComponent<RectTransform>()!;
        srt.Stretch();
        // Leaves the top 190 units of the tab uncovered for the title; the scroll area fills the
        // rest.
        srt.offsetMax = new Vector2(0, -190);
        var content = scroll.content!;
        var row = Row(content);
        // The row is the pattern kept in item, not an entry of its own, so it must not show in the
        // list.
        row.gameObject.SetActive(false);
        var tabs = tab.gameObject.AddComponent<Achievements>();
        tabs.item = row;
        tabs.container = content;
        tabs.lockIcon = Ring;
        tabs.unlockIcon = Gem;
        return tab.gameObject;
    }

    static AchievementItem Row(RectTransform content)
    {
        var card = CardPanel("Row", content, new Vector2(0, -RowHeight / 2 - 12), new Vector2(680, RowHeight), sprite: Rounded);
        var rt = card.rectTransform;
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1);
        // Moving the anchors to the top centre changes what the position is measured from, so it
        // is set again: -92 / 2 - 12 = -58 puts the card's centre 58 below the content's top and
        // leaves a 12 unit gap above it.
        rt.anchoredPosition = new Vector2(0, -RowHeight / 2 - 12);
        var item = card.gameObject.AddComponent<AchievementItem>();
        var badge = UiFactory.CreateImage("IconBg", card, new Vector2(-290, 0), new Vector2(68, 68), CardLight, Circle);
        badge.raycastTarget = false;
        item.icon = UiFactory.CreateImage("Icon", badge, Vector2.Zero, new Vector2(38, 38), Gold, Star);
        item.icon.raycastTarget = false;
        item.titleText = Label("Title", card, "", new Vector2(-50, 18), new Vector2(400, 40), 25, bold: true, alignment: TextAnchor.MiddleLeft);
        item.subText = Label("Sub", card, "", new Vector2(-60, -20), new Vector2(380, 32), 22, Cyan, alignment: TextAnchor.MiddleLeft);
        // The track spans x -250 to 30 in the same band as the "Sub" label, so showing both at
        // once makes them overlap.
        var track = UiFactory.CreateImage("Track", card, new Vector2(-110, -22), new Vector2(280, 14), new Color(1, 1, 1, 0.12f), Pill);
        track.raycastTarget = false;
        item.progressIcon = UiFactory.CreateImage("Fill", track, Vector2.Zero, new Vector2(280, 14), Cyan, Pill);
        item.progressIcon.type = ImageType.Filled;
        item.progressIcon.fillMethod = FillMethod.Horizontal;
        item.progressIcon.raycastTarget = false;
        // The fill is a child of the track, so switching this one object hides the whole bar.
        item.progressBar = track.gameObject;
        item.progressText = Label("Progress", card, "", new Vector2(90, -22), new Vector2(110, 30), 22, Muted, alignment: TextAnchor.MiddleLeft);
        var reward = UiFactory.CreateRect("Reward", card, new Vector2(185, 0), new Vector2(90, 60));
        GemIcon(reward, new Vector2(-26, 0), 30);
        item.diamondText = Label("Diamonds", reward, "", new Vector2(16, 0), new Vector2(60, 40), 28, Gold, bold: true, alignment: TextAnchor.MiddleLeft);
        var status = UiFactory.CreateButton("Status", card, new Vector2(285, 0), new Vector2(72, 72), Gold, null, item.Claim, Ring);
        status.transition = ButtonTransition.ColorTintAndScale;
        item.statusIcon = status.GetComponent<Image>();
        return item;
    }

    /// <summary>The icon of an achievement kind: stars for stars, a note for songs, and so on.</summary>
    public static Sprite Icon(AchievementType type) => type switch
    {
        AchievementType.STARS_1 or AchievementType.STARS_10 or AchievementType.STARS_ALL or AchievementType.HIGHEST_SCORE => Star,
        AchievementType.UNLOCK_SONG_5 or AchievementType.UNLOCK_SONG_10 or AchievementType.UNLOCK_SONG_ALL => Play,
        AchievementType.UNLOCK_BALL_5 or AchievementType.UNLOCK_BALL_10 or AchievementType.UNLOCK_BALL_ALL => Circle,
        AchievementType.UNLOCK_THEME_2 or AchievementType.UNLOCK_THEME_ALL => Ring,
        AchievementType.REVIVE_20 or AchievementType.REVIVE_50 => new Sprite("heart", SpriteShape.Heart),
        AchievementType.FB_SHARE or AchievementType.TWITTER_SHARE or AchievementType.LOGIN_1ST => new Sprite("hand", SpriteShape.Hand),
        _ => Gem,
    };
}
