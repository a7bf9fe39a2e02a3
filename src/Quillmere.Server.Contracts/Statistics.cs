namespace Quillmere.Server.Contracts;

public sealed record StatisticUpdate
{
    public string? StatisticName { get; init; }
    public int Value { get; init; }
    /// <summary>Must equal the statistic's current version; absent means the current one.</summary>
    public uint? Version { get; init; }
    /// <summary>Base64 of the round's replay file; required where the service verifies the statistic.</summary>
    public string? Replay { get; init; }
}

public sealed record UpdatePlayerStatisticsRequest
{
    public List<StatisticUpdate>? Statistics { get; init; }
}

public sealed record UpdatePlayerStatisticsResult;

public sealed record StatisticValue
{
    public string StatisticName { get; init; } = "";
    public int Value { get; init; }
    public uint Version { get; init; }
}

public sealed record GetPlayerStatisticsRequest
{
    /// <summary>Absent for every statistic the player has.</summary>
    public List<string>? StatisticNames { get; init; }
}

public sealed record GetPlayerStatisticsResult
{
    public List<StatisticValue> Statistics { get; init; } = new();
}

public sealed record PlayerProfileViewConstraints
{
    public bool ShowDisplayName { get; init; }
    public bool ShowLastLogin { get; init; }
    public bool ShowLocations { get; init; }
    public bool ShowCreated { get; init; }
}

public sealed record GetLeaderboardRequest
{
    public string? StatisticName { get; init; }
    public int StartPosition { get; init; }
    public int? MaxResultsCount { get; init; }
    /// <summary>Absent for the current version.</summary>
    public uint? Version { get; init; }
    public PlayerProfileViewConstraints? ProfileConstraints { get; init; }
}

public sealed record GetLeaderboardAroundPlayerRequest
{
    public string? StatisticName { get; init; }
    /// <summary>Absent for the caller.</summary>
    public string? PlayerId { get; init; }
    public int? MaxResultsCount { get; init; }
    public uint? Version { get; init; }
    public PlayerProfileViewConstraints? ProfileConstraints { get; init; }
}

public sealed record GetFriendLeaderboardRequest
{
    public string? StatisticName { get; init; }
    public int StartPosition { get; init; }
    public int? MaxResultsCount { get; init; }
    public uint? Version { get; init; }
    public bool? IncludeFacebookFriends { get; init; }
    public bool? IncludeSteamFriends { get; init; }
    public PlayerProfileViewConstraints? ProfileConstraints { get; init; }
}

public sealed record PlayerLeaderboardEntry
{
    public string PlayerId { get; init; } = "";
    public string? DisplayName { get; init; }
    public int StatValue { get; init; }
    /// <summary>Rank from 0; equal values rank by who reached the value first.</summary>
    public int Position { get; init; }
    /// <summary>Whether the service keeps a replay of this entry's value (see GetLeaderboardReplay).</summary>
    public bool HasReplay { get; init; }
}

/// <summary>Answer of GetLeaderboard, GetLeaderboardAroundPlayer and GetFriendLeaderboard.</summary>
public sealed record GetLeaderboardResult
{
    public List<PlayerLeaderboardEntry> Leaderboard { get; init; } = new();
    public uint Version { get; init; }
}

public sealed record StartRoundRequest
{
    public string? StatisticName { get; init; }
}

public sealed record StartRoundResult
{
    /// <summary>The round's seed: accepted once, from this player, in a post to this statistic.</summary>
    public int Seed { get; init; }
}

public sealed record GetLeaderboardReplayRequest
{
    public string? StatisticName { get; init; }
    /// <summary>Absent for the caller.</summary>
    public string? PlayerId { get; init; }
    /// <summary>Absent for the current version.</summary>
    public uint? Version { get; init; }
}

public sealed record GetLeaderboardReplayResult
{
    public string PlayerId { get; init; } = "";
    public string? DisplayName { get; init; }
    public int StatValue { get; init; }
    public uint Version { get; init; }
    /// <summary>Base64 of the replay file of the player's best on that version.</summary>
    public string Replay { get; init; } = "";
}
