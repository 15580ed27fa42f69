/*
 * Authenticates requests by bearer token: the header is parsed, the account's stored hash is
 * fetched and compared, and the account id becomes the NameIdentifier claim. PlayerId later reads
 * that claim back for the handlers, so both must use the same claim type.
 */
using System.Security.Claims;
using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Authentication;
using Microsoft.Extensions.Options;
using Voltaru.Leaderboard.Storage;

namespace Voltaru.Leaderboard.Auth;

/// <summary>Signs a request in from "Authorization: Bearer {auId}.{secret}" against the stored hash of the secret.</summary>
public sealed class TokenAuthenticationHandler(
    IOptionsMonitor<AuthenticationSchemeOptions> options, ILoggerFactory logger, UrlEncoder encoder, ILeaderboardStore store)
    : AuthenticationHandler<AuthenticationSchemeOptions>(options, logger, encoder)
{
    public const string SchemeName = "VoltaruToken";

    protected override async Task<AuthenticateResult> HandleAuthenticateAsync()
    {
        var header = Request.Headers.Authorization.ToString();
        // No header is NoResult rather than a failure, so anonymous routes still work; protected
        // ones end in the challenge below.
        if (header.Length == 0)
            return AuthenticateResult.NoResult();
        if (!AccountTokens.TryParseBearer(header, out var auId, out var secret))
            return AuthenticateResult.Fail("malformed token");
        var hash = await store.TokenHashAsync(auId);
        // An unknown account and a wrong secret share one message.
        if (hash == null || !AccountTokens.Matches(secret, hash))
            return AuthenticateResult.Fail("unknown account or wrong token");
        // Passing an authentication type makes IsAuthenticated true, which RequireAuthorization's
        // default policy needs.
        var identity = new ClaimsIdentity([new Claim(ClaimTypes.NameIdentifier, auId)], SchemeName);
        return AuthenticateResult.Success(new AuthenticationTicket(new ClaimsPrincipal(identity), SchemeName));
    }

    protected override async Task HandleChallengeAsync(AuthenticationProperties properties)
    {
        // Status and headers must be set before the body is written, since writing starts the
        // response.
        Response.StatusCode = StatusCodes.Status401Unauthorized;
        Response.Headers.WWWAuthenticate = "Bearer";
        await Response.WriteAsJsonAsync(new { error = "a valid token is needed: Authorization: Bearer {auId}.{secret}, as given at sign-up" });
    }

    /// <summary>The signed-in player's account id.</summary>
    public static string PlayerId(ClaimsPrincipal user) => user.FindFirstValue(ClaimTypes.NameIdentifier) ?? throw new InvalidOperationException("not signed in");
}
