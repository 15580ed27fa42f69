using System.Globalization;
using Voltaru.Engine;
using Voltaru.Engine.Net;
using Voltaru.Engine.UI;
using Voltaru.Game.Kit;

namespace Voltaru.Game.Social.Screens;

/// <summary>One row of the leaderboard popup: picture, name, score, and the rank on a medal or a plain badge.</summary>
public sealed class BoardItem : MonoBehaviour
{
    public Image? bg;
    public Image? avatarImage;
    public Text? nameText;
    public Text? scoreText;
    public Image? rankBg;
    public Text? rankText;

    /// <summary>The address of the picture last asked for by this row.</summary>
    public string photoUrl = "";

    /// <summary>Row tints: the player's own row, the others, and the medals of ranks 1 to 3 and the plain badge.</summary>
    public static readonly Color MeColor = new(0.45f, 0.22f, 0.85f, 1f);
    public static readonly Color OtherColor = new(0.12f, 0.10f, 0.26f, 0.96f);
    static readonly Color[] MedalColors = [new(1f, 0.82f, 0.25f, 1f), new(0.80f, 0.84f, 0.92f, 1f), new(0.85f, 0.52f, 0.28f, 1f), new(0.19f, 0.16f, 0.38f, 1f)];

    /// <summary>Tint of the default picture; a downloaded picture shows in its own colours.</summary>
    public static readonly Color AvatarTint = new(0.42f, 0.40f, 0.68f, 1f);

    /// <summary>The popup whose pictures the row uses.</summary>
    public BoardManager? board;

    public void Setup(UserEntry entry, string boardID)
    {
        var pictures = board;
        if (nameText != null)
            nameText.text = entry.name;
        int score = entry.scores != null && entry.scores.TryGetValue(boardID, out int s) ? s : 0;
        if (scoreText != null)
            scoreText.text = Util.Localized("SCORE_X").Replace("{0}", score.ToString(CultureInfo.InvariantCulture));
        if (rankText != null)
            rankText.text = "";
        long rank = entry.ranks.TryGetValue(boardID, out long r) ? r : 0;
        if (rankBg != null && pictures != null)
        {
            bool total = boardID == "Total";
            rankBg.sprite = rank switch
            {
                1 => total ? pictures.total_rank1 : pictures.song_rank1,
                2 => total ? pictures.total_rank2 : pictures.song_rank2,
                3 => total ? pictures.total_rank3 : pictures.song_rank3,
                _ => pictures.rankBgDefault,
            };
            rankBg.color = MedalColors[rank is >= 1 and <= 3 ? rank - 1 : 3];
        }
        if (rank is < 1 or > 3 && rankText != null)
            rankText.text = rank.ToString(CultureInfo.InvariantCulture);
        if (!string.IsNullOrEmpty(entry.photoUrl))
            StartCoroutine(UpdateProfilePhoto(entry.photoUrl));
        else
            ShowDefaultPicture();
        var me = CoreUser.instance?.user;
        if (me != null && entry.auId == me.auId)
        {
            if (bg != null)
            {
                bg.sprite = pictures?.bgMe;
                bg.color = MeColor;
            }
            if (nameText != null)
                nameText.color = Color.white;
            if (scoreText != null)
                scoreText.color = Color.white;
        }
        else
        {
            if (bg != null)
            {
                bg.sprite = pictures?.bgDefault;
                bg.color = OtherColor;
            }
            var tint = rankText != null ? rankText.color : Color.white;
            if (nameText != null)
                nameText.color = tint;
            if (scoreText != null)
                scoreText.color = tint with { a = 0.7f };
        }
    }

    /// <summary>The player's fixed row: "--" for rank and score while the score is below 1, and for the rank while the player is not on the list.</summary>
    public void SetupMe(long rank, int score, string? url)
    {
        if (scoreText != null)
            scoreText.text = Util.Localized("SCORE_X").Replace("{0}", score < 1 ? "--" : score.ToString(CultureInfo.InvariantCulture));
        if (rankText != null)
            rankText.text = score < 1 || rank < 1 ? "--" : rank.ToString(CultureInfo.InvariantCulture);
        if (!string.IsNullOrEmpty(url) && gameObject.activeInHierarchy)
            StartCoroutine(UpdateProfilePhoto(url));
        else
            ShowDefaultPicture();
    }

    void ShowDefaultPicture()
    {
        if (avatarImage == null)
            return;
        avatarImage.sprite = board?.avatarDefault;
        avatarImage.color = AvatarTint;
    }

    /// <summary>Download the picture once per address and show it cut to a circle; any failure keeps the default picture.</summary>
    public IEnumerator<object?> UpdateProfilePhoto(string url)
    {
        if (url == photoUrl)
            yield break;
        photoUrl = url;
        ShowDefaultPicture();
        var request = WebRequest.GetTexture(url).Send();
        yield return request;
        if (request.error != null || request.texture == null || avatarImage == null || url != photoUrl)
            yield break;
        try
        {
            var round = Util.RoundTexture(request.texture);
            if (round != null)
            {
                avatarImage.sprite = Sprite.Create(round, "avatar");
                avatarImage.color = Color.white;
            }
        }
        catch (Exception ex)
        {
            Log.Warning("Voltaru BoardItem.UpdateProfilePhoto: " + ex.Message);
        }
    }
}
