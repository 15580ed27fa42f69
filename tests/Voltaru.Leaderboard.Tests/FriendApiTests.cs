/*
 * Checks how a friend code joins two players and what each may then read of the other. The first
 * test takes three players through the whole course on each backend: nobody can read Ana's record,
 * Bo posts her code, both then list each other, and Cy stays outside. The second posts codes that
 * must be refused and checks that no friend was added.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;

namespace Voltaru.Leaderboard.Tests;

public sealed class FriendApiTests
{
    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task A_friend_code_makes_two_friends_who_alone_read_each_others_records(string backend)
    {
        using var service = new ServiceUnderTest(backend);
        var ana = await service.SignUpAsync("Ana");
        var bo = await service.SignUpAsync("Bo");
        var cy = await service.SignUpAsync("Cy");
        Assert.True((await ana.SendUpdateAsync("a1", ana.BestScore("Neon Tide", 120, 120))).IsSuccessStatusCode);
        // Gives Ana a backup, so that its absence from the record Bo reads later means it was held
        // back and not that there was none.
        Assert.True((await ana.SendUpdateAsync("a2", new Dictionary<string, object> { [ana.ProfileKey + "/gameData"] = "{\"diamonds\":5}" })).IsSuccessStatusCode);
        Assert.True((await bo.SendUpdateAsync("b1", bo.BestScore("Neon Tide", 90, 90))).IsSuccessStatusCode);

        Assert.Equal(HttpStatusCode.NotFound, (await cy.Client.GetAsync("/v1/users/" + ana.AuId)).StatusCode);
        // Bo is refused before he adds the code, which shows that his later access comes from the
        // friendship. The answer is 404, the same as for a user id that doesn't exist.
        Assert.Equal(HttpStatusCode.NotFound, (await bo.Client.GetAsync("/v1/users/" + ana.AuId)).StatusCode);

        // Bo types Ana's code as a person would: lower case, with a dash.
        var typed = ana.FriendCode[..4].ToLowerInvariant() + "-" + ana.FriendCode[4..];
        var added = await bo.Client.PostAsJsonAsync("/v1/friends", new { friendCode = typed });
        Assert.Equal(HttpStatusCode.OK, added.StatusCode);
        Assert.Equal(ana.AuId, (await added.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("friend").GetProperty("auId").GetString());

        var bosFriends = (await bo.Client.GetJsonAsync("/v1/friends")).GetProperty("friends");
        var anaSeen = Assert.Single(bosFriends.EnumerateArray());
        Assert.Equal(("Ana", 120), (anaSeen.GetProperty("name").GetString(), anaSeen.GetProperty("scores").GetProperty("Neon Tide").GetInt32()));
        Assert.Equal(ana.ProfileKey, anaSeen.GetProperty("profileKey").GetString());
        // Only Bo posted a code, yet Ana's list must hold him too: one request makes the
        // friendship in both directions.
        var anasFriends = (await ana.Client.GetJsonAsync("/v1/friends")).GetProperty("friends");
        Assert.Equal(90, Assert.Single(anasFriends.EnumerateArray()).GetProperty("scores").GetProperty("Total").GetInt32());

        // A friend reads the record but never the backup or the friend code; a stranger still reads nothing.
        var record = await bo.Client.GetJsonAsync("/v1/users/" + ana.AuId);
        // The property must be missing altogether. TryGetProperty also returns true for a property
        // whose value is null, so sending it as null would fail here.
        Assert.False(record.TryGetProperty("gameData", out _));
        Assert.False(record.TryGetProperty("friendCode", out _));
        Assert.Equal(HttpStatusCode.NotFound, (await cy.Client.GetAsync("/v1/users/" + ana.AuId)).StatusCode);
        Assert.Empty((await cy.Client.GetJsonAsync("/v1/friends")).GetProperty("friends").EnumerateArray());

        // Adding again changes nothing.
        Assert.Equal(HttpStatusCode.OK, (await ana.Client.PostAsJsonAsync("/v1/friends", new { friendCode = bo.FriendCode })).StatusCode);
        Assert.Single((await ana.Client.GetJsonAsync("/v1/friends")).GetProperty("friends").EnumerateArray());
    }

    [Theory]
    [InlineData("own", HttpStatusCode.BadRequest)]
    [InlineData("ZZZZZZZZ", HttpStatusCode.NotFound)]
    [InlineData("ABC", HttpStatusCode.BadRequest)]
    [InlineData("O0O0O0O0", HttpStatusCode.BadRequest)]
    [InlineData("' OR 1=1", HttpStatusCode.BadRequest)]
    public async Task A_friend_code_that_names_nobody_else_is_refused(string code, HttpStatusCode expected)
    {
        // A well-formed code that belongs to nobody gets 404, while a malformed one gets 400.
        // "O0O0O0O0" has as many characters as "ZZZZZZZZ" but is still malformed, so the
        // characters count as well as the length.
        using var service = new ServiceUnderTest(ServiceUnderTest.Sqlite);
        var ana = await service.SignUpAsync("Ana");
        // Ana's code exists only after sign-up and attribute arguments must be constants, so "own"
        // stands for it in the test data.
        var response = await ana.Client.PostAsJsonAsync("/v1/friends", new { friendCode = code == "own" ? ana.FriendCode : code });
        Assert.Equal(expected, response.StatusCode);
        Assert.Empty((await ana.Client.GetJsonAsync("/v1/friends")).GetProperty("friends").EnumerateArray());
    }
}
