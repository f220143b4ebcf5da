using System.Security.Cryptography;
using System.Text;

namespace SkyQuarry.ScoreServer.Players;

/// <summary>
/// A player's secret: 32 random bytes, given to the player once as 43 characters of base64url and kept by the
/// server only as its SHA-256 (a secret that random needs no slow hash: there is nothing to guess from). A
/// presented secret is compared in fixed time, and against a stand-in hash when the player does not exist, so
/// neither the time nor the answer tells a name that exists from one that does not.
/// </summary>
internal static class PlayerSecret
{
    private static readonly byte[] NoPlayer = SHA256.HashData(RandomNumberGenerator.GetBytes(32));

    public static string New() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public static byte[] Hash(string secret) => SHA256.HashData(Encoding.UTF8.GetBytes(secret));

    public static bool Matches(string? presented, byte[]? storedHash)
    {
        var hash = Hash(presented ?? "");
        var matches = CryptographicOperations.FixedTimeEquals(hash, storedHash ?? NoPlayer);
        return matches && presented != null && storedHash != null;
    }

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
