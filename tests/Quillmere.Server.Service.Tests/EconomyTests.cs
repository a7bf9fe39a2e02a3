/*
 * Checks catalogue items, virtual currency, news and content addresses by calling a freshly
 * started service through its routes. Admin calls prepare the catalogue, grants and news, and a
 * logged-in player's ticket then carries the client calls. Calls that must succeed go through
 * CallAsync, those that must fail through RefusedAsync, and most assertions wait until the calls
 * are done. A final inventory read therefore shows what the refused calls left behind as well as
 * what the accepted ones changed.
 */
using System.Net;
using Quillmere.Server.Contracts;

namespace Quillmere.Server.Service.Tests;

public sealed class EconomyTests
{
    /// <summary>
    /// The chest needs the key and holds a hat, a cookie and 25 GD; a cookie has 3 uses. The
    /// expected numbers in the test below follow from these values.
    /// </summary>
    private static async Task SetUpCatalogAsync(TestService service) =>
        await service.AdminAsync<SetCatalogItemsResult>(Routes.SetCatalogItems, new SetCatalogItemsRequest
        {
            CatalogVersion = "Main",
            SetAsDefaultCatalog = true,
            Catalog =
            [
                new CatalogItem { ItemId = "cookie", DisplayName = "Cookie", Consumable = new() { UsageCount = 3 } },
                new CatalogItem { ItemId = "hat", DisplayName = "Hat", VirtualCurrencyPrices = new() { ["GD"] = 100 } },
                new CatalogItem { ItemId = "key", DisplayName = "Key" },
                new CatalogItem
                {
                    ItemId = "chest",
                    Container = new() { ItemContents = ["hat", "cookie"], KeyItems = ["key"], VirtualCurrencyContents = new() { ["GD"] = 25 } },
                },
            ],
        });

    /// <summary>
    /// The refused calls sit between the successful ones on purpose: a refusal that had used up a
    /// cookie or the chest would spoil the later results.
    /// </summary>
    [Theory, SqliteData, PostgresData]
    public async Task Catalogue_items_are_granted_consumed_and_opened_in_whole_steps(string provider)
    {
        await using var service = await TestService.StartAsync(provider);
        await SetUpCatalogAsync(service);
        var player = await service.LoginAsync("economy");
        var ticket = player.SessionTicket;
        var granted = await service.AdminAsync<GrantItemsToUserResult>(Routes.GrantItemsToUser,
            new GrantItemsToUserRequest { PlayerId = player.PlayerId, ItemIds = ["cookie", "chest", "key"] });
        // Maps an item id to the instance granted above. Single throws if the grant is missing or
        // doubled, so a bad setup fails here.
        string Instance(string itemId) => granted.ItemGrantResults.Single(i => i.ItemId == itemId).ItemInstanceId;

        var catalog = await service.CallAsync<GetCatalogItemsResult>(Routes.GetCatalogItems, new GetCatalogItemsRequest(), ticket);
        var consumed = await service.CallAsync<ConsumeItemResult>(Routes.ConsumeItem,
            new ConsumeItemRequest { ItemInstanceId = Instance("cookie"), ConsumeCount = 2 }, ticket);
        // One use is left after 3 - 2, so asking for 2 must be refused as a whole and not take the
        // last one.
        var tooMany = await service.RefusedAsync(Routes.ConsumeItem,
            new ConsumeItemRequest { ItemInstanceId = Instance("cookie"), ConsumeCount = 2 }, ticket, HttpStatusCode.BadRequest);
        var noKey = await service.RefusedAsync(Routes.UnlockContainerInstance,
            new UnlockContainerInstanceRequest { ContainerItemInstanceId = Instance("chest") }, ticket, HttpStatusCode.BadRequest);
        var opened = await service.CallAsync<UnlockContainerItemResult>(Routes.UnlockContainerInstance,
            new UnlockContainerInstanceRequest { ContainerItemInstanceId = Instance("chest"), KeyItemInstanceId = Instance("key") }, ticket);
        var inventory = await service.CallAsync<GetUserInventoryResult>(Routes.GetUserInventory, new GetUserInventoryRequest(), ticket);

        Assert.Equal(["cookie", "hat", "key", "chest"], catalog.Catalog.Select(i => i.ItemId));
        Assert.Equal(1, consumed.RemainingUses);
        Assert.Equal(ErrorNames.NoRemainingUses, tooMany.Error);
        Assert.Equal(ErrorNames.ContainerKeyRequired, noKey.Error);
        Assert.Equal(["hat", "cookie"], opened.GrantedItems.Select(i => i.ItemId));
        // Opening used up both chest and key. The second cookie is the one from the chest, held as
        // its own instance and not merged with the first. Sorting keeps the check independent of
        // the inventory's order.
        Assert.Equal(["cookie", "cookie", "hat"], inventory.Inventory.Select(i => i.ItemId).Order());
        // 1 is what remains of the granted cookie, 3 the untouched one from the chest.
        Assert.Equal([1, 3], inventory.Inventory.Where(i => i.ItemId == "cookie").Select(i => i.RemainingUses!.Value).Order());
        Assert.Equal(25, inventory.VirtualCurrency["GD"]);
    }

    [Theory, SqliteData, PostgresData]
    public async Task Virtual_currency_never_goes_below_zero(string provider)
    {
        await using var service = await TestService.StartAsync(provider);
        var ticket = await service.NewPlayerAsync();
        // Amounts are given as positive numbers for both directions; the route decides whether
        // they are added or taken.
        ModifyUserVirtualCurrencyRequest Gold(int amount) => new() { VirtualCurrency = "GD", Amount = amount };

        var added = await service.CallAsync<ModifyUserVirtualCurrencyResult>(Routes.AddUserVirtualCurrency, Gold(120), ticket);
        var spent = await service.CallAsync<ModifyUserVirtualCurrencyResult>(Routes.SubtractUserVirtualCurrency, Gold(100), ticket);
        // The balance is 120 - 100 = 20, so 21 is the smallest amount that must be refused.
        var refused = await service.RefusedAsync(Routes.SubtractUserVirtualCurrency, Gold(21), ticket, HttpStatusCode.BadRequest);
        // A negative amount is refused, so the add route cannot be used to take currency away.
        var negative = await service.RefusedAsync(Routes.AddUserVirtualCurrency, Gold(-5), ticket, HttpStatusCode.BadRequest);
        var badCode = await service.RefusedAsync(Routes.AddUserVirtualCurrency, new ModifyUserVirtualCurrencyRequest { VirtualCurrency = "gold", Amount = 1 },
            ticket, HttpStatusCode.BadRequest);
        var inventory = await service.CallAsync<GetUserInventoryResult>(Routes.GetUserInventory, new GetUserInventoryRequest(), ticket);

        Assert.Equal(120, added.Balance);
        // The change is signed: spending 100 is reported as -100 beside the new balance of 20.
        Assert.Equal((20, -100), (spent.Balance, spent.BalanceChange));
        Assert.Equal(ErrorNames.InsufficientFunds, refused.Error);
        Assert.Equal(ErrorNames.InvalidParams, negative.Error);
        Assert.Equal(ErrorNames.InvalidParams, badCode.Error);
        // Still 20, so none of the three refused calls touched the balance.
        Assert.Equal(20, inventory.VirtualCurrency["GD"]);
    }

    [Fact]
    public async Task News_come_newest_first_and_content_addresses_escape_the_key()
    {
        await using var service = await TestService.StartAsync(TestService.Sqlite);
        var ticket = await service.NewPlayerAsync();
        // The older entry is added first, so returning entries in the order they were added would
        // fail the check.
        await service.AdminAsync<AddNewsResult>(Routes.AddNews, new AddNewsRequest { Title = "Old", Body = "a", Timestamp = new DateTime(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc) });
        await service.AdminAsync<AddNewsResult>(Routes.AddNews, new AddNewsRequest { Title = "New", Body = "b", Timestamp = new DateTime(2030, 2, 1, 0, 0, 0, DateTimeKind.Utc) });

        var news = await service.CallAsync<GetTitleNewsResult>(Routes.GetTitleNews, new GetTitleNewsRequest(), ticket);
        var one = await service.CallAsync<GetTitleNewsResult>(Routes.GetTitleNews, new GetTitleNewsRequest { Count = 1 }, ticket);
        // The key mixes a slash, a space and a question mark. The slash must stay a path
        // separator, while an unescaped question mark would start a query and cut the key short.
        var url = await service.CallAsync<GetContentDownloadUrlResult>(Routes.GetContentDownloadUrl,
            new GetContentDownloadUrlRequest { Key = "music/main theme?.ogg" }, ticket);

        Assert.Equal(["New", "Old"], news.News.Select(n => n.Title));
        Assert.Equal("New", one.News.Single().Title);
        Assert.EndsWith("/content/music/main%20theme%3F.ogg", url.URL);
        // The base address ends in a slash, which is trimmed so the check does not depend on how
        // the service joins the two parts.
        Assert.StartsWith(service.Service.BaseAddress.ToString().TrimEnd('/'), url.URL);
    }
}
