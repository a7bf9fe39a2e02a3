namespace Quillmere.Server.Service;

/// <summary>
/// Everything the service keeps. Each method that writes more than one row does so in one transaction.
/// Scopes of player data: "user" (the player writes it), "readonly" (server-side only), "publisher".
/// </summary>
public interface IGameStore : IAsyncDisposable
{
    /// <summary>Creates the schema when missing; true when the database was new.</summary>
    Task<bool> InitializeAsync(CancellationToken ct);

    Task<bool> PingAsync(CancellationToken ct);

    // Players, identities and sessions
    Task<PlayerRow?> FindPlayerAsync(long seq);
    Task<PlayerRow?> FindPlayerByIdAsync(string playerId);
    /// <summary>The player's row number for a player id; null when there is no such player.</summary>
    Task<long?> FindPlayerSeqAsync(string playerId);
    Task<PlayerRow?> FindPlayerByUsernameAsync(string usernameNorm);
    Task<PlayerRow?> FindPlayerByEmailAsync(string emailNorm);
    Task<long?> FindIdentityAsync(string kind, string externalId);
    /// <summary>The player an identity belongs to, in one look-up; null when no player holds it.</summary>
    Task<PlayerRow?> FindPlayerByIdentityAsync(string kind, string externalId);
    /// <summary>Finds the identity's player or creates both; the bool tells whether it was created.</summary>
    Task<(PlayerRow Player, bool Created)> FindOrCreatePlayerAsync(string kind, string externalId, string newPlayerId, long now);
    /// <summary>Links an identity to a player. Returns the player that holds it afterwards.</summary>
    Task<long> LinkIdentityAsync(long playerSeq, string kind, string externalId, bool force, long now);
    /// <summary>Stores a new session and records the log-in.</summary>
    Task CreateSessionAsync(string tokenHash, long playerSeq, long now, long expires);
    /// <summary>
    /// A log-in by an identity: finds its player and, unless a ban is in force, stores the new session and
    /// records the log-in. The player as it was before (with its previous log-in) and the ban in force (then
    /// no session was stored); null when no player holds the identity.
    /// </summary>
    Task<IdentityLogin?> LoginByIdentityAsync(string kind, string externalId, string tokenHash, long now, long expires);
    Task<SessionRow?> FindSessionAsync(string tokenHash);

    // Account
    /// <summary>False when another player holds the name.</summary>
    Task<bool> SetDisplayNameAsync(long playerSeq, string displayName, string displayNameNorm);
    Task AddUsernamePasswordAsync(long playerSeq, string username, string usernameNorm, string email, string emailNorm, string passwordHash);
    Task SetContactEmailAsync(long playerSeq, string? email);
    Task<IReadOnlyList<PlayerRow>> ListPlayersAsync(int start, int count);
    Task<long> CountPlayersAsync();

    // Player data
    Task<long> UpdateUserDataAsync(long playerSeq, string scope, IReadOnlyList<DataWrite> writes, long now);
    Task<(IReadOnlyList<DataRow> Rows, long DataVersion)> GetUserDataAsync(long playerSeq, string scope, IReadOnlyCollection<string>? keys);

    // Title and publisher data: scope "title" or "publisher"
    Task<IReadOnlyList<KeyValueRow>> GetTitleDataAsync(string scope, IReadOnlyCollection<string>? keys);
    Task SetTitleDataAsync(string scope, string key, string? value);
    Task SeedTitleDataAsync(string scope, IReadOnlyDictionary<string, string> values);

    // Statistics and leaderboards
    /// <summary>The statistic's current version; 0 when no value was ever posted to it.</summary>
    Task<uint> GetStatisticVersionAsync(string name);
    /// <summary>The statistic's current version; null when no value was ever posted to it.</summary>
    Task<uint?> FindStatisticVersionAsync(string name);
    /// <summary>Every statistic with its current version.</summary>
    Task<IReadOnlyList<(string Name, uint Version)>> ListStatisticsAsync();
    Task<uint> IncrementStatisticVersionAsync(string name);
    /// <summary>
    /// Counts this store's writes that change what a leaderboard shows other than the score changes
    /// they return (display names, statistic resets); it moves once each has committed.
    /// </summary>
    long BoardWrites { get; }
    Task<IReadOnlyList<StatChange>> UpdateStatisticsAsync(long playerSeq, IReadOnlyList<StatWrite> writes, long now);
    Task<IReadOnlyList<StatRow>> GetPlayerStatisticsAsync(long playerSeq, IReadOnlyCollection<string>? names);
    /// <summary>Changes after a change number, oldest first.</summary>
    Task<IReadOnlyList<BoardKeyRow>> ReadBoardChangesAsync(string name, uint version, long afterChangeSeq, int limit);
    /// <summary>
    /// In one round trip: the statistic's version, the board's rows changed after a change number (oldest
    /// first, with their players' ids and names) and the display names changed after a name change number
    /// (for keeping the rank index current).
    /// </summary>
    Task<BoardRead> ReadBoardChangesAsync(string name, uint version, long afterChangeSeq, long afterNameSeq, int limit);
    /// <summary>Every row of one board with its player's id and name, in no particular order, read in one pass (for building the rank index).</summary>
    Task<BoardRead> ReadBoardAsync(string name, uint version);
    Task<long> GetLastStatChangeAsync();
    Task<IReadOnlyList<BoardRow>> ReadBoardForPlayersAsync(string name, uint version, IReadOnlyCollection<long> playerSeqs);

    // Friends
    Task<bool> AddFriendAsync(long playerSeq, long friendSeq, long now);
    Task<bool> RemoveFriendAsync(long playerSeq, long friendSeq);
    Task<IReadOnlyList<FriendRow>> GetFriendsAsync(long playerSeq);
    Task<bool> SetFriendTagsAsync(long playerSeq, long friendSeq, string tagsJson);

    // News
    Task AddNewsAsync(NewsRow news);
    Task<IReadOnlyList<NewsRow>> GetNewsAsync(int count);

    // Catalogue, stores, inventory, currencies
    Task SetCatalogAsync(string catalogVersion, IReadOnlyList<(string ItemId, string Json)> items, bool setDefault);
    Task<IReadOnlyList<string>?> GetCatalogAsync(string catalogVersion);
    Task SetStoreAsync(string catalogVersion, string storeId, string storeJson);
    Task<string?> GetStoreAsync(string catalogVersion, string storeId);
    Task GrantItemsAsync(long playerSeq, IReadOnlyList<InventoryRow> items);
    Task<IReadOnlyList<InventoryRow>> GetInventoryAsync(long playerSeq);
    Task<InventoryRow?> FindItemAsync(long playerSeq, string instanceId);
    /// <summary>Takes uses from an item; removes it at zero. Null when it is not the player's.</summary>
    Task<long?> ConsumeItemAsync(long playerSeq, string instanceId, int count);
    /// <summary>Removes the container (and key), grants the contents and currencies, in one transaction.</summary>
    Task<bool> OpenContainerAsync(long playerSeq, string containerInstanceId, string? keyInstanceId,
        IReadOnlyList<InventoryRow> granted, IReadOnlyDictionary<string, uint> currencies);
    Task<IReadOnlyList<CurrencyRow>> GetCurrenciesAsync(long playerSeq);
    /// <summary>Adds delta to a balance; null when the balance would go below zero or overflow.</summary>
    Task<long?> ModifyCurrencyAsync(long playerSeq, string code, long delta);

    // Push registration (analytics events: IAnalyticsStore)
    Task RegisterPushAsync(long playerSeq, string platform, string? deviceToken, string? confirmationMessage, long now);
}

/// <summary>What a log-in by identity found: the player before the log-in, and the ban that refused it.</summary>
public sealed record IdentityLogin(PlayerRow Player, BanRow? Ban);

/// <summary>The store kept failing with deadlocks or serialization failures; nothing was written. Worth trying again.</summary>
public sealed class StoreBusyException(Exception inner) : Exception("The store is busy: the write was not made", inner);
