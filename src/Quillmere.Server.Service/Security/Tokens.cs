using System.Security.Cryptography;
using System.Text;

namespace Quillmere.Server.Service;

/// <summary>Session tickets: random, handed out once, kept only as a SHA-256 hash.</summary>
public static class Tokens
{
    public static string NewTicket() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public static string Hash(string ticket) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(ticket)));

    public static string NewPlayerId() => Convert.ToHexString(RandomNumberGenerator.GetBytes(8));

    public static string NewId() => Convert.ToHexString(RandomNumberGenerator.GetBytes(12));

    /// <summary>Compares two secrets in time that does not depend on where they differ.</summary>
    public static bool SecretEquals(string given, string expected) =>
        CryptographicOperations.FixedTimeEquals(
            SHA256.HashData(Encoding.UTF8.GetBytes(given)), SHA256.HashData(Encoding.UTF8.GetBytes(expected)));

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
