using System.Security.Cryptography;
using System.Text;

namespace Lanefire.Server.Identity;

/// <summary>Random tokens, their stored hashes, and password hashing. Nothing here is ever logged.</summary>
internal static class Secrets
{
    /// <summary>PBKDF2-HMAC-SHA256 rounds for a new hash: the current recommendation for that function.</summary>
    public const int PasswordIterations = 600_000;

    /// <summary>32 random bytes as base64url: an access token or a push secret.</summary>
    public static string NewToken() => Base64Url(RandomNumberGenerator.GetBytes(32));

    /// <summary>Stored form of a token: its SHA-256, so a copy of the database cannot be replayed.</summary>
    public static string Hash(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token ?? "")));

    public static string HashPassword(string password, int iterations)
    {
        var salt = RandomNumberGenerator.GetBytes(16);
        var hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, 32);
        return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"pbkdf2-sha256${iterations}${Convert.ToBase64String(salt)}${Convert.ToBase64String(hash)}");
    }

    /// <summary>The rounds a stored hash was made with (0 when it is not one of ours).</summary>
    public static int IterationsOf(string stored)
    {
        var parts = (stored ?? "").Split('$');
        return parts.Length == 4 && parts[0] == "pbkdf2-sha256" && int.TryParse(parts[1], out var n) && n > 0 ? n : 0;
    }

    /// <summary>
    /// Whether the password matches the stored hash; with no hash (no such account) the same work is
    /// spent at <paramref name="iterations"/>, so a missing account is not told apart by speed.
    /// </summary>
    public static bool VerifyPassword(string password, string stored, int iterations)
    {
        int rounds = IterationsOf(stored);
        if (rounds == 0)
        {
            HashPassword(password, iterations);
            return false;
        }
        var parts = stored.Split('$');
        var salt = Convert.FromBase64String(parts[2]);
        var expected = Convert.FromBase64String(parts[3]);
        var actual = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, rounds, HashAlgorithmName.SHA256, expected.Length);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }

    /// <summary>Constant-time comparison of two texts of any length (the admin key).</summary>
    public static bool SameSecret(string a, string b) =>
        CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(a ?? "")), SHA256.HashData(Encoding.UTF8.GetBytes(b ?? "")));

    public static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>The token of an "Authorization: Bearer ..." header, or null.</summary>
    public static string BearerToken(HttpContext http)
    {
        var h = http.Request.Headers.Authorization.ToString();
        if (!h.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase)) return null;
        var t = h.Substring(7).Trim();
        return t.Length is > 0 and <= 512 ? t : null;
    }
}
