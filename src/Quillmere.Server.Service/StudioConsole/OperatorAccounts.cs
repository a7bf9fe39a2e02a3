using System.Text.RegularExpressions;

namespace Quillmere.Server.Service;

/// <summary>Making, changing and removing console operators (the owners' page and the command line use it).</summary>
public sealed partial class OperatorAccounts(ISharedStateStore store, TimeProvider clock)
{
    public const int MaxNameLength = 64;

    /// <summary>The name as sign-in looks it up (upper case), or null when it is no valid operator name.</summary>
    public static string? Normalize(string? name)
    {
        var trimmed = name?.Trim() ?? "";
        return trimmed.Length is > 0 and <= MaxNameLength && NamePattern().IsMatch(trimmed) ? trimmed.ToUpperInvariant() : null;
    }

    public static string? NameProblem(string? name) => Normalize(name) is null
        ? $"An operator name has 1 to {MaxNameLength} letters, digits, spaces or . _ - @ (no other signs)."
        : null;

    /// <summary>Creates the operator or, when one of that name exists, gives it this role and password and ends its sessions. True when created.</summary>
    public async Task<bool> CreateOrResetAsync(string name, OperatorRole role, string password)
    {
        var norm = Normalize(name) ?? throw new ArgumentException(NameProblem(name));
        if (OperatorPasswords.Problem(password) is { } problem)
            throw new ArgumentException(problem);
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        return await store.PutOperatorAsync(new OperatorRow
        {
            NameNorm = norm, Name = name.Trim(), Role = Roles.Name(role), PasswordHash = OperatorPasswords.Hash(password),
            Created = now, PasswordChanged = now,
        });
    }

    [GeneratedRegex(@"^[\p{L}\p{Nd}._@\- ]+$")]
    private static partial Regex NamePattern();
}
