using System.Numerics;
using Voltaru.Engine;
using Voltaru.Engine.UI;
using Voltaru.Game.Kit;
using Voltaru.Game.Progress;
using Voltaru.Game.Run;
using static Voltaru.Game.Scenes.ScreensStyle;

namespace Voltaru.Game.Scenes;

/// <summary>
/// The new-challenge popup as the template "Prefabs/Challenge", opened when the achievements report the new
/// challenge reached.
/// </summary>
public static class ChallengePopup
{
    /// <summary>Name of the popup and of its template under the popup folder.</summary>
    public const string Name = "Challenge";

    /// <summary>Register the template with the current runtime and open the popup whenever the new challenge is reached.</summary>
    public static void Register()
    {
        Runtime.Current.Resources.RegisterTemplate(Util.PopupFolder + Name, Build);
        AchievementObj.ChallengeReached -= Open;
        AchievementObj.ChallengeReached += Open;
    }

    static void Open(AchievementObj reached) => Util.ShowPopUp(Name);

    static GameObject Build()
    {
        var root = PopupRoot(Name);
        var bg = Dim(root);
        var size = new Vector2(620, 560);
        var window = CardPanel("Window", root, Vector2.Zero, size);
        UiFactory.CreateImage("Accent", window, new Vector2(0, size.Y / 2 - 10), new Vector2(size.X - 120, 6), Gold, Pill).raycastTarget = false;
        var popup = root.gameObject.AddComponent<Challenge>();
        popup.bg = bg;
        popup.animate = PopUpAnimate.SLIDEDOWN;
        popup.destroyOnClose = true;
        Label("Title", window, T("NEW_CHALLENGE"), new Vector2(0, 200), new Vector2(560, 70), 46, Gold, bold: true);
        // Three lanes, the middle one lit: the look of the sections the challenge brings.
        for (int i = 0; i < 3; i++)
            UiFactory.CreateImage("Lane" + i, window, new Vector2(-130 + i * 130, 90), new Vector2(100, 60), i == 1 ? Cyan : CardLight, Rounded).raycastTarget = false;
        popup.desc = Label("Desc", window, "", new Vector2(0, -30), new Vector2(540, 130), 32, Muted);
        PillButton("OkButton", window, new Vector2(0, -190), new Vector2(300, 96), Magenta, T("OK")).onClick.AddListener(popup.Close);
        return root.gameObject;
    }
}
