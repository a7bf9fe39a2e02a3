/*
 * Carries the account, profile, contact e-mail and friend calls between client and service, one
 * request record and one result record per call. Request fields are nullable, so a field nobody
 * filled in stays null and can be told from an empty string or an empty list. Result fields that
 * callers read directly start as empty strings, lists or records instead. Properties are
 * init-only: a value is set while the record is built or deserialised, and a change needs a new
 * copy made using "with".
 */
namespace Quillmere.Server.Contracts;

public sealed record UpdateUserTitleDisplayNameRequest
{
    public string? DisplayName { get; init; }
}

public sealed record UpdateUserTitleDisplayNameResult
{
    public string DisplayName { get; init; } = "";
}

/// <summary>At most one of the fields; none for the caller.</summary>
public sealed record GetAccountInfoRequest
{
    public string? PlayerId { get; init; }
    public string? Email { get; init; }
    public string? Username { get; init; }
}

public sealed record UserTitleInfo
{
    public string? DisplayName { get; init; }
    /// <summary>
    /// Not nullable, unlike the two log-in times below: when the JSON has no Created, it reads as
    /// 0001-01-01 instead of null.
    /// </summary>
    public DateTime Created { get; init; }
    public DateTime? FirstLogin { get; init; }
    public DateTime? LastLogin { get; init; }
}

public sealed record UserPrivateAccountInfo
{
    public string? Email { get; init; }
}

public sealed record UserAccountInfo
{
    public string PlayerId { get; init; } = "";
    public DateTime Created { get; init; }
    public string? Username { get; init; }
    /// <summary>
    /// Starts as an empty record, so DisplayName can be read through it when the JSON leaves
    /// TitleInfo out; an explicit JSON null would still replace it.
    /// </summary>
    public UserTitleInfo TitleInfo { get; init; } = new();
    /// <summary>Filled only for the caller's own account.</summary>
    public UserPrivateAccountInfo? PrivateInfo { get; init; }
}

public sealed record GetAccountInfoResult
{
    public UserAccountInfo AccountInfo { get; init; } = new();
}

public sealed record GetPlayerProfileRequest
{
    public string? PlayerId { get; init; }
    public PlayerProfileViewConstraints? ProfileConstraints { get; init; }
}

public sealed record LocationModel
{
    public string? CountryCode { get; init; }
    public string? City { get; init; }
}

public sealed record PlayerProfileModel
{
    public string PlayerId { get; init; } = "";
    public string? DisplayName { get; init; }
    public DateTime? LastLogin { get; init; }
    public DateTime? Created { get; init; }
    public List<LocationModel>? Locations { get; init; }
}

public sealed record GetPlayerProfileResult
{
    /// <summary>
    /// A missing profile shows as a PlayerId of "", not as a null PlayerProfile, so test the
    /// identifier to tell the two cases apart.
    /// </summary>
    public PlayerProfileModel PlayerProfile { get; init; } = new();
}

public sealed record AddUsernamePasswordRequest
{
    public string? Username { get; init; }
    public string? Password { get; init; }
    public string? Email { get; init; }
}

public sealed record AddUsernamePasswordResult
{
    public string Username { get; init; } = "";
}

public sealed record AddOrUpdateContactEmailRequest
{
    public string? EmailAddress { get; init; }
}

/// <summary>
/// Has no properties: success is told by the answer arriving as a result and not as a ServiceError.
/// </summary>
public sealed record AddOrUpdateContactEmailResult;

public sealed record RemoveContactEmailRequest;

public sealed record RemoveContactEmailResult;

/// <summary>Exactly one of the friend fields.</summary>
public sealed record AddFriendRequest
{
    public string? FriendPlayerId { get; init; }
    public string? FriendEmail { get; init; }
    public string? FriendUsername { get; init; }
    public string? FriendTitleDisplayName { get; init; }
}

public sealed record AddFriendResult
{
    /// <summary>False when the player was already a friend.</summary>
    public bool Created { get; init; }
}

public sealed record RemoveFriendRequest
{
    public string? FriendPlayerId { get; init; }
}

public sealed record RemoveFriendResult;

public sealed record GetFriendsListRequest
{
    /// <summary>
    /// Three states: true, false, or null when the caller expressed no choice.
    /// </summary>
    public bool? IncludeSteamFriends { get; init; }
    public bool? IncludeFacebookFriends { get; init; }
    public PlayerProfileViewConstraints? ProfileConstraints { get; init; }
}

public sealed record FriendInfo
{
    public string FriendPlayerId { get; init; } = "";
    public string? Username { get; init; }
    public string? TitleDisplayName { get; init; }
    /// <summary>
    /// Record equality compares this list by reference, so two FriendInfo values with equal tags in
    /// separate lists are not equal.
    /// </summary>
    public List<string> Tags { get; init; } = new();
}

public sealed record GetFriendsListResult
{
    public List<FriendInfo> Friends { get; init; } = new();
}

public sealed record SetFriendTagsRequest
{
    public string? FriendPlayerId { get; init; }
    public List<string>? Tags { get; init; }
}

public sealed record SetFriendTagsResult;
