using System.Security.Cryptography;
using System.Text;

namespace Voltaru.Leaderboard.Auth;

/// <summary>
/// Account ids, secret tokens and friend codes. A token is "{auId}.{secret}"; only the SHA-256 of the secret
/// is stored (the secret is 256 random bits, so a fast hash cannot be searched back), compared in fixed time.
/// </summary>
public static class AccountTokens
{
    /// <summary>Letters and digits that cannot be misread for each other (no 0/O, 1/I/L).</summary>
    const string CodeAlphabet = "ABCDEFGHJKMNPQRSTUVWXYZ23456789";
    public const int FriendCodeLength = 8;

    public static string NewAccountId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    public static string NewSecret() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public static string NewFriendCode() => RandomNumberGenerator.GetString(CodeAlphabet, FriendCodeLength);

    public static string Token(string auId, string secret) => auId + "." + secret;

    /// <summary>What is stored of a secret: its SHA-256 in hex.</summary>
    public static string Hash(string secret) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));

    public static bool Matches(string secret, string storedHash) =>
        CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(Hash(secret)), Encoding.ASCII.GetBytes(storedHash));

    /// <summary>Splits "Bearer {auId}.{secret}"; false for anything else.</summary>
    public static bool TryParseBearer(string? header, out string auId, out string secret)
    {
        auId = secret = "";
        const string prefix = "Bearer ";
        if (header == null || !header.StartsWith(prefix, StringComparison.OrdinalIgnoreCase))
            return false;
        var token = header.AsSpan(prefix.Length).Trim();
        int dot = token.IndexOf('.');
        if (dot != 32 || token.Length > 200)
            return false;
        auId = token[..dot].ToString();
        secret = token[(dot + 1)..].ToString();
        return auId.All(Uri.IsHexDigit) && secret.Length > 0;
    }

    /// <summary>A friend code as typed: case and separators ("ABCD-EFGH", "abcd efgh") do not matter.</summary>
    public static string? NormalizeFriendCode(string? typed)
    {
        if (typed == null)
            return null;
        var code = new string(typed.Where(static c => c is not ('-' or ' ')).Select(char.ToUpperInvariant).ToArray());
        return code.Length == FriendCodeLength && code.All(static c => CodeAlphabet.Contains(c)) ? code : null;
    }
}
