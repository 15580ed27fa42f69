/*
 * Fills the home screen's header from CoreUser and opens the leaderboard popup. Awake registers
 * the component as the current header, and Start then hooks the user's login event and draws a
 * photo or rank that is already there. Login and language events both lead to LanguageHasChanged,
 * which rewrites the texts and asks again for a missing photo. The rank has its own path,
 * FriendLoadedTrigger. Image and text fields may be unset, so each is checked before use.
 */
using System.Globalization;
using Voltaru.Engine;
using Voltaru.Engine.Net;
using Voltaru.Engine.UI;
using Voltaru.Game.Audio;
using Voltaru.Game.Content;
using Voltaru.Game.Kit;
using Voltaru.Game.Progress;

namespace Voltaru.Game.Social.Screens;

/// <summary>
/// The leaderboard header on the home screen: the player's picture and overall rank, an invitation to sign in
/// (or, without a service, the note that scores stay on this computer); a press opens the "Total" board.
/// </summary>
public sealed class LeaderBoardUI : MonoBehaviour, ILeaderBoardHeader
{
    public Image? profileImage;
    public Text? profileText;
    public Text? titleText;
    public Text? diamondText;

    /// <summary>
    /// The object hooked in Start, kept so that OnDestroy detaches from that same one even if
    /// CoreUser.instance has changed since.
    /// </summary>
    CoreUser? subscribed;

    public static LeaderBoardUI? instance
    {
        get => ServiceRegistry.Find<LeaderBoardUI>();
        set => ServiceRegistry.SetCurrent(value);
    }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (subscribed != null)
            subscribed.onLogged -= LanguageHasChanged;
        // A newer header may have registered itself already; its registration must survive this
        // one's end.
        if (instance == this)
            instance = null;
    }

    protected override void Start()
    {
        subscribed = CoreUser.instance;
        if (subscribed != null)
            subscribed.onLogged += LanguageHasChanged;
        var user = subscribed?.user;
        if (user == null)
            return;
        SetProfilePhoto(user.photoUrl);
        // Friends may have loaded before this header started, so the rank is written now instead
        // of waiting for a trigger.
        if (subscribed!.loadedFriend)
            FriendLoadedTrigger();
    }

    protected override void OnEnable()
    {
        LocalizationManager.OnLanguageChange += LanguageHasChanged;
        // Language changes are not heard while disabled, so the texts are redone on each enable.
        LanguageHasChanged();
    }

    protected override void OnDisable() => LocalizationManager.OnLanguageChange -= LanguageHasChanged;

    /// <summary>Opens the popup on a board unless one is already open.</summary>
    public static void ShowBoard(string boardID, int yourScore)
    {
        if (BoardManager.instance != null)
            return;
        Util.ShowPopUp("LeaderBoard")?.GetComponentInChildren<ILeaderBoard>(true)?.SetupBoard(boardID, yourScore);
    }

    /// <summary>The header's button: the "Total" board with the sum of the best scores.</summary>
    public void ShowTotal_Click()
    {
        if (SoundManager.instance != null)
            SoundManager.instance.PlayGameButton();
        int total = CoreData.TotalBestScore();
        // The sum is stored even when ShowBoard then returns early because a popup is open.
        CoreData.SetBestScore(total, "Total");
        ShowBoard("Total", total);
    }

    public void SetProfilePhoto(string? url)
    {
        if (profileImage == null)
            return;
        if (!string.IsNullOrEmpty(url))
        {
            StartCoroutine(HeaderPicture(url));
            return;
        }
        profileImage.gameObject.SetActive(true);
        var egg = profileImage.transform.parent?.Find("EventEgg");
        // The egg goes 80 units below the picture: a picture at y 100 puts it at y 20. The
        // position is set from the picture, not added to, so repeated calls don't move it further.
        if (egg != null)
            egg.localPosition = profileImage.transform.localPosition - new System.Numerics.Vector3(0, 80, 0);
    }

    IEnumerator<object?> HeaderPicture(string url)
    {
        var request = WebRequest.GetTexture(url).Send();
        yield return request;
        // The image is checked again because it can go away during the download. On failure the
        // header stays as it was.
        if (request.error != null || request.texture == null || profileImage == null)
            yield break;
        profileImage.sprite = Sprite.Create(request.texture, "profile");
        profileImage.color = Color.white;
        profileImage.gameObject.SetActive(true);
        var parent = profileImage.transform.parent;
        var parentImage = parent?.gameObject.GetComponent<Image>();
        if (parentImage != null)
            parentImage.enabled = true;
        var grand = parent?.parent?.gameObject.GetComponent<Image>();
        if (grand != null)
            grand.color = Color.white;
    }

    public void FriendLoadedTrigger()
    {
        var user = CoreUser.instance?.user;
        if (profileText == null || user == null)
            return;
        long rank = user.GetMyRank("Total");
        // Only ranks from 1 up are shown: 12 gives "12", while 0 or less gives "--".
        profileText.text = rank > 0 ? rank.ToString(CultureInfo.InvariantCulture) : "--";
    }

    public void LanguageHasChanged()
    {
        var user = CoreUser.instance?.user;
        if (titleText != null)
            titleText.text = user != null ? Util.Localized("SHARE_YOUR_FRIENDS") : Util.Localized(CoreUser.online ? "LOGIN_DESC" : "LEADERBOARD_LOCAL");
        if (diamondText != null)
        {
            // Without a user, each "10" in the localized text becomes "20"; a text without "10" is
            // shown unchanged.
            diamondText.text = user != null ? user.name : Util.Localized("GET_FREE_X_DIAMONDS").Replace("10", "20");
            diamondText.gameObject.SetActive(user != null || CoreUser.online);
        }
        // Asks for the photo only while the sprite has no texture, so a language change doesn't
        // download a picture that is already shown.
        if (user != null && profileImage != null && !string.IsNullOrEmpty(user.photoUrl) && profileImage.sprite?.texture == null)
            SetProfilePhoto(user.photoUrl);
    }

    public void FacebookLogin_Click() => ShowTotal_Click();
}
