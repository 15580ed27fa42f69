using Voltaru.Engine;
using Voltaru.Engine.Storage;
using Voltaru.Game.Content;
using Voltaru.Game.Kit;

namespace Voltaru.Game.Social;

/// <summary>
/// The desktop's sign-in: a name chosen by the player makes an account on the leaderboard service; the account
/// id, profile path, friend code and token are kept in the preferences (the token is never logged), so the next
/// start signs in again without asking. The friends and the global boards are read from the service.
/// </summary>
public sealed partial class CoreUser
{
    public const string AccountPreference = "leaderboard_auid";
    public const string ProfilePreference = "leaderboard_profile";
    public const string NamePreference = "leaderboard_name";
    public const string PhotoPreference = "leaderboard_photo";
    public const string FriendCodePreference = "leaderboard_friend_code";

    /// <summary>Longest display name the service takes.</summary>
    public const int MaxNameLength = 40;

    bool signingIn;
    bool loadingFriends;

    /// <summary>Raised when a sign-in fails, with the text to show.</summary>
    public event Action<string>? onSignInFailed;

    /// <summary>True when a leaderboard service is set: sign-in, friends and global boards are available.</summary>
    public static bool online => LeaderboardService.Client != null;

    /// <summary>The player's own friend code, to give to a friend; empty before a sign-in.</summary>
    public static string friendCode => PlayerPrefs.GetString(FriendCodePreference, "");

    public bool isSigningIn => signingIn;

    protected override void Start()
    {
        if (instance == this)
            RestoreAccount();
    }

    /// <summary>An account kept from an earlier sign-in becomes the player's record; the friends are loaded.</summary>
    void RestoreAccount()
    {
        if (!online || user != null)
            return;
        string auId = PlayerPrefs.GetString(AccountPreference, "");
        string token = PlayerPrefs.GetString(HttpScoreTransport.TokenPreference, "");
        if (auId.Length == 0 || token.Length == 0)
            return;
        user = new UserEntry
        {
            auId = auId,
            name = PlayerPrefs.GetString(NamePreference, ""),
            profileKey = PlayerPrefs.GetString(ProfilePreference, "/Users/" + auId),
            photoUrl = PlayerPrefs.GetString(PhotoPreference, ""),
        };
        StartCoroutine(AfterSignIn(saveScores: false));
    }

    /// <summary>Sign up on the service under <paramref name="name"/> (trimmed, 1–40 characters).</summary>
    public void SignIn(string? name)
    {
        name = (name ?? "").Trim();
        if (signingIn || user != null)
            return;
        if (!online)
        {
            onSignInFailed?.Invoke(Util.Localized("LEADERBOARD_OFFLINE"));
            return;
        }
        if (name.Length == 0 || name.Length > MaxNameLength)
        {
            onSignInFailed?.Invoke(Util.Localized("NAME_INVALID"));
            return;
        }
        StartCoroutine(SignUpTask(name));
    }

    IEnumerator<object?> SignUpTask(string name)
    {
        signingIn = true;
        var task = LeaderboardService.Client!.SignUpAsync(name);
        yield return new WaitUntil(() => task.IsCompleted);
        signingIn = false;
        var answer = task.Result;
        if (!answer.Ok || answer.Value == null || answer.Value.auId.Length == 0 || answer.Value.token.Length == 0)
        {
            Log.Error("Voltaru CoreUser.SignIn ex: " + (answer.Error ?? "no account in the answer"));
            onSignInFailed?.Invoke(Util.Localized("SIGN_IN_FAILED"));
            yield break;
        }
        var account = answer.Value;
        PlayerPrefs.SetString(AccountPreference, account.auId);
        PlayerPrefs.SetString(HttpScoreTransport.TokenPreference, account.token);
        PlayerPrefs.SetString(ProfilePreference, account.profileKey);
        PlayerPrefs.SetString(NamePreference, account.name);
        PlayerPrefs.SetString(PhotoPreference, account.photoUrl);
        PlayerPrefs.SetString(FriendCodePreference, account.friendCode);
        PlayerPrefs.Save();
        Log.Info("Voltaru CoreUser.SignIn: signed in as " + Log.Quote(account.name) + " (" + account.auId + ")");
        user = new UserEntry { auId = account.auId, name = account.name, profileKey = account.profileKey, photoUrl = account.photoUrl };
        yield return AfterSignIn(saveScores: true);
    }

    /// <summary>The token reaches the transport, the local bests become the record's scores (written after a sign-up), then the friends load.</summary>
    IEnumerator<object?> AfterSignIn(bool saveScores)
    {
        (transport as HttpScoreTransport)?.Refresh();
        RaiseLogged();
        if (saveScores)
            yield return UpdateMyScores();
        else
        {
            while (RemoteFilesData.instance == null || RemoteFilesData.instance.songList.Count == 0)
                yield return null;
            if (user != null)
                user.scores = LocalBoardScores();
        }
        LoadFriends();
    }

    /// <summary>Fetch the friends of the signed-in player; the load ends in <see cref="CompletedLoadFriend"/>, also when the service cannot be reached.</summary>
    public void LoadFriends()
    {
        if (user == null || !online || loadingFriends)
            return;
        StartCoroutine(LoadFriendsTask());
    }

    IEnumerator<object?> LoadFriendsTask()
    {
        loadingFriends = true;
        var task = LeaderboardService.Client!.FriendsAsync(Token);
        yield return new WaitUntil(() => task.IsCompleted);
        loadingFriends = false;
        var answer = task.Result;
        if (answer.Ok && answer.Value != null)
        {
            friendList = answer.Value;
            // Ranks among the friends change with the list.
            user?.ranks.Clear();
        }
        else
        {
            Log.Warning("Voltaru CoreUser.LoadFriends: the friends stay as they were: " + answer.Error);
        }
        CompletedLoadFriend();
    }

    /// <summary>Befriend the owner of <paramref name="code"/>; <paramref name="done"/> gets null on success or the text to show.</summary>
    public void AddFriend(string? code, Action<string?> done)
    {
        code = (code ?? "").Trim();
        if (user == null || !online)
        {
            done(Util.Localized("LEADERBOARD_OFFLINE"));
            return;
        }
        if (code.Length == 0)
        {
            done(Util.Localized("FRIEND_CODE_UNKNOWN"));
            return;
        }
        StartCoroutine(AddFriendTask(code, done));
    }

    IEnumerator<object?> AddFriendTask(string code, Action<string?> done)
    {
        var task = LeaderboardService.Client!.AddFriendAsync(Token, code);
        yield return new WaitUntil(() => task.IsCompleted);
        var answer = task.Result;
        if (!answer.Ok)
        {
            Log.Warning("Voltaru CoreUser.AddFriend: " + answer.Error);
            bool unknown = answer.Error != null && (answer.Error.StartsWith("HTTP 404", StringComparison.Ordinal) || answer.Error.StartsWith("HTTP 400", StringComparison.Ordinal));
            done(Util.Localized(unknown ? "FRIEND_CODE_UNKNOWN" : "LEADERBOARD_OFFLINE"));
            yield break;
        }
        done(null);
        LoadFriends();
    }

    /// <summary>The global list of a board from the service; <paramref name="done"/> gets the entries, or null and the text to show.</summary>
    public void FetchGlobalBoard(string boardId, Action<List<UserEntry>?, string?> done)
    {
        if (user == null || !online)
        {
            done(null, Util.Localized("LEADERBOARD_OFFLINE"));
            return;
        }
        StartCoroutine(FetchGlobalTask(boardId, done));
    }

    IEnumerator<object?> FetchGlobalTask(string boardId, Action<List<UserEntry>?, string?> done)
    {
        var task = LeaderboardService.Client!.BoardAsync(Token, boardId);
        yield return new WaitUntil(() => task.IsCompleted);
        var answer = task.Result;
        if (!answer.Ok)
            Log.Warning("Voltaru CoreUser.FetchGlobalBoard: " + answer.Error);
        done(answer.Ok ? answer.Value : null, answer.Ok ? null : Util.Localized("LEADERBOARD_OFFLINE"));
    }

    static string Token => PlayerPrefs.GetString(HttpScoreTransport.TokenPreference, "");
}
