using System.Text.Json.Serialization;

namespace Quillmere.Server.Contracts;

/// <summary>Who may read a player data value: only its owner, or every logged-in player.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<UserDataPermission>))]
public enum UserDataPermission
{
    Private = 0,
    Public = 1,
}

/// <summary>One stored player data value.</summary>
public sealed record UserDataRecord
{
    public string Value { get; init; } = "";
    /// <summary>UTC time of the last write of this key.</summary>
    public DateTime LastUpdated { get; init; }
    public UserDataPermission Permission { get; init; }
}

/// <summary>Writes at most ten keys at once, all or nothing. A null value removes its key.</summary>
public sealed record UpdateUserDataRequest
{
    public Dictionary<string, string?>? Data { get; init; }
    public List<string>? KeysToRemove { get; init; }
    /// <summary>Permission of every key written (default Private).</summary>
    public UserDataPermission? Permission { get; init; }
}

public sealed record UpdateUserDataResult
{
    public long DataVersion { get; init; }
}

/// <summary>Used by GetUserData, GetUserReadOnlyData and GetUserPublisherData.</summary>
public sealed record GetUserDataRequest
{
    /// <summary>Another player; absent for the caller. Another player's values are readable only when Public.</summary>
    public string? PlayerId { get; init; }
    /// <summary>Keys to read; absent for all keys.</summary>
    public List<string>? Keys { get; init; }
}

public sealed record GetUserDataResult
{
    public string PlayerId { get; init; } = "";
    public Dictionary<string, UserDataRecord> Data { get; init; } = new();
    public long DataVersion { get; init; }
}

/// <summary>Used by GetTitleData and GetPublisherData.</summary>
public sealed record GetTitleDataRequest
{
    public List<string>? Keys { get; init; }
}

public sealed record GetTitleDataResult
{
    public Dictionary<string, string> Data { get; init; } = new();
}

public sealed record GetPublisherDataRequest
{
    public List<string>? Keys { get; init; }
}

public sealed record GetPublisherDataResult
{
    public Dictionary<string, string> Data { get; init; } = new();
}
