/*
 * Serves the studio's admin routes. Map binds the routes to methods of one shared instance, and a
 * method checks its request, resolves what it refers to (a player, a catalogue) and then writes to
 * or reads from the store. Title data is the exception: it goes through TitleDataWriter, which
 * checks the value and records the change, while publisher data is written straight to the store.
 * Player and catalogue writes take their scope or version from here, so the client routes later
 * read the same records.
 */
using System.Text;
using System.Text.Json;
using Quillmere.Server.Contracts;

namespace Quillmere.Server.Service;

/// <summary>The studio's routes: title and publisher data, news, catalogue, grants, read-only data, versions, players (analytics: AnalyticsOperations).</summary>
public sealed class AdminOperations(IGameStore store, EconomyOperations economy, TitleDataWriter titleData, TimeProvider clock,
    ILogger<AdminOperations> logger, IHttpContextAccessor caller)
{
    public static void Map(WebApplication app)
    {
        var ops = app.Services.GetRequiredService<AdminOperations>();
        // The title data writer keeps its own audit entry (operator "admin key", with the value before and after).
        app.MapAdmin<SetTitleDataRequest, SetTitleDataResult>(Routes.SetTitleData, ops.SetTitleDataAsync, changes: false);
        // The scope is fixed by the route and is not part of the request, so a caller cannot
        // choose another one. The same holds for the two player data routes below.
        app.MapAdmin<SetTitleDataRequest, SetTitleDataResult>(Routes.SetPublisherData, r => ops.SetDataAsync(DataOperations.PublisherScope, r));
        app.MapAdmin<AddNewsRequest, AddNewsResult>(Routes.AddNews, ops.AddNews);
        app.MapAdmin<SetCatalogItemsRequest, SetCatalogItemsResult>(Routes.SetCatalogItems, ops.SetCatalogItems);
        app.MapAdmin<SetStoreItemsRequest, SetStoreItemsResult>(Routes.SetStoreItems, ops.SetStoreItems);
        app.MapAdmin<GrantItemsToUserRequest, GrantItemsToUserResult>(Routes.GrantItemsToUser, ops.GrantItemsToUser);
        app.MapAdmin<AdminUpdateUserDataRequest, UpdateUserDataResult>(Routes.UpdateUserReadOnlyData, r => ops.UpdatePlayerDataAsync(DataOperations.ReadOnlyScope, r));
        app.MapAdmin<AdminUpdateUserDataRequest, UpdateUserDataResult>(Routes.UpdateUserPublisherData, r => ops.UpdatePlayerDataAsync(DataOperations.PublisherScope, r));
        app.MapAdmin<IncrementStatisticVersionRequest, IncrementStatisticVersionResult>(Routes.IncrementStatisticVersion, ops.IncrementStatisticVersion);
        // Listing players changes nothing, so it is mapped with changes: false.
        app.MapAdmin<ListPlayersRequest, ListPlayersResult>(Routes.ListPlayers, ops.ListPlayers, changes: false);
    }

    private long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// Stores one title-level value under the given scope. A null value skips the size check and
    /// reaches the store as null.
    /// </summary>
    public async Task<SetTitleDataResult> SetDataAsync(string scope, SetTitleDataRequest request)
    {
        var key = Check.Required(request.Key, "Key", ServiceLimits.MaxKeyLength);
        // The limit counts UTF-8 bytes, not characters: "é" is one character but uses two bytes of
        // it.
        if (request.Value is not null && Encoding.UTF8.GetByteCount(request.Value) > ServiceLimits.MaxValueBytes)
            throw Errors.InvalidParams("Value", $"The value is larger than {ServiceLimits.MaxValueBytes} bytes");
        await store.SetTitleDataAsync(scope, key, request.Value);
        logger.LogInformation("Admin set {Scope} data key {Key}", scope, key);
        return new SetTitleDataResult();
    }

    /// <summary>Title data goes through the same checks and audit log as the console's changes.</summary>
    public async Task<SetTitleDataResult> SetTitleDataAsync(SetTitleDataRequest request)
    {
        var key = Check.Required(request.Key, "Key", ServiceLimits.MaxKeyLength);
        var problems = titleData.Check(key, request.Value);
        // All problems are reported in one answer, grouped by path because ToDictionary throws on
        // a repeated key. A problem with an empty path is filed under "Value": paths "", "a" and
        // "a" give one message under "Value" and two under "a".
        if (problems.Count > 0)
            throw new ServiceException(400, ErrorNames.InvalidParams, $"{key} was not stored: {string.Join("; ", problems)}",
                problems.GroupBy(p => p.Path.Length == 0 ? "Value" : p.Path).ToDictionary(g => g.Key, g => g.Select(p => p.Message).ToArray()));
        // Reached only when the check found nothing. The note records the caller's address, or
        // stays empty when there is no current HTTP request.
        await titleData.WriteAsync(new AuditEntry
        {
            At = Now, Kind = "title", Target = key, AfterValue = request.Value, Operator = TitleDataWriter.AdminKeyOperator,
            Note = caller.HttpContext is { } http ? "from " + RateLimits.AddressOf(http) : "",
        }, onlyIfUnchanged: false);
        return new SetTitleDataResult();
    }

    /// <summary>
    /// A given timestamp is converted to UTC milliseconds; ToUniversalTime takes a DateTime of
    /// unspecified kind as the server's local time. Without a timestamp the news is dated now. A
    /// missing or empty body is stored as "".
    /// </summary>
    public async Task<AddNewsResult> AddNews(AddNewsRequest request)
    {
        // The checks run while the row is being built, so a refused title or body stops the method
        // before the store is called.
        var news = new NewsRow
        {
            NewsId = Tokens.NewId(),
            Title = Check.Required(request.Title, "Title", 256),
            Body = Check.Optional(request.Body, "Body", 64 * 1024) ?? "",
            NewsTime = request.Timestamp is DateTime t ? new DateTimeOffset(t.ToUniversalTime()).ToUnixTimeMilliseconds() : Now,
        };
        await store.AddNewsAsync(news);
        return new AddNewsResult { NewsId = news.NewsId };
    }

    /// <summary>
    /// Checks the whole list first and stores it in one call, so a bad item leaves the stored
    /// catalogue as it was.
    /// </summary>
    public async Task<SetCatalogItemsResult> SetCatalogItems(SetCatalogItemsRequest request)
    {
        var version = Check.Required(request.CatalogVersion, "CatalogVersion", 128);
        var items = request.Catalog ?? [];
        // Ids are compared by exact characters: "Sword" and "sword" are two items, while "sword"
        // twice is refused.
        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var item in items)
        {
            // A null entry in the list fails here as a missing ItemId, which is why item can be
            // used without a null check below.
            var id = Check.Required(item?.ItemId, "ItemId", 128);
            if (!ids.Add(id))
                throw Errors.InvalidParams("ItemId", $"Item '{id}' appears twice");
            foreach (var code in item!.VirtualCurrencyPrices?.Keys ?? Enumerable.Empty<string>())
                EconomyOperations.CurrencyCode(code);
        }
        // Each item becomes its own JSON text, with CatalogVersion overwritten by the request's
        // version so that an item cannot disagree with the catalogue holding it. Leaving out
        // SetAsDefaultCatalog counts as false.
        await store.SetCatalogAsync(version,
            items.Select(i => (i.ItemId, JsonSerializer.Serialize(i with { CatalogVersion = version }, WireJson.Options))).ToList(),
            request.SetAsDefaultCatalog ?? false);
        logger.LogInformation("Admin set catalogue {CatalogVersion} with {Count} items", version, items.Count);
        return new SetCatalogItemsResult();
    }

    /// <summary>
    /// A store may list only items of its catalogue, so the catalogue must be set before the store.
    /// The list is saved as one JSON text, and a missing list is saved as an empty one.
    /// </summary>
    public async Task<SetStoreItemsResult> SetStoreItems(SetStoreItemsRequest request)
    {
        var version = Check.Required(request.CatalogVersion, "CatalogVersion", 128);
        var storeId = Check.Required(request.StoreId, "StoreId", 128);
        var catalog = await economy.CatalogAsync(version);
        foreach (var item in request.Store ?? [])
            if (catalog.All(c => c.ItemId != item.ItemId))
                throw Errors.InvalidParams("Store", $"Item '{item.ItemId}' is not in catalogue '{version}'");
        await store.SetStoreAsync(version, storeId, JsonSerializer.Serialize(request.Store ?? [], WireJson.Options));
        return new SetStoreItemsResult();
    }

    /// <summary>
    /// Gives a player one new instance per id in the request; an id listed twice gives two
    /// instances.
    /// </summary>
    public async Task<GrantItemsToUserResult> GrantItemsToUser(GrantItemsToUserRequest request)
    {
        var player = await PlayerAsync(request.PlayerId);
        var version = await economy.CatalogVersionAsync(request.CatalogVersion);
        var catalog = await economy.CatalogAsync(version);
        // Read once so that all instances of this grant carry the same time.
        var now = Now;
        // ToList builds the instances here, before the store is called, so one unknown id refuses
        // the whole grant. It also keeps the stored and the returned instances the same objects; a
        // lazy query would build them again for the result.
        var items = (request.ItemIds ?? []).Select(id => catalog.FirstOrDefault(c => c.ItemId == id) is CatalogItem item
            ? EconomyOperations.NewInstance(item, version, now)
            : throw Errors.NotFound(ErrorNames.ItemNotFound, $"Item '{id}' is not in catalogue '{version}'")).ToList();
        if (items.Count == 0)
            throw Errors.InvalidParams("ItemIds", "At least one item is required");
        await store.GrantItemsAsync(player.Seq, items);
        return new GrantItemsToUserResult { ItemGrantResults = items.Select(EconomyOperations.ToInstance).ToList() };
    }

    /// <summary>
    /// The player is looked up before the data is checked, so an unknown player is reported ahead
    /// of any fault in the data. The returned version is the store's.
    /// </summary>
    public async Task<UpdateUserDataResult> UpdatePlayerDataAsync(string scope, AdminUpdateUserDataRequest request)
    {
        var player = await PlayerAsync(request.PlayerId);
        var writes = Check.DataWrites(request.Data, request.KeysToRemove, request.Permission);
        return new UpdateUserDataResult { DataVersion = await store.UpdateUserDataAsync(player.Seq, scope, writes, Now) };
    }

    public async Task<IncrementStatisticVersionResult> IncrementStatisticVersion(IncrementStatisticVersionRequest request)
    {
        var name = Check.Required(request.StatisticName, "StatisticName", 128);
        var version = await store.IncrementStatisticVersionAsync(name);
        logger.LogInformation("Statistic {Statistic} moved to version {Version}", name, version);
        return new IncrementStatisticVersionResult { StatisticName = name, Version = version };
    }

    /// <summary>
    /// Returns one page of players, 100 unless asked otherwise and at most 1000. TotalCount comes
    /// from a separate query after the page is read, so it can differ if players are added in
    /// between.
    /// </summary>
    public async Task<ListPlayersResult> ListPlayers(ListPlayersRequest request)
    {
        var count = Check.Count(request.MaxResultsCount, "MaxResultsCount", 100, 1000);
        if (request.StartPosition < 0)
            throw Errors.InvalidParams("StartPosition", "StartPosition cannot be negative");
        var rows = await store.ListPlayersAsync(request.StartPosition, count);
        return new ListPlayersResult
        {
            TotalCount = await store.CountPlayersAsync(),
            Players = rows.Select(p => new PlayerSummary
            {
                PlayerId = p.PlayerId,
                DisplayName = p.DisplayName,
                Username = p.Username,
                Created = Time.FromMs(p.Created),
                LastLogin = Time.FromMs(p.LastLogin),
            }).ToList(),
        };
    }

    /// <summary>
    /// Turns the public player id into the row whose Seq the store calls need. A blank or overlong
    /// id is an invalid parameter; a well-formed id with no player is account not found.
    /// </summary>
    private async Task<PlayerRow> PlayerAsync(string? playerId) =>
        await store.FindPlayerByIdAsync(Check.Required(playerId, "PlayerId", 64)) ?? throw Errors.AccountNotFound();
}
