/*
 * Maps the leaderboard's HTTP routes and answers them. Handlers that need a signed-in player take
 * the id from the authenticated principal, so a caller cannot name another account as the writer.
 * Input is checked first, then ILeaderboardStore does the work, and the outcome becomes JSON or an
 * Errors refusal. The class keeps no state between requests.
 */
using Microsoft.Extensions.Options;
using Voltaru.Leaderboard.Auth;
using Voltaru.Leaderboard.Avatars;
using Voltaru.Leaderboard.Storage;
using Voltaru.Leaderboard.Updates;

namespace Voltaru.Leaderboard.Api;

/// <summary>The HTTP API; docs/architecture.md describes it for the game's side.</summary>
public static class LeaderboardApi
{
    /// <summary>
    /// Byte limit for sign-up and add-friend bodies, from which one short string is read; updates
    /// use the configured MaxBodyBytes instead.
    /// </summary>
    const int SmallBody = 4 * 1024;
    const int MaxUpdateIdLength = 64;

    public static void MapLeaderboardApi(this WebApplication app)
    {
        app.MapGet("/health", () => Results.Text("ok"));

        var v1 = app.MapGroup("/v1");
        v1.MapPost("/accounts", SignUp);
        v1.MapGet("/avatars/{file}", Avatar);

        // The empty prefix leaves the paths under /v1 as they are; this group exists to carry
        // RequireAuthorization. A route mapped on v1 directly does not get that requirement, and
        // PlayerId throws for a request without a signed-in player.
        var player = v1.MapGroup("").RequireAuthorization();
        player.MapGet("/me", Me);
        player.MapPost("/updates", Update);
        player.MapGet("/boards/{board}", Top);
        player.MapGet("/boards/{board}/me", MyRank);
        player.MapGet("/friends", Friends);
        player.MapPost("/friends", AddFriend);
        player.MapGet("/users/{auId}", User);
    }

    static async Task<IResult> SignUp(HttpContext context, ILeaderboardStore store, IOptions<LeaderboardOptions> options)
    {
        var (json, error) = await RequestBody.ReadAsync(context, SmallBody);
        if (error != null)
            return error;
        // With error null, json is set; the using declaration releases it on every later return.
        using var _ = json;
        // Trimmed before the length check, so " Ann " is checked and stored as "Ann". A missing or
        // non-string name gives null and the 422 below.
        var name = RequestBody.Text(json!.RootElement, "name")?.Trim();
        if (name == null || !UpdateRules.IsName(name, options.Value.MaxNameLength))
            return Errors.Of(422, "a name of 1 to " + options.Value.MaxNameLength + " characters is needed");
        // A random friend code may already be taken; a few draws make that vanishingly rare.
        for (int attempt = 0; attempt < 8; attempt++)
        {
            // Id, secret and code are all drawn afresh on each attempt, so nothing from a rejected
            // attempt is reused.
            var auId = AccountTokens.NewAccountId();
            var secret = AccountTokens.NewSecret();
            var code = AccountTokens.NewFriendCode();
            // Only the hash of the secret goes to the store, so the token in the 201 answer below
            // is the client's one chance to receive it.
            if (!await store.CreatePlayerAsync(new NewPlayer(auId, AccountTokens.Hash(secret), code, name)))
                continue;
            return Results.Json(new
            {
                auId,
                token = AccountTokens.Token(auId, secret),
                profileKey = UpdateRules.ProfileKey(auId),
                friendCode = code,
                name,
                photoUrl = RecordJson.PhotoUrl(auId),
            }, statusCode: 201);
        }
        // Reached only after the store has returned false for all eight attempts.
        return Errors.Of(503, "could not create an account; try again");
    }

    static async Task<IResult> Me(HttpContext context, ILeaderboardStore store)
    {
        var record = await store.RecordAsync(TokenAuthenticationHandler.PlayerId(context.User));
        return record == null ? Errors.Of(404, "no such account") : Results.Json(RecordJson.Own(record));
    }

    /// <summary>
    /// Applies one batch of changes for the signed-in player. Refusals come from three places: the
    /// body and id checks here, UpdateRules.Parse, and a RefusedException from the store.
    /// </summary>
    static async Task<IResult> Update(HttpContext context, ILeaderboardStore store, IOptions<LeaderboardOptions> options)
    {
        var limits = options.Value;
        var (json, error) = await RequestBody.ReadAsync(context, limits.MaxBodyBytes);
        if (error != null)
            return error;
        using var _ = json;
        var root = json!.RootElement;
        var id = RequestBody.Text(root, "id");
        // Example: "run-12:3" passes, while "run 12" is refused for its space and an empty id for
        // its length.
        if (id == null || id.Length is 0 or > MaxUpdateIdLength || !id.All(static c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' or ':'))
            return Errors.Of(400, "an update needs an \"id\" of 1 to " + MaxUpdateIdLength + " letters, digits or -_.: so that a replay is recognised");
        if (!root.TryGetProperty("update", out var paths))
            return Errors.Of(400, "an update needs an \"update\" object of path → value");
        var writer = TokenAuthenticationHandler.PlayerId(context.User);
        // Parse hands back an update or a refusal; the update! below relies on a null refusal
        // meaning the update is set.
        var (update, refusal) = UpdateRules.Parse(writer, paths, limits);
        if (refusal != null)
            return Errors.Of(refusal.Status, refusal.Message);
        try
        {
            // The id travels with the update so that a replay can be recognised. When applied is
            // false the answer is still 200, so a client must read the flag rather than the
            // status.
            bool applied = await store.ApplyAsync(writer, id, update!);
            return Results.Json(new { id, applied });
        }
        catch (RefusedException ex)
        {
            return Errors.Of(ex.Refusal.Status, ex.Refusal.Message);
        }
    }

    static async Task<IResult> Top(string board, int? limit, ILeaderboardStore store, IOptions<LeaderboardOptions> options)
    {
        if (!UpdateRules.IsBoardId(board))
            return Errors.Of(400, "bad board id");
        // The default of 100 goes through the same range check as a given limit, so MaxListLength
        // must be at least 100 for requests without a limit to succeed.
        int n = limit ?? 100;
        if (n < 1 || n > options.Value.MaxListLength)
            return Errors.Of(400, "limit must be 1.." + options.Value.MaxListLength);
        var entries = await store.TopAsync(board, n);
        return Results.Json(new
        {
            board,
            entries = entries.Select(static e => new { auId = e.AuId, name = e.Name, photoUrl = RecordJson.PhotoUrl(e.AuId), score = e.Score, rank = e.Rank }),
        });
    }

    static async Task<IResult> MyRank(string board, HttpContext context, ILeaderboardStore store)
    {
        if (!UpdateRules.IsBoardId(board))
            return Errors.Of(400, "bad board id");
        var (score, rank) = await store.RankAsync(board, TokenAuthenticationHandler.PlayerId(context.User));
        return Results.Json(new { board, score, rank });
    }

    static async Task<IResult> Friends(HttpContext context, ILeaderboardStore store)
    {
        var friends = await store.FriendsAsync(TokenAuthenticationHandler.PlayerId(context.User));
        return Results.Json(new { friends = friends.Select(RecordJson.Friend) });
    }

    static async Task<IResult> AddFriend(HttpContext context, ILeaderboardStore store)
    {
        var (json, error) = await RequestBody.ReadAsync(context, SmallBody);
        if (error != null)
            return error;
        using var _ = json;
        // Null covers a missing code, a wrong length and characters outside the code alphabet.
        // Example: "abcd-efgh" becomes "ABCDEFGH", while "ABCD-EFG0" is refused because 0 is not
        // in the alphabet.
        var code = AccountTokens.NormalizeFriendCode(RequestBody.Text(json!.RootElement, "friendCode"));
        if (code == null)
            return Errors.Of(400, "a friend code is " + AccountTokens.FriendCodeLength + " letters and digits");
        var me = TokenAuthenticationHandler.PlayerId(context.User);
        try
        {
            // Null means no player has the code and becomes a 404; other refusals by the store
            // arrive as RefusedException with their own status.
            var friendId = await store.AddFriendAsync(me, code);
            if (friendId == null)
                return Errors.Of(404, "no player has that friend code");
            var record = await store.RecordAsync(friendId);
            return Results.Json(new { friend = RecordJson.Friend(record!) });
        }
        catch (RefusedException ex)
        {
            return Errors.Of(ex.Refusal.Status, ex.Refusal.Message);
        }
    }

    static async Task<IResult> User(string auId, HttpContext context, ILeaderboardStore store)
    {
        var me = TokenAuthenticationHandler.PlayerId(context.User);
        // Someone who is not a friend learns nothing, not even whether the account exists.
        if (auId != me && !await store.AreFriendsAsync(me, auId))
            return Errors.Of(404, "no such friend");
        var record = await store.RecordAsync(auId);
        // Uses the same status and text as the refusal above, so the two cases cannot be told
        // apart.
        if (record == null)
            return Errors.Of(404, "no such friend");
        // The caller's own record carries private members such as friendCode and gameData; a
        // friend gets the shorter view.
        return Results.Json(auId == me ? RecordJson.Own(record) : RecordJson.Friend(record));
    }

    /// <summary>
    /// Needs no sign-in and does not ask the store: the picture is made from the id in the path, so
    /// an answer does not show that such an account exists.
    /// </summary>
    static IResult Avatar(string file)
    {
        if (!file.EndsWith(".png", StringComparison.Ordinal))
            return Errors.Of(404, "no such picture");
        // Drops the four characters of ".png": "ab12.png" gives "ab12", and a bare ".png" gives an
        // empty id, refused below.
        var id = file[..^4];
        if (id.Length is 0 or > 64)
            return Errors.Of(404, "no such picture");
        return Results.Bytes(AvatarPicture.Png(id), "image/png");
    }

}
