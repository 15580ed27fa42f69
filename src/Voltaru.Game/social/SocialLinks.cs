using Voltaru.Engine;
using Voltaru.Game.Content;

namespace Voltaru.Game.Social;

/// <summary>
/// Keeps a social settings record to what the game may open: every link a web address (http or https), the
/// contact a plain mail address. The record is downloaded, so anything else in it (a file address, a script
/// scheme, mail parameters smuggled into the contact) is logged and left empty, and that link does nothing.
/// </summary>
internal static class SocialLinks
{
    public static void Keep(PexoSocialSettingInfo info)
    {
        info.linkWebsite = Web(info.linkWebsite, nameof(info.linkWebsite));
        info.googlePageLink = Web(info.googlePageLink, nameof(info.googlePageLink));
        info.linkTwitter = Web(info.linkTwitter, nameof(info.linkTwitter));
        info.linkImageShareFB = Web(info.linkImageShareFB, nameof(info.linkImageShareFB));
        info.linkFacebookPage = Web(info.linkFacebookPage, nameof(info.linkFacebookPage));
        info._storeGameInfos = info._storeGameInfos?.Where(static s => s != null).ToList() ?? new();
        foreach (var store in info._storeGameInfos)
        {
            store._urlGameOnStore = Web(store._urlGameOnStore, nameof(store._urlGameOnStore));
            store._urlDeveloperOnStore = Web(store._urlDeveloperOnStore, nameof(store._urlDeveloperOnStore));
            store._mailTo = Mail(store._mailTo, nameof(store._mailTo));
        }
        info.emailContact = Mail(info.emailContact, nameof(info.emailContact));
    }

    static string Web(string? address, string field)
    {
        if (string.IsNullOrEmpty(address) || RemoteVariables.IsWebAddress(address))
            return address ?? "";
        Log.Error($"Voltaru SocialLinks ex: {field} {Log.Quote(address)} is not an http or https address; that link is left out");
        return "";
    }

    // The contact goes into "mailto:" + contact + "?subject=…", so it may not carry a query, a fragment or
    // escapes of its own (an "?attach=" would have the mail program attach a file of this machine).
    static string Mail(string? address, string field)
    {
        if (string.IsNullOrEmpty(address))
            return "";
        int at = address.IndexOf('@');
        bool plain = at > 0 && at == address.LastIndexOf('@') && at < address.Length - 1
            && address.All(static c => c > ' ' && c < 127 && "?&#%:/\\<>\"'(),;[]".IndexOf(c) < 0);
        if (plain)
            return address;
        Log.Error($"Voltaru SocialLinks ex: {field} {Log.Quote(address)} is not a plain mail address; the contact is left out");
        return "";
    }
}
