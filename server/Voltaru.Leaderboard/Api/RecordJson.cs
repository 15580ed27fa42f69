/*
 * Builds the JSON views of a PlayerRecord, one for friends and a fuller one for its owner; the
 * handlers choose between them. The anonymous members' names are the wire names, so renaming one
 * changes the protocol.
 */
using Voltaru.Leaderboard.Storage;
using Voltaru.Leaderboard.Updates;

namespace Voltaru.Leaderboard.Api;

/// <summary>Records as the game's UserEntry names its members.</summary>
public static class RecordJson
{
    /// <summary>The generated picture of an account, relative to the service address.</summary>
    public static string PhotoUrl(string auId) => "/v1/avatars/" + auId + ".png";

    /// <summary>
    /// A member added here becomes visible to the player's friends; private ones belong in Own
    /// alone.
    /// </summary>
    public static object Friend(PlayerRecord r) => new
    {
        auId = r.AuId,
        name = r.Name,
        fbId = r.FbId,
        photoUrl = PhotoUrl(r.AuId),
        profileKey = UpdateRules.ProfileKey(r.AuId),
        scores = r.Scores,
    };

    public static object Own(PlayerRecord r) => new
    {
        auId = r.AuId,
        name = r.Name,
        fbId = r.FbId,
        photoUrl = PhotoUrl(r.AuId),
        profileKey = UpdateRules.ProfileKey(r.AuId),
        friendCode = r.FriendCode,
        scores = r.Scores,
        gameData = r.GameData,
        lang = r.Lang,
        lastDate = r.LastDate,
        version = r.Version,
        createdDate = r.CreatedDate,
    };
}
