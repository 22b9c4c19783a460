/*
 * Turns device secrets into self-describing hash strings and makes the random tokens that sessions
 * use. Hash writes the algorithm, iteration count, salt and hash into one string, and Verify reads
 * them back from it, so no other setting has to be stored beside it.
 */
using System.Security.Cryptography;

namespace Brinemaw.Services;

/// <summary>Device secrets are kept only as salted PBKDF2 hashes; checking is constant-time.</summary>
public static class SecretHasher
{
    public const int Iterations = 100_000;
    private const int SaltBytes = 16, HashBytes = 32;

    public static string Hash(string secret, int iterations = Iterations)
    {
        byte[] salt = RandomNumberGenerator.GetBytes(SaltBytes);
        byte[] hash = Rfc2898DeriveBytes.Pbkdf2(secret, salt, iterations, HashAlgorithmName.SHA256, HashBytes);
        return $"pbkdf2-sha256${iterations}${Convert.ToBase64String(salt)}${Convert.ToBase64String(hash)}";
    }

    public static bool Verify(string secret, string stored)
    {
        string[] parts = stored.Split('$');
        // The iteration count comes from the stored string, so hashes made with another count
        // still verify after Iterations changes. A string of another shape is a failed check, not
        // an exception.
        if (parts.Length != 4 || parts[0] != "pbkdf2-sha256" || !int.TryParse(parts[1], out int iterations) || iterations < 1) return false;
        byte[] salt, expected;
        try
        {
            salt = Convert.FromBase64String(parts[2]);
            expected = Convert.FromBase64String(parts[3]);
        }
        catch (FormatException) { return false; }
        byte[] actual = Rfc2898DeriveBytes.Pbkdf2(secret, salt, iterations, HashAlgorithmName.SHA256, expected.Length);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }

    /// <summary>Session tokens are looked up by their SHA-256, so the token itself is never kept.</summary>
    public static string TokenKey(string token) => Convert.ToHexString(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(token)));

    public static string NewToken() => Base64Url(RandomNumberGenerator.GetBytes(32));

    /// <summary>
    /// The URL-safe alphabet without padding: the 32 bytes of a token give 44 Base64 characters,
    /// one of them padding, so 43 remain.
    /// </summary>
    public static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
