/*
 * Carries the administrative calls: writing title data, news, catalogues and stores, granting
 * items, editing a player's data, and listing players and events. Unlike the player-facing
 * records, those that act on a player name the target in PlayerId, since the caller is not that
 * player. The catalogue, store and grant records reuse CatalogItem, StoreItem and ItemInstance, so
 * a property changed there changes these calls as well as the player's own reads.
 */
using System.Text.Json;

namespace Quillmere.Server.Contracts;

/// <summary>Admin SetTitleData / SetPublisherData: a null value removes the key.</summary>
public sealed record SetTitleDataRequest
{
    public string? Key { get; init; }
    public string? Value { get; init; }
}

public sealed record SetTitleDataResult;

public sealed record AddNewsRequest
{
    public string? Title { get; init; }
    public string? Body { get; init; }
    public DateTime? Timestamp { get; init; }
}

public sealed record AddNewsResult
{
    public string NewsId { get; init; } = "";
}

/// <summary>Replaces one catalogue version's items.</summary>
public sealed record SetCatalogItemsRequest
{
    public string? CatalogVersion { get; init; }
    public List<CatalogItem>? Catalog { get; init; }
    /// <summary>
    /// Null leaves the choice unstated, which differs from an explicit false.
    /// </summary>
    public bool? SetAsDefaultCatalog { get; init; }
}

public sealed record SetCatalogItemsResult;

public sealed record SetStoreItemsRequest
{
    public string? CatalogVersion { get; init; }
    public string? StoreId { get; init; }
    public List<StoreItem>? Store { get; init; }
}

public sealed record SetStoreItemsResult;

public sealed record GrantItemsToUserRequest
{
    public string? PlayerId { get; init; }
    public string? CatalogVersion { get; init; }
    public List<string>? ItemIds { get; init; }
}

public sealed record GrantItemsToUserResult
{
    public List<ItemInstance> ItemGrantResults { get; init; } = new();
}

/// <summary>Admin UpdateUserReadOnlyData / UpdateUserPublisherData for one player.</summary>
public sealed record AdminUpdateUserDataRequest
{
    public string? PlayerId { get; init; }
    /// <summary>
    /// The value type is nullable because null has a meaning of its own in player data writes:
    /// {"a": "1", "b": null} sets a and removes b. An empty string is a value, not a removal.
    /// </summary>
    public Dictionary<string, string?>? Data { get; init; }
    public List<string>? KeysToRemove { get; init; }
    public UserDataPermission? Permission { get; init; }
}

/// <summary>Starts a new version of a statistic: its leaderboard starts empty.</summary>
public sealed record IncrementStatisticVersionRequest
{
    public string? StatisticName { get; init; }
}

public sealed record IncrementStatisticVersionResult
{
    public string StatisticName { get; init; } = "";
    public uint Version { get; init; }
}

public sealed record ListPlayersRequest
{
    /// <summary>
    /// A plain int, so a request that does not set it starts at 0, while MaxResultsCount stays null
    /// when unset.
    /// </summary>
    public int StartPosition { get; init; }
    public int? MaxResultsCount { get; init; }
}

public sealed record PlayerSummary
{
    public string PlayerId { get; init; } = "";
    public string? DisplayName { get; init; }
    public string? Username { get; init; }
    public DateTime Created { get; init; }
    public DateTime? LastLogin { get; init; }
}

public sealed record ListPlayersResult
{
    public List<PlayerSummary> Players { get; init; } = new();
    /// <summary>
    /// Kept apart from Players.Count because one answer may hold only part of the list; page by
    /// this number, not by the length of Players.
    /// </summary>
    public long TotalCount { get; init; }
}

public sealed record GetEventsRequest
{
    public string? EventName { get; init; }
    public string? PlayerId { get; init; }
    public int? MaxResultsCount { get; init; }
}

public sealed record StoredEvent
{
    public string EventId { get; init; } = "";
    public string PlayerId { get; init; } = "";
    public string EventName { get; init; } = "";
    public DateTime Timestamp { get; init; }
    /// <summary>
    /// Separate from Timestamp, as an event can reach the service later than it happened.
    /// </summary>
    public DateTime Received { get; init; }
    /// <summary>
    /// JsonElement keeps each value's JSON kind, so 3 and "3" stay distinct. A default JsonElement
    /// has no kind and throws when serialised, so leave a key out instead of storing one.
    /// </summary>
    public Dictionary<string, JsonElement> Payload { get; init; } = new();
}

public sealed record GetEventsResult
{
    /// <summary>Newest first.</summary>
    public List<StoredEvent> Events { get; init; } = new();
}
