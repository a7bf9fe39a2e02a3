/*
 * Carries the catalogue, store, inventory and virtual currency calls. A CatalogItem describes a
 * kind of item, a StoreItem gives that ItemId prices within a store, and an ItemInstance is a
 * single holding in a player's inventory. Reads supply the identifiers that later calls need: the
 * ItemInstanceId found in GetUserInventoryResult is what consuming and unlocking take, not the
 * ItemId.
 */
namespace Quillmere.Server.Contracts;

public sealed record CatalogItemConsumableInfo
{
    /// <summary>
    /// Null and 0 are different values here, so test for null before using the count.
    /// </summary>
    public uint? UsageCount { get; init; }
}

public sealed record CatalogItemContainerInfo
{
    /// <summary>Item ids granted when the container is opened.</summary>
    public List<string>? ItemContents { get; init; }
    /// <summary>Item ids one of which must be given as the key; absent or empty for no key.</summary>
    public List<string>? KeyItems { get; init; }
    /// <summary>
    /// Amounts by currency code. Keys are compared case-sensitively, so "AB" and "ab" would be two
    /// currencies.
    /// </summary>
    public Dictionary<string, uint>? VirtualCurrencyContents { get; init; }
}

public sealed record CatalogItem
{
    public string ItemId { get; init; } = "";
    public string? ItemClass { get; init; }
    public string? CatalogVersion { get; init; }
    public string? DisplayName { get; init; }
    public string? Description { get; init; }
    /// <summary>
    /// Prices are uint while balances are int. Compare them as long: a price above 2147483647 turns
    /// negative when cast to int without overflow checking.
    /// </summary>
    public Dictionary<string, uint>? VirtualCurrencyPrices { get; init; }
    public List<string>? Tags { get; init; }
    public CatalogItemConsumableInfo? Consumable { get; init; }
    public CatalogItemContainerInfo? Container { get; init; }
}

public sealed record GetCatalogItemsRequest
{
    /// <summary>Absent for the default catalogue.</summary>
    public string? CatalogVersion { get; init; }
}

public sealed record GetCatalogItemsResult
{
    public List<CatalogItem> Catalog { get; init; } = new();
}

public sealed record StoreItem
{
    public string ItemId { get; init; } = "";
    public Dictionary<string, uint>? VirtualCurrencyPrices { get; init; }
}

public sealed record GetStoreItemsRequest
{
    public string? CatalogVersion { get; init; }
    public string? StoreId { get; init; }
}

public sealed record GetStoreItemsResult
{
    public string StoreId { get; init; } = "";
    /// <summary>
    /// Not nullable although the request's version is, so the answer has a place to name the
    /// catalogue when the caller did not.
    /// </summary>
    public string CatalogVersion { get; init; } = "";
    public List<StoreItem> Store { get; init; } = new();
}

public sealed record ItemInstance
{
    public string ItemId { get; init; } = "";
    /// <summary>
    /// Identifies this one holding; two instances can share an ItemId and still be consumed or
    /// unlocked separately.
    /// </summary>
    public string ItemInstanceId { get; init; } = "";
    public string? ItemClass { get; init; }
    public string? CatalogVersion { get; init; }
    public string? DisplayName { get; init; }
    public DateTime PurchaseDate { get; init; }
    /// <summary>Uses left for a consumable; absent otherwise.</summary>
    public int? RemainingUses { get; init; }
}

public sealed record GetUserInventoryRequest;

public sealed record GetUserInventoryResult
{
    public List<ItemInstance> Inventory { get; init; } = new();
    public Dictionary<string, int> VirtualCurrency { get; init; } = new();
}

public sealed record ConsumeItemRequest
{
    public string? ItemInstanceId { get; init; }
    /// <summary>
    /// Not nullable, so a caller that forgets it sends 0 and not an absent value.
    /// </summary>
    public int ConsumeCount { get; init; }
}

public sealed record ConsumeItemResult
{
    public string ItemInstanceId { get; init; } = "";
    public int RemainingUses { get; init; }
}

public sealed record UnlockContainerInstanceRequest
{
    public string? CatalogVersion { get; init; }
    public string? ContainerItemInstanceId { get; init; }
    /// <summary>
    /// The instance of the key item, whereas KeyItems in the catalogue lists item ids. Nullable
    /// because a container may need no key.
    /// </summary>
    public string? KeyItemInstanceId { get; init; }
}

public sealed record UnlockContainerItemResult
{
    public string UnlockedItemInstanceId { get; init; } = "";
    public string? UnlockedWithItemInstanceId { get; init; }
    public List<ItemInstance> GrantedItems { get; init; } = new();
    public Dictionary<string, uint> VirtualCurrency { get; init; } = new();
}

/// <summary>Used by AddUserVirtualCurrency and SubtractUserVirtualCurrency.</summary>
public sealed record ModifyUserVirtualCurrencyRequest
{
    public string? VirtualCurrency { get; init; }
    /// <summary>
    /// Shared by adding and subtracting, so the record alone does not tell which was meant; the
    /// operation called does.
    /// </summary>
    public int Amount { get; init; }
}

public sealed record ModifyUserVirtualCurrencyResult
{
    public string PlayerId { get; init; } = "";
    public string VirtualCurrency { get; init; } = "";
    public int BalanceChange { get; init; }
    /// <summary>
    /// The balance itself, beside the change in BalanceChange; show this one instead of adding the
    /// change to a balance read earlier, which may be out of date.
    /// </summary>
    public int Balance { get; init; }
}
