namespace Voltaru.Game.Social;

/// <summary>Stores the game is published on.</summary>
public enum EStorePublishType
{
    AppleStore = 0,
    GooglePlayStore = 1,
    SamsungStore = 2,
    AmazonStore = 3,
}

/// <summary>The game's page and the developer's page on one store.</summary>
public sealed class StoreGameInfo
{
    public EStorePublishType _storePublishType;
    public string _nameStore = "";
    public string _urlGameOnStore = "";
    public string _urlDeveloperOnStore = "";
    public string _mailTo = "";
}

/// <summary>The social settings record: store pages, social pages, the website and the contact address.</summary>
public sealed class PexoSocialSettingInfo
{
    public List<StoreGameInfo> _storeGameInfos = new();
    public string emailContact = "";
    public string linkWebsite = "";
    public string googlePageLink = "";
    public string linkTwitter = "";
    public string linkImageShareFB = "";
    public string linkFacebookPage = "";
    public List<string> facebookPermisions = new();
    public string facebookQueryFields = "";
    public bool isGetUserInfoFacebook;
    public bool hasInviteFriend;
    public string versionGooglePlayServices = "";
    public bool _isStartGameServicesWhenStart;
    public bool _enableLeaderBoard;
    public bool _enableAchievement;

    /// <summary>The first store record of the Google Play kind, which holds the two store links.</summary>
    public StoreGameInfo? PlayStore => _storeGameInfos.FirstOrDefault(static s => s != null && s._storePublishType == EStorePublishType.GooglePlayStore);
}
