/*
 * Sends the service one bad write at a time and checks that it is refused whole. Cases maps a
 * readable name to the expected status and a function that sends the write, and Table pairs each
 * name with each available backend. For every pair the test signs up two players on a new service,
 * records what both can see, sends the write and compares again. Most bad values travel with a
 * valid score, so an update stored in part would show up on a board. Last, the same update id is
 * used for a good write, which must still be applied.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;

namespace Voltaru.Leaderboard.Tests;

/// <summary>Every write the service must refuse, each with nothing of it stored.</summary>
public sealed class WriteAuthorisationTests
{
    /// <summary>A refused write: what it sends as the writer "me" beside the other player "them", and the status.</summary>
    sealed record Case(HttpStatusCode Status, Func<Player, Player, HttpClient, Task<HttpResponseMessage>> Send);

    /// <summary>
    /// The "an absurd score" case sends one more than this, 10,000,001, so that case fails if the
    /// service's own limit is raised.
    /// </summary>
    const int MaxScore = 10_000_000;

    /// <summary>A good new best of the writer, put beside each bad path so that a partial store would show.</summary>
    static Dictionary<string, object> WithGoodScore(Player me, string path, object value)
    {
        // BestScore gives four paths and the bad one becomes the fifth. A path equal to one of the
        // four would overwrite it instead, and the good score would no longer be complete.
        var update = me.BestScore("Neon Tide", 50, 50);
        update[path] = value;
        return update;
    }

    /// <summary>
    /// The status follows the kind of fault: 403 for data that belongs to another player, 400 for a
    /// path, id or body of the wrong form, 422 for a value that is not acceptable at a known path,
    /// 401 for a missing or wrong token and 413 for size, here 307,200 characters. A new case
    /// should send the id "x", because the test reuses that id at the end. The functions are shared
    /// by all runs, so they should take what they need from their arguments and keep no state.
    /// </summary>
    static readonly Dictionary<string, Case> Cases = new()
    {
        ["another player's board entry"] = new(HttpStatusCode.Forbidden, (me, them, _) => me.SendUpdateAsync("x", WithGoodScore(me, "/LeaderBoards/Neon Tide/" + them.AuId, 9999))),
        ["another player's total"] = new(HttpStatusCode.Forbidden, (me, them, _) => me.SendUpdateAsync("x", WithGoodScore(me, "/LeaderBoards/Total/" + them.AuId, 9999))),
        ["another player's profile name"] = new(HttpStatusCode.Forbidden, (me, them, _) => me.SendUpdateAsync("x", WithGoodScore(me, them.ProfileKey + "/name", "mine now"))),
        ["another player's backup"] = new(HttpStatusCode.Forbidden, (me, them, _) => me.SendUpdateAsync("x", WithGoodScore(me, them.ProfileKey + "/gameData", "{}"))),
        ["another player's score map"] = new(HttpStatusCode.Forbidden, (me, them, _) => me.SendUpdateAsync("x", WithGoodScore(me, them.ProfileKey + "/score", new Dictionary<string, int> { ["Total"] = 1 }))),
        ["a link to another player"] = new(HttpStatusCode.Forbidden, (me, them, _) => me.SendUpdateAsync("x", WithGoodScore(me, "/Links/777", them.AuId))),
        ["a link another player holds"] = new(HttpStatusCode.Forbidden, (me, them, _) => me.SendUpdateAsync("x", WithGoodScore(me, "/Links/555", me.AuId))),
        ["an unknown root"] = new(HttpStatusCode.BadRequest, (me, _, _) => me.SendUpdateAsync("x", WithGoodScore(me, "/Diamonds/" + me.AuId, 100))),
        ["an unknown profile member"] = new(HttpStatusCode.BadRequest, (me, _, _) => me.SendUpdateAsync("x", WithGoodScore(me, me.ProfileKey + "/diamonds", "100"))),
        ["a board path too deep"] = new(HttpStatusCode.BadRequest, (me, _, _) => me.SendUpdateAsync("x", WithGoodScore(me, "/LeaderBoards/Neon Tide/" + me.AuId + "/x", 1))),
        ["a path without the leading slash"] = new(HttpStatusCode.BadRequest, (me, _, _) => me.SendUpdateAsync("x", WithGoodScore(me, "LeaderBoards/Total/" + me.AuId, 1))),
        ["a negative score"] = new((HttpStatusCode)422, (me, _, _) => me.SendUpdateAsync("x", WithGoodScore(me, "/LeaderBoards/Copper Sun/" + me.AuId, -1))),
        ["an absurd score"] = new((HttpStatusCode)422, (me, _, _) => me.SendUpdateAsync("x", WithGoodScore(me, "/LeaderBoards/Copper Sun/" + me.AuId, MaxScore + 1))),
        ["a score past 64 bits"] = new((HttpStatusCode)422, (me, _, _) => me.SendUpdateAsync("x", WithGoodScore(me, "/LeaderBoards/Copper Sun/" + me.AuId, 1e30))),
        ["a fractional score"] = new((HttpStatusCode)422, (me, _, _) => me.SendUpdateAsync("x", WithGoodScore(me, me.ProfileKey + "/score/Copper Sun", 1.5))),
        ["a score as text"] = new((HttpStatusCode)422, (me, _, _) => me.SendUpdateAsync("x", WithGoodScore(me, me.ProfileKey + "/score/Copper Sun", "100"))),
        ["an absurd score inside the map"] = new((HttpStatusCode)422, (me, _, _) => me.SendUpdateAsync("x", WithGoodScore(me, me.ProfileKey + "/score", new Dictionary<string, long> { ["Total"] = long.MaxValue }))),
        ["a name that is empty"] = new((HttpStatusCode)422, (me, _, _) => me.SendUpdateAsync("x", WithGoodScore(me, me.ProfileKey + "/name", "  "))),
        ["a name too long"] = new((HttpStatusCode)422, (me, _, _) => me.SendUpdateAsync("x", WithGoodScore(me, me.ProfileKey + "/name", new string('n', 41)))),
        ["a deletion"] = new((HttpStatusCode)422, (me, _, _) => me.SendUpdateAsync("x", WithGoodScore(me, me.ProfileKey + "/gameData", null!))),
        ["a body over the size limit"] = new(HttpStatusCode.RequestEntityTooLarge, (me, _, _) => me.SendUpdateAsync("x", WithGoodScore(me, me.ProfileKey + "/gameData", new string('x', 300 * 1024)))),
        ["a body that is not JSON"] = new(HttpStatusCode.BadRequest, (me, _, _) => me.Client.PostAsync("/v1/updates", Requests.Json("{\"id\":\"x\",\"update\":{"))),
        ["an update without an id"] = new(HttpStatusCode.BadRequest, (me, _, _) => me.Client.PostAsJsonAsync("/v1/updates", new { update = me.BestScore("Neon Tide", 50, 50) })),
        ["an update id with a quote"] = new(HttpStatusCode.BadRequest, (me, _, _) => me.SendUpdateAsync("x'; DROP TABLE players; --", me.BestScore("Neon Tide", 50, 50))),
        ["no token"] = new(HttpStatusCode.Unauthorized, (me, _, anonymous) => anonymous.PostAsJsonAsync("/v1/updates", new { id = "x", update = me.BestScore("Neon Tide", 50, 50) })),
        ["another player's token with my paths"] = new(HttpStatusCode.Forbidden, (me, them, _) => them.SendUpdateAsync("x", me.BestScore("Neon Tide", 50, 50))),
        ["a wrong secret"] = new(HttpStatusCode.Unauthorized, (me, _, anonymous) =>
        {
            // Built by hand because the anonymous client carries no token of its own and this
            // request needs a wrong one.
            var request = new HttpRequestMessage(HttpMethod.Post, "/v1/updates") { Content = JsonContent.Create(new { id = "x", update = me.BestScore("Neon Tide", 50, 50) }) };
            // The part before the dot is the id of a real account, so the refusal has to come from
            // checking the secret and not from an unknown player.
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", me.AuId + "." + new string('A', 43));
            return anonymous.SendAsync(request);
        }),
    };

    /// <summary>
    /// The rows carry the name of a case and not the case itself: plain strings let the test runner
    /// list each row as its own test, and Case is private to this class. The 27 cases give 27 rows
    /// on SQLite alone and 54 with PostgreSQL.
    /// </summary>
    public static IEnumerable<object[]> Table() =>
        from backend in Backends.All()
        from name in Cases.Keys
        select new object[] { backend[0], name };

    [Theory]
    [MemberData(nameof(Table))]
    public async Task A_refused_write_is_a_clear_4xx_and_stores_nothing(string backend, string refused)
    {
        // A new service and database for each row, so no case sees the players, links or spent ids
        // of another.
        using var service = new ServiceUnderTest(backend);
        var me = await service.SignUpAsync("Me");
        var them = await service.SignUpAsync("Them");
        // Gives the other player link 555, which the case "a link another player holds" then tries
        // to take. It uses the id "t1" so that "x" is still unused.
        Assert.True((await them.SendUpdateAsync("t1", new Dictionary<string, object> { ["/Links/555"] = them.AuId, [them.ProfileKey + "/fbId"] = "555" })).IsSuccessStatusCode);
        // Taken after the link is set up, so that any later difference comes from the refused
        // write.
        var before = (Me: await me.Client.GetJsonAsync("/v1/me"), Them: await them.Client.GetJsonAsync("/v1/me"));

        var response = await Cases[refused].Send(me, them, service.Anonymous());

        Assert.Equal(Cases[refused].Status, response.StatusCode);
        var body = await response.Content.ReadFromJsonAsync<JsonElement>();
        // The error text is required for every status, so refusals for a missing token or an
        // oversized body must answer with JSON as well.
        Assert.False(string.IsNullOrWhiteSpace(body.GetProperty("error").GetString()));
        // Comparing the raw JSON catches a change in any member of the profile, not just the one
        // the case aimed at.
        Assert.Equal(before.Me.GetRawText(), (await me.Client.GetJsonAsync("/v1/me")).GetRawText());
        // The other player is compared too, as the target of several cases and as the sender in
        // the one that uses their token.
        Assert.Equal(before.Them.GetRawText(), (await them.Client.GetJsonAsync("/v1/me")).GetRawText());
        // No score has been accepted so far, so the boards must be empty; a 50 on Neon Tide or
        // Total would mean the good part of the update was stored.
        foreach (var board in new[] { "Neon Tide", "Copper Sun", "Total" })
            Assert.Empty(await me.Client.BoardAsync(board));
        // The refused id was not spent: the same id with a good update is applied.
        Assert.True((await (await me.SendUpdateAsync("x", me.BestScore("Neon Tide", 60, 60))).Content.ReadFromJsonAsync<JsonElement>()).GetProperty("applied").GetBoolean());
    }
}
