namespace Quillmere.Server.Service;

// Plain rows as the database hands them back. Times are Unix milliseconds, flags 0/1,
// so both databases store them alike.

public sealed class PlayerRow
{
    public long Seq { get; set; }
    public string PlayerId { get; set; } = "";
    public string? DisplayName { get; set; }
    public string? Username { get; set; }
    public string? LoginEmail { get; set; }
    public string? ContactEmail { get; set; }
    public string? PasswordHash { get; set; }
    public long Created { get; set; }
    public long? FirstLogin { get; set; }
    public long? LastLogin { get; set; }
    public long DataVersion { get; set; }
}

public sealed class SessionRow
{
    public long PlayerSeq { get; set; }
    public string PlayerId { get; set; } = "";
    public long Expires { get; set; }
}

public sealed class DataRow
{
    public string DataKey { get; set; } = "";
    public string DataValue { get; set; } = "";
    public long LastUpdated { get; set; }
    public long Permission { get; set; }
}

/// <summary>One key to write (Value null removes it).</summary>
public sealed record DataWrite(string Key, string? Value, int Permission);

public sealed class KeyValueRow
{
    public string DataKey { get; set; } = "";
    public string DataValue { get; set; } = "";
}

public enum StatAggregation
{
    Last,
    Max,
    Sum,
}

public sealed record StatWrite(string Name, int Value, uint? ExpectedVersion, StatAggregation Aggregation);

/// <summary>A statistic value whose rank may have moved.</summary>
public sealed record StatChange(string Name, uint Version, long PlayerSeq, int Value, long ReachedSeq, long ChangeSeq);

public sealed class StatRow
{
    public string StatName { get; set; } = "";
    public long Version { get; set; }
    public long StatValue { get; set; }
}

/// <summary>A leaderboard row in rank order: value descending, then who reached it first.</summary>
public sealed class BoardRow
{
    public long PlayerSeq { get; set; }
    public string PlayerId { get; set; } = "";
    public string? DisplayName { get; set; }
    public long StatValue { get; set; }
    public long ReachedSeq { get; set; }
}

/// <summary>One player's value on a board with what a page shows of them; a value type, as a board's build reads a million.</summary>
public readonly record struct BoardKeyRow(long PlayerSeq, long StatValue, long ReachedSeq, long ChangeSeq, string PlayerId, string? DisplayName);

/// <summary>A player's display name as it is now, with the number of its last change.</summary>
public sealed class NameChangeRow
{
    public long PlayerSeq { get; set; }
    public long ChangeSeq { get; set; }
    public string? DisplayName { get; set; }
}

/// <summary>
/// What a rank index reads in one round trip: the statistic's current version (null when it does not
/// exist), a board's rows (all, or those changed after a change number) and the display names changed
/// after a name change number; <see cref="NameChangeSeq"/> is the newest name change when the whole board was read.
/// </summary>
public sealed record BoardRead(uint? StatisticVersion, IReadOnlyList<BoardKeyRow> Rows, IReadOnlyList<NameChangeRow> Names, long NameChangeSeq);

public sealed class FriendRow
{
    public long FriendSeq { get; set; }
    public string PlayerId { get; set; } = "";
    public string? Username { get; set; }
    public string? DisplayName { get; set; }
    public string Tags { get; set; } = "[]";
}

public sealed class NewsRow
{
    public string NewsId { get; set; } = "";
    public string Title { get; set; } = "";
    public string Body { get; set; } = "";
    public long NewsTime { get; set; }
}

public sealed class InventoryRow
{
    public string InstanceId { get; set; } = "";
    public string ItemId { get; set; } = "";
    public string CatalogVersion { get; set; } = "";
    public string? ItemClass { get; set; }
    public string? DisplayName { get; set; }
    public long PurchaseDate { get; set; }
    public long? RemainingUses { get; set; }
}

public sealed class CurrencyRow
{
    public string CurrencyCode { get; set; } = "";
    public long Balance { get; set; }
}

/// <summary>Result of a container opening inside one transaction.</summary>
public sealed record ContainerOpening(
    InventoryRow Container,
    InventoryRow? Key,
    IReadOnlyList<InventoryRow> Granted,
    IReadOnlyDictionary<string, uint> Currencies);
