namespace Quillmere.Server.Contracts;

// The studio's moderation calls (admin routes): bans, sessions, names, data, export.

/// <summary>Bans a player: their log-ins are refused with AccountBanned and their sessions end at once.</summary>
public sealed record BanPlayerRequest
{
    public string? PlayerId { get; init; }
    /// <summary>Shown to the player with the refusal; required.</summary>
    public string? Reason { get; init; }
    /// <summary>Hours the ban lasts; absent: until it is revoked.</summary>
    public double? DurationHours { get; init; }
}

public sealed record BanPlayerResult
{
    public string BanId { get; init; } = "";
    /// <summary>UTC end of the ban; null: until revoked.</summary>
    public DateTime? Expires { get; init; }
    public int SessionsRevoked { get; init; }
}

public sealed record PlayerIdRequest
{
    public string? PlayerId { get; init; }
}

public sealed record PlayerBan
{
    public string BanId { get; init; } = "";
    public string Reason { get; init; } = "";
    public DateTime Created { get; init; }
    public DateTime? Expires { get; init; }
    public bool Revoked { get; init; }
    /// <summary>In force now: neither revoked nor ended.</summary>
    public bool Active { get; init; }
}

public sealed record GetPlayerBansResult
{
    public List<PlayerBan> Bans { get; init; } = [];
}

public sealed record RevokeBansResult
{
    public int Revoked { get; init; }
}

public sealed record RevokePlayerSessionsResult
{
    public int Revoked { get; init; }
}

/// <summary>Sets a player's display name, e.g. in place of an offensive one.</summary>
public sealed record SetPlayerDisplayNameRequest
{
    public string? PlayerId { get; init; }
    public string? DisplayName { get; init; }
}

public sealed record SetPlayerDisplayNameResult
{
    public string? DisplayName { get; init; }
}

/// <summary>Removes every key of one of the player's data scopes.</summary>
public sealed record ResetPlayerDataRequest
{
    public string? PlayerId { get; init; }
    /// <summary>"UserData", "ReadOnlyData" or "PublisherData".</summary>
    public string? Scope { get; init; }
}

public sealed record ResetPlayerDataResult
{
    public int Removed { get; init; }
}

/// <summary>Everything stored about one player, for a request to see it.</summary>
public sealed record ExportPlayerDataResult
{
    public DateTime Exported { get; init; }
    public ExportedAccount Account { get; init; } = new();
    public List<ExportedIdentity> Identities { get; init; } = [];
    /// <summary>Scope ("UserData", "ReadOnlyData", "PublisherData") to key to value.</summary>
    public Dictionary<string, Dictionary<string, UserDataRecord>> Data { get; init; } = [];
    public List<StatisticValue> Statistics { get; init; } = [];
    public List<ItemInstance> Inventory { get; init; } = [];
    public Dictionary<string, long> VirtualCurrency { get; init; } = [];
    public List<string> Friends { get; init; } = [];
    public List<PlayerBan> Bans { get; init; } = [];
    /// <summary>The newest analytics events (at most 10,000).</summary>
    public List<ExportedEvent> Events { get; init; } = [];
}

public sealed record ExportedAccount
{
    public string PlayerId { get; init; } = "";
    public string? DisplayName { get; init; }
    public string? Username { get; init; }
    public string? LoginEmail { get; init; }
    public string? ContactEmail { get; init; }
    public DateTime Created { get; init; }
    public DateTime? FirstLogin { get; init; }
    public DateTime? LastLogin { get; init; }
}

public sealed record ExportedIdentity
{
    public string Kind { get; init; } = "";
    public string ExternalId { get; init; } = "";
    public DateTime Created { get; init; }
}

public sealed record ExportedEvent
{
    public string EventId { get; init; } = "";
    public string EventName { get; init; } = "";
    public DateTime Timestamp { get; init; }
    public string Payload { get; init; } = "{}";
}

/// <summary>Takes one player's entry off one leaderboard (the statistic's current version unless one is named).</summary>
public sealed record RemoveLeaderboardEntryRequest
{
    public string? PlayerId { get; init; }
    public string? StatisticName { get; init; }
    public uint? Version { get; init; }
}

public sealed record RemoveLeaderboardEntryResult
{
    public bool Removed { get; init; }
    public uint Version { get; init; }
}

/// <summary>ResetPlayerStatistics: every statistic value of the player, of every version, taken away.</summary>
public sealed record ResetPlayerStatisticsResult
{
    public int Removed { get; init; }
}

/// <summary>DeletePlayer: the account and everything stored about it, for good.</summary>
public sealed record DeletePlayerResult
{
    public string PlayerId { get; init; } = "";
}
