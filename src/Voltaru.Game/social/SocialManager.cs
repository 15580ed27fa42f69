using System.Text.Json;
using System.Text.Json.Serialization;
using Voltaru.Engine;
using Voltaru.Engine.Net;
using Voltaru.Engine.Services;
using Voltaru.Engine.Storage;
using Voltaru.Game.Content;
using Voltaru.Game.Kit;
using Voltaru.Game.Progress;

namespace Voltaru.Game.Social;

/// <summary>Facebook user detail names.</summary>
public enum EFieldQueryType
{
    Name,
    FirstName,
    LastName,
    Email,
    Id,
    Link,
    Gender,
}

/// <summary>
/// The game's social links and sharing. The links come from the social settings record, read from
/// "socialconfig.json" in the data folder and, when that cannot be had, from the built-in copy. A share saves the
/// picture where the desktop keeps shared files, puts the message on the clipboard (a desktop has no share sheet
/// that takes a text) and tells the player with a toast naming the file. Facebook and game-services sign-in do
/// nothing on the desktop.
/// </summary>
public sealed class SocialManager : SingletonMono<SocialManager>
{
    /// <summary>Name of the social settings file in the data folder and of the built-in default among the resources.</summary>
    public const string SettingsFileName = "socialconfig.json";

    const string TwitterIntent = "https://twitter.com/intent/tweet";
    const string FacebookSharer = "https://www.facebook.com/sharer/sharer.php";

    static readonly JsonSerializerOptions Json = new() { IncludeFields = true, Converters = { new JsonStringEnumConverter() }, AllowTrailingCommas = true, ReadCommentHandling = JsonCommentHandling.Skip };

    public bool isOnline = true;
    public string urlConfigSocial = "";
    public TextAsset? textConfigDefault;
    public PexoSocialSettingInfo socialSettingInfo = new();
    public string strQueryFields = "";
    public Dictionary<string, object> _dicFacebookUserDetails = new();
    public string facebookUserId = "";
    public bool _isProcessingShareNative;
    public bool _isLoginGameServiceSuccess;

    /// <summary>Raised when a share has been handed to the system, with the file that was shared (or null).</summary>
    public static event Action<string?>? Shared;

    /// <summary>Raised when the game comes back to the front after a link opened for a share quest.</summary>
    public static event Action? ShareReturned;

    static SocialManager() => StaticState.Register(static () =>
    {
        Shared = null;
        ShareReturned = null;
    });

    bool waitingReturn;

    protected override void Start()
    {
        if (urlConfigSocial.Length == 0)
            urlConfigSocial = GameSettings.DataPath + SettingsFileName;
        textConfigDefault ??= Resources.Load<TextAsset>("socialconfig");
        if (isOnline)
            StartCoroutine(FetchSettings());
        else
            ReadSettings(textConfigDefault?.text);
    }

    IEnumerator<object?> FetchSettings()
    {
        string? text = null;
        if (urlConfigSocial.Length > 0)
        {
            var request = WebRequest.Get(urlConfigSocial);
            request.maxBytes = RemoteFilesData.MaxTextFileBytes;
            request.Send();
            yield return request;
            if (request.error == null)
                text = request.text;
            else
                Log.Warning("Voltaru SocialManager.FetchSettings: " + request.error + "; the built-in settings are used");
        }
        if (string.IsNullOrWhiteSpace(text))
            text = textConfigDefault?.text;
        ReadSettings(text);
    }

    /// <summary>Replace the record from a JSON text; an unreadable text is logged and the old record kept.</summary>
    public bool ReadSettings(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
            return false;
        try
        {
            var read = JsonSerializer.Deserialize<PexoSocialSettingInfo>(text, Json) ?? throw new JsonException("null record");
            SocialLinks.Keep(read);
            socialSettingInfo = read;
            return true;
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException)
        {
            Log.Error("Voltaru SocialManager.ReadSettings ex: " + ex.Message);
            return false;
        }
    }

    public static string GameName => Configuration.ProductName;

    public string GetLinkGame() => socialSettingInfo.PlayStore?._urlGameOnStore ?? "";

    public string GetLinkDeveloper() => socialSettingInfo.PlayStore?._urlDeveloperOnStore ?? "";

    public string GetLinkImageShareFB() => socialSettingInfo.linkImageShareFB;

    public void OpenRateGame() => Open(GetLinkGame());

    public void OpenLinkDeveloper() => Open(GetLinkDeveloper());

    public void OpenLinkFacebookPage() => Open(socialSettingInfo.linkFacebookPage);

    public void OpenTwitterPage() => Open(socialSettingInfo.linkTwitter);

    public void OpenWebsite() => Open(socialSettingInfo.linkWebsite);

    public void OpenGooglePage() => Open(socialSettingInfo.googlePageLink);

    public void ContactUs()
    {
        if (socialSettingInfo.emailContact.Length > 0)
            Open(MailAddress());
    }

    public void SendMail() => ContactUs();

    /// <summary>The support mail form's address.</summary>
    public string MailAddress() =>
        "mailto:" + socialSettingInfo.emailContact + "?subject=" + EscapeURL(GameName + " [" + Util.AppVersion + "] Support") + "&body=" + EscapeURL("Feedback:");

    /// <summary>Web-escaped, with every space as "%20" (never "+").</summary>
    public static string EscapeURL(string url) => Uri.EscapeDataString(url ?? "").Replace("+", "%20", StringComparison.Ordinal);

    // Every link here comes from the downloaded record, so none may name a local file.
    static void Open(string? address)
    {
        if (!string.IsNullOrEmpty(address))
            Device.OpenRemoteURL(address);
    }

    /// <summary>
    /// Open the tweet form with <paramref name="text"/> and the game's store link; <see cref="ShareReturned"/> is
    /// raised when the player comes back to the game. False when nothing could be opened.
    /// </summary>
    public bool OpenTweet(string text)
    {
        var address = TwitterIntent + "?url=" + EscapeURL(GetLinkGame()) + "&text=" + EscapeURL(text);
        return WaitReturnAfter(Device.OpenRemoteURL(address));
    }

    /// <summary>Open the Facebook share form with the game's store link; returns as <see cref="OpenTweet"/>.</summary>
    public bool OpenFacebookShare() => WaitReturnAfter(Device.OpenRemoteURL(FacebookSharer + "?u=" + EscapeURL(GetLinkGame())));

    bool WaitReturnAfter(bool opened)
    {
        waitingReturn |= opened;
        return opened;
    }

    protected override void OnApplicationFocus(bool focus) => Returned(focus);

    protected override void OnApplicationPause(bool paused) => Returned(!paused);

    void Returned(bool inFront)
    {
        if (!inFront || !waitingReturn)
            return;
        waitingReturn = false;
        ShareReturned?.Invoke();
    }

    public void ShareNative() => ShareNative("", "", "");

    /// <summary>Share a picture with a message; ignored while a share is running.</summary>
    public void ShareNative(string? filePath, string? msg, string? title)
    {
        if (_isProcessingShareNative)
            return;
        _isProcessingShareNative = true;
        StartCoroutine(ShareTask(filePath ?? "", msg ?? "", title ?? ""));
    }

    IEnumerator<object?> ShareTask(string filePath, string msg, string title)
    {
        yield return new WaitForEndOfFrame();
        if (filePath.Length == 0 || !FileStore.Exists(filePath))
        {
            string? captured = null;
            yield return IECaptureScreen(path => captured = path);
            filePath = captured ?? "";
        }
        if (msg.Length == 0)
            msg = "Join with me and play " + GameName + " at here " + GetLinkDeveloper();
        if (title.Length == 0)
            title = GameName;
        if (filePath.Length > 0)
        {
            bool shared = Device.Share(msg, filePath, title);
            bool copied = Device.SetClipboardText(msg);
            if (shared)
            {
                var kept = (Device.Services as DesktopDeviceServices)?.LastSharedFile ?? filePath;
                Device.ShowToast(Util.Localized("SHARE_SAVED").Replace("{0}", Path.GetFileName(kept)));
                Shared?.Invoke(kept);
            }
            else
            {
                Util.ShowMessage("Can't save: " + filePath, 0);
            }
            if (!copied)
                Log.Warning("Voltaru SocialManager.ShareNative: the message could not be put on the clipboard");
        }
        _isProcessingShareNative = false;
    }

    /// <summary>Capture the screen into "CaptureScreen.png" in the temporary folder; <paramref name="onCompleted"/> gets its path, or null when it failed.</summary>
    public IEnumerator<object?> IECaptureScreen(Action<string?>? onCompleted)
    {
        yield return new WaitForEndOfFrame();
        var path = Path.Combine(Application.persistentDataPath, "temp", "CaptureScreen.png");
        var capture = Device.CaptureScreenshot(path);
        yield return new WaitUntil(() => capture.isDone);
        if (capture.error != null)
        {
            Log.Error("Voltaru SocialManager.IECaptureScreen ex: " + capture.error);
            onCompleted?.Invoke(null);
            yield break;
        }
        Log.Info("Voltaru SocialManager.IECaptureScreen: " + path);
        onCompleted?.Invoke(path);
    }

    public string GetFieldFacebook(EFieldQueryType type)
    {
        string key = type switch
        {
            EFieldQueryType.Name => "name",
            EFieldQueryType.FirstName => "first_name",
            EFieldQueryType.LastName => "last_name",
            EFieldQueryType.Email => "email",
            EFieldQueryType.Id => "id",
            EFieldQueryType.Link => "link",
            _ => "gender",
        };
        return _dicFacebookUserDetails.TryGetValue(key, out var v) ? v?.ToString() ?? "" : "";
    }

    public bool EnableFacebook() => false;

    public bool IsLoginFacebook() => false;

    public bool HasFacebookAccessTokenString() => false;

    public string GetFacebookAccessTokenString() => "";
}
