/*
 * Hashes and checks operator passwords with Argon2id. Hash writes its cost parameters and salt
 * into the stored string, and Verify parses them back and recomputes with those values, so the
 * constants here affect only new hashes. Both go through Compute. Problem is a separate check for
 * new passwords, which neither Hash nor Verify calls, so callers must run it themselves.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Konscious.Security.Cryptography;

namespace Quillmere.Server.Service;

/// <summary>
/// Operator passwords: Argon2id with a salt of each operator's own, stored with the parameters it was
/// made with ("argon2id$v=19$m=19456,t=2,p=1$salt$hash"), so stronger parameters later still read
/// the hashes made before.
/// </summary>
public static class OperatorPasswords
{
    public const int MinimumLength = 12;
    public const int MaximumLength = 256;
    /// <summary>
    /// In KiB, so each hash at this setting fills 19 MiB.
    /// </summary>
    private const int MemoryKiB = 19_456;
    private const int Iterations = 2;
    private const int Lanes = 1;
    private const int SaltBytes = 16;
    private const int HashBytes = 32;
    /// <summary>
    /// Made on first use, since building it costs a full hash; later checks without a stored hash
    /// reuse it.
    /// </summary>
    private static readonly Lazy<string> DummyHash = new(() => Hash("not a real password at all"));

    public static string Hash(string password)
    {
        // A fresh salt per call means that hashing one password twice gives two different strings,
        // so stored hashes can only be compared through Verify.
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Compute(password, salt, MemoryKiB, Iterations, Lanes, HashBytes);
        return string.Create(CultureInfo.InvariantCulture,
            $"argon2id$v=19$m={MemoryKiB},t={Iterations},p={Lanes}${Convert.ToBase64String(salt)}${Convert.ToBase64String(hash)}");
    }

    /// <summary>Checks a password; with no stored hash it still spends the same time, so unknown operators do not show.</summary>
    public static bool Verify(string password, string? stored)
    {
        var parts = (stored ?? DummyHash.Value).Split('$');
        // Base64 never contains '$', so a well-formed record always splits into exactly five
        // parts.
        if (parts.Length != 5 || parts[0] != "argon2id" || parts[1] != "v=19")
            return false;
        // Zero is outside every range checked below, so a parameter missing from the record is
        // refused there.
        int memory = 0, iterations = 0, lanes = 0;
        foreach (var parameter in parts[2].Split(','))
        {
            var (name, value) = (parameter.Split('=')[0], parameter.Split('=').ElementAtOrDefault(1));
            // A parameter without '=' has a null value and fails here; NumberStyles.None also
            // refuses signs and spaces.
            if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var number))
                return false;
            switch (name)
            {
                case "m": memory = number; break;
                case "t": iterations = number; break;
                case "p": lanes = number; break;
                default: return false;
            }
        }
        // Checked before any hashing, so a damaged record cannot demand unbounded work; the memory
        // ceiling of 4 * 1024 * 1024 KiB is 4 GiB. New cost constants must stay inside these
        // ranges, or Verify refuses the hashes Hash makes.
        if (memory is < 8 or > 4 * 1024 * 1024 || iterations is < 1 or > 100 || lanes is < 1 or > 64)
            return false;
        byte[] salt, expected;
        try
        {
            salt = Convert.FromBase64String(parts[3]);
            expected = Convert.FromBase64String(parts[4]);
        }
        catch (FormatException)
        {
            return false;
        }
        // The output length follows the stored hash, so records made with another HashBytes still
        // compare.
        var actual = Compute(password, salt, memory, iterations, lanes, expected.Length);
        // The null test comes last, after the full computation; it also keeps the dummy's own
        // password from ever being accepted.
        return CryptographicOperations.FixedTimeEquals(actual, expected) && stored is not null;
    }

    /// <summary>Why a new password is refused, or null.</summary>
    public static string? Problem(string password) =>
        password.Length < MinimumLength ? $"The password must have at least {MinimumLength} characters."
        : password.Length > MaximumLength ? $"The password must have at most {MaximumLength} characters."
        : password.Distinct().Count() < 5 ? "The password must use at least 5 different characters."
        : null;

    /// <summary>
    /// The costs are arguments because Verify must use the record's values, not the constants.
    /// </summary>
    private static byte[] Compute(string password, byte[] salt, int memory, int iterations, int lanes, int length)
    {
        using var argon = new Argon2id(Encoding.UTF8.GetBytes(password))
        {
            Salt = salt,
            MemorySize = memory,
            Iterations = iterations,
            DegreeOfParallelism = lanes,
        };
        return argon.GetBytes(length);
    }
}
