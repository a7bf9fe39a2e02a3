using System.Text;

namespace Quillmere.Server.Contracts;

public sealed record LoginWithAndroidDeviceIDRequest
{
    public string? TitleId { get; init; }
    public string? AndroidDeviceId { get; init; }
    /// <summary>Create an account for an unknown device; when false an unknown device is refused.</summary>
    public bool? CreateAccount { get; init; }
}

public sealed record LoginWithCustomIDRequest
{
    public string? TitleId { get; init; }
    public string? CustomId { get; init; }
    public bool? CreateAccount { get; init; }
}

public sealed record LoginWithEmailAddressRequest
{
    public string? TitleId { get; init; }
    public string? Email { get; init; }
    public string? Password { get; init; }
}

public sealed record LoginWithUsernameRequest
{
    public string? TitleId { get; init; }
    public string? Username { get; init; }
    public string? Password { get; init; }
}

/// <summary>Answer of every log-in. Its text form leaves the session ticket out so it can be logged.</summary>
public sealed record LoginResult
{
    public string PlayerId { get; init; } = "";
    /// <summary>Send as <c>Authorization: Bearer {SessionTicket}</c> on every later call.</summary>
    public string SessionTicket { get; init; } = "";
    public bool NewlyCreated { get; init; }
    public DateTime? LastLoginTime { get; init; }
    public DateTime TokenExpiration { get; init; }

    private bool PrintMembers(StringBuilder builder)
    {
        builder.Append("PlayerId = ").Append(PlayerId)
            .Append(", NewlyCreated = ").Append(NewlyCreated)
            .Append(", LastLoginTime = ").Append(LastLoginTime?.ToString("O") ?? "")
            .Append(", TokenExpiration = ").Append(TokenExpiration.ToString("O"));
        return true;
    }
}

public sealed record LinkAndroidDeviceIDRequest
{
    public string? AndroidDeviceId { get; init; }
    /// <summary>Move the device from the account that holds it to this one.</summary>
    public bool? ForceLink { get; init; }
}

public sealed record LinkAndroidDeviceIDResult;
