/*
 * Serves the client calls that read a catalogue, a store or the caller's inventory, and those that
 * consume an item, open a container or change a currency balance. A handler checks its input,
 * calls the store, and turns a null or false answer from it into a client error. Catalogue reads
 * run through CatalogVersionAsync, which settles the version, and CatalogAsync, which loads its
 * items. Opening a container draws on both ends: the catalogue says what it holds, NewInstance
 * builds the rows to grant, and ToInstance turns rows into the form the client sees.
 */
using System.Text.Json;
using Quillmere.Server.Contracts;

namespace Quillmere.Server.Service;

/// <summary>Catalogue, stores, inventory, consuming, containers and virtual currencies.</summary>
public sealed class EconomyOperations(IGameStore store, ILogger<EconomyOperations> logger)
{
    public static void Map(WebApplication app)
    {
        // Resolved once at start-up and held by the mapped delegates, so concurrent calls share
        // this instance and per-call data has to travel in the arguments.
        var ops = app.Services.GetRequiredService<EconomyOperations>();
        app.MapClient<GetCatalogItemsRequest, GetCatalogItemsResult>(Routes.GetCatalogItems, ops.GetCatalogItems);
        app.MapClient<GetStoreItemsRequest, GetStoreItemsResult>(Routes.GetStoreItems, ops.GetStoreItems);
        app.MapClient<GetUserInventoryRequest, GetUserInventoryResult>(Routes.GetUserInventory, ops.GetUserInventory);
        app.MapClient<ConsumeItemRequest, ConsumeItemResult>(Routes.ConsumeItem, ops.ConsumeItem);
        app.MapClient<UnlockContainerInstanceRequest, UnlockContainerItemResult>(Routes.UnlockContainerInstance, ops.UnlockContainerInstance);
        // Both currency routes share one handler; the sign gives the direction, so a request
        // carries a positive amount on either route.
        app.MapClient<ModifyUserVirtualCurrencyRequest, ModifyUserVirtualCurrencyResult>(Routes.AddUserVirtualCurrency, (c, r) => ops.ModifyAsync(c, r, +1));
        app.MapClient<ModifyUserVirtualCurrencyRequest, ModifyUserVirtualCurrencyResult>(Routes.SubtractUserVirtualCurrency, (c, r) => ops.ModifyAsync(c, r, -1));
    }

    /// <summary>
    /// A version named by the caller is checked only for its form here; whether it exists shows
    /// later, when the catalogue or store is read. Null and an empty string fall back to the
    /// default.
    /// </summary>
    public async Task<string> CatalogVersionAsync(string? requested)
    {
        if (!string.IsNullOrEmpty(requested))
            return Check.Required(requested, "CatalogVersion", 128);
        // One key is asked for, so a count other than one means that no default is set, and the
        // call ends in CatalogNotFound.
        var rows = await store.GetTitleDataAsync("system", ["DefaultCatalogVersion"]);
        return rows.Count == 1 ? rows[0].DataValue : throw Errors.NotFound(ErrorNames.CatalogNotFound, "No default catalogue is set");
    }

    /// <summary>
    /// Every item is stored as its own JSON string and parsed anew on each call. Null from the
    /// store means an unknown version and throws, while an empty list passes as a catalogue without
    /// items. ToList does the parsing here, so malformed JSON fails in this method and not in a
    /// caller's loop.
    /// </summary>
    public async Task<List<CatalogItem>> CatalogAsync(string version) =>
        (await store.GetCatalogAsync(version) ?? throw Errors.NotFound(ErrorNames.CatalogNotFound, $"No catalogue '{version}'"))
        .Select(json => JsonSerializer.Deserialize<CatalogItem>(json, WireJson.Options)!)
        .ToList();

    public async Task<GetCatalogItemsResult> GetCatalogItems(CallContext call, GetCatalogItemsRequest request) =>
        new() { Catalog = await CatalogAsync(await CatalogVersionAsync(request.CatalogVersion)) };

    public async Task<GetStoreItemsResult> GetStoreItems(CallContext call, GetStoreItemsRequest request)
    {
        var version = await CatalogVersionAsync(request.CatalogVersion);
        var storeId = Check.Required(request.StoreId, "StoreId", 128);
        // A store is one JSON document holding the whole list, unlike the catalogue with its
        // string per item. A missing store is an error, but a stored JSON null gives an empty
        // list.
        var json = await store.GetStoreAsync(version, storeId) ?? throw Errors.NotFound(ErrorNames.StoreNotFound, $"No store '{storeId}'");
        // The settled version is sent back, so a caller who left it out learns which catalogue the
        // offers belong to.
        return new GetStoreItemsResult
        {
            StoreId = storeId,
            CatalogVersion = version,
            Store = JsonSerializer.Deserialize<List<StoreItem>>(json, WireJson.Options) ?? [],
        };
    }

    /// <summary>
    /// The player comes from the call context, not from the request. ToDictionary throws on a
    /// repeated key, so the store must return one row per currency code.
    /// </summary>
    public async Task<GetUserInventoryResult> GetUserInventory(CallContext call, GetUserInventoryRequest request) => new()
    {
        Inventory = (await store.GetInventoryAsync(call.PlayerSeq)).Select(ToInstance).ToList(),
        VirtualCurrency = (await store.GetCurrenciesAsync(call.PlayerSeq)).ToDictionary(c => c.CurrencyCode, c => (int)c.Balance),
    };

    public async Task<ConsumeItemResult> ConsumeItem(CallContext call, ConsumeItemRequest request)
    {
        var id = Check.Required(request.ItemInstanceId, "ItemInstanceId", 64);
        if (request.ConsumeCount < 1)
            throw Errors.InvalidParams("ConsumeCount", "ConsumeCount must be at least 1");
        // The uses are taken off in one store call instead of being read, checked and written
        // here. Only a refusal (null) needs the second lookup, which tells a missing item from one
        // with too few uses. A result of 0 is not null, so using up the last one is a success.
        var left = await store.ConsumeItemAsync(call.PlayerSeq, id, request.ConsumeCount);
        if (left is null)
        {
            if (await store.FindItemAsync(call.PlayerSeq, id) is null)
                throw Errors.NotFound(ErrorNames.ItemNotFound, "The item is not in the inventory");
            throw new ServiceException(400, ErrorNames.NoRemainingUses, "The item does not have that many uses left");
        }
        return new ConsumeItemResult { ItemInstanceId = id, RemainingUses = (int)left };
    }

    /// <summary>
    /// All lookups and checks come before the single store call that changes anything, so a missing
    /// key, a wrong key or an unknown content item leaves the inventory as it was.
    /// </summary>
    public async Task<UnlockContainerItemResult> UnlockContainerInstance(CallContext call, UnlockContainerInstanceRequest request)
    {
        var containerId = Check.Required(request.ContainerItemInstanceId, "ContainerItemInstanceId", 64);
        var container = await store.FindItemAsync(call.PlayerSeq, containerId)
            ?? throw Errors.NotFound(ErrorNames.ItemNotFound, "The container is not in the inventory");
        var catalog = await CatalogAsync(string.IsNullOrEmpty(request.CatalogVersion) ? container.CatalogVersion : request.CatalogVersion);
        // An item id absent from the catalogue and an item without a container part both end as
        // null here and get the same error.
        var definition = catalog.FirstOrDefault(i => i.ItemId == container.ItemId)?.Container
            ?? throw Errors.InvalidParams("ContainerItemInstanceId", "This item is not a container");
        // Stays null when the definition lists no key items; a key id sent for such a container is
        // ignored, and the reply names no key.
        InventoryRow? key = null;
        if (definition.KeyItems is { Count: > 0 } keyItems)
        {
            var keyId = Check.Optional(request.KeyItemInstanceId, "KeyItemInstanceId", 64)
                ?? throw new ServiceException(400, ErrorNames.ContainerKeyRequired, "This container needs a key");
            key = await store.FindItemAsync(call.PlayerSeq, keyId) ?? throw Errors.NotFound(ErrorNames.ItemNotFound, "The key item is not in the inventory");
            // The request names a key instance, while the definition lists catalogue item ids, so
            // the comparison uses the ItemId of the row found.
            if (!keyItems.Contains(key.ItemId))
                throw Errors.InvalidParams("KeyItemInstanceId", "This item does not open the container");
        }
        var now = call.NowMs;
        // ToList matters: it builds the rows once, so an unknown item throws before the store is
        // changed, and the ids stored are the ones in the reply. A lazy sequence would make new
        // ids each time it is read. An item listed twice becomes two instances.
        var granted = (definition.ItemContents ?? []).Select(itemId =>
            catalog.FirstOrDefault(i => i.ItemId == itemId) is CatalogItem item
                ? NewInstance(item, container.CatalogVersion, now)
                : throw Errors.NotFound(ErrorNames.ItemNotFound, $"The container holds '{itemId}', which is not in the catalogue")).ToList();
        var currencies = definition.VirtualCurrencyContents ?? [];
        // False covers a container that was found above but is gone by the time of this call.
        if (!await store.OpenContainerAsync(call.PlayerSeq, container.InstanceId, key?.InstanceId, granted, currencies))
            throw Errors.NotFound(ErrorNames.ItemNotFound, "The container is not in the inventory");
        logger.LogInformation("Player {PlayerId} opened container {ItemId}", call.PlayerId, container.ItemId);
        return new UnlockContainerItemResult
        {
            UnlockedItemInstanceId = container.InstanceId,
            UnlockedWithItemInstanceId = key?.InstanceId,
            GrantedItems = granted.Select(ToInstance).ToList(),
            VirtualCurrency = new Dictionary<string, uint>(currencies),
        };
    }

    /// <summary>
    /// The sign must be +1 or -1: it multiplies the amount and also selects the error for a refused
    /// change.
    /// </summary>
    public async Task<ModifyUserVirtualCurrencyResult> ModifyAsync(CallContext call, ModifyUserVirtualCurrencyRequest request, int sign)
    {
        var code = CurrencyCode(request.VirtualCurrency);
        if (request.Amount < 1)
            throw Errors.InvalidParams("Amount", "Amount must be at least 1");
        // The cast widens before the product is taken. An amount of 50 with sign -1 is passed as
        // -50; if the store answers null, that becomes InsufficientFunds, whereas a refused +50 is
        // reported as exceeding the largest balance.
        var balance = await store.ModifyCurrencyAsync(call.PlayerSeq, code, (long)sign * request.Amount);
        if (balance is null)
            throw sign < 0
                ? new ServiceException(400, ErrorNames.InsufficientFunds, $"Not enough {code} for this")
                : Errors.InvalidParams("Amount", "The balance would exceed the largest amount");
        return new ModifyUserVirtualCurrencyResult
        {
            PlayerId = call.PlayerId,
            VirtualCurrency = code,
            BalanceChange = sign * request.Amount,
            Balance = (int)balance,
        };
    }

    /// <summary>
    /// Exactly two characters from A-Z and 0-9 pass: "G1" does, "g1" and "G12" do not. The length
    /// pattern also fails for null, so All is not reached then.
    /// </summary>
    public static string CurrencyCode(string? code)
    {
        if (code is not { Length: 2 } || !code.All(c => char.IsAsciiLetterUpper(c) || char.IsAsciiDigit(c)))
            throw Errors.InvalidParams("VirtualCurrency", "A currency code is two capital letters or digits");
        return code;
    }

    /// <summary>
    /// Builds the row in memory only; storing it is up to the caller. Class and name are copied
    /// from the catalogue item, so ToInstance needs no catalogue later. An item without a usage
    /// count gets null, not 0.
    /// </summary>
    public static InventoryRow NewInstance(CatalogItem item, string catalogVersion, long now) => new()
    {
        InstanceId = Tokens.NewId(),
        ItemId = item.ItemId,
        CatalogVersion = catalogVersion,
        ItemClass = item.ItemClass,
        DisplayName = item.DisplayName,
        PurchaseDate = now,
        RemainingUses = item.Consumable?.UsageCount is uint uses ? uses : null,
    };

    /// <summary>
    /// Also used by the player export in ModerationOperations, so a change here shows there too.
    /// Null uses stay null, which keeps an item without a count distinct from one with 0 left.
    /// </summary>
    internal static ItemInstance ToInstance(InventoryRow row) => new()
    {
        ItemId = row.ItemId,
        ItemInstanceId = row.InstanceId,
        ItemClass = row.ItemClass,
        CatalogVersion = row.CatalogVersion,
        DisplayName = row.DisplayName,
        PurchaseDate = Time.FromMs(row.PurchaseDate),
        RemainingUses = row.RemainingUses is long uses ? (int)uses : null,
    };
}
