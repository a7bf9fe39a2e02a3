/*
 * Hashes and checks player passwords with PBKDF2 over SHA-256. Hash stores the iteration count and
 * salt beside the result, and Verify recomputes from those stored values before comparing.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Quillmere.Server.Service;

/// <summary>Salted PBKDF2 password hashes, stored as "pbkdf2-sha256$iterations$salt$hash".</summary>
public static class Passwords
{
    /// <summary>
    /// Used for new hashes only; raising it leaves stored ones valid, as they carry their own
    /// count.
    /// </summary>
    private const int Iterations = 100_000;
    private const int SaltBytes = 16;
    private const int HashBytes = 32;
    /// <summary>
    /// Computed when the class is initialised, with the current Iterations, so a check without a
    /// stored hash costs as much as one against a new hash.
    /// </summary>
    private static readonly string DummyHash = Hash("not a real password");

    public static string Hash(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, Iterations, HashAlgorithmName.SHA256, HashBytes);
        return $"pbkdf2-sha256${Iterations}${Convert.ToBase64String(salt)}${Convert.ToBase64String(hash)}";
    }

    /// <summary>Checks a password; with no stored hash it still spends the same time, so unknown accounts do not show.</summary>
    public static bool Verify(string password, string? stored)
    {
        var parts = (stored ?? DummyHash).Split('$');
        if (parts.Length != 4 || parts[0] != "pbkdf2-sha256"
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var iterations))
            return false;
        var salt = Convert.FromBase64String(parts[2]);
        var expected = Convert.FromBase64String(parts[3]);
        var actual = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, expected.Length);
        // The null test runs after the hashing, so a missing account still fails, but only once
        // the work is done.
        return CryptographicOperations.FixedTimeEquals(actual, expected) && stored is not null;
    }
}
