/*
 * Exercises news, the item economy, virtual currency, content addresses and push registration
 * through the client library, on SQLite and on PostgreSQL. Cases that need title-wide data start a
 * fresh service, point the client at it with Use, fill it through administrator routes and only
 * then log in and read. The others use the shared backend and work with the logged-in player
 * alone. Results are checked through probes, or through log lines where a call is given no
 * callback.
 */
using Quillmere.Engine;
using Quillmere.Server.Contracts;

namespace Quillmere.Server.Client.Tests;

/// <summary>The operations only the backend test console calls: news, content, catalogue, currency, push.</summary>
public abstract class ConsoleOperationTests(Backend backend) : ServiceTest(backend)
{
    [BackendFact]
    public async Task NewsComesNewestFirstAndHonoursTheLimit()
    {
        // News belongs to the whole title, so items left by another case would upset the exact
        // lists below. The fresh service is disposed when the method ends.
        await using var service = await Backend.StartFreshAsync();
        Use(service);
        // The older item is added first, so a list in order of insertion would fail the check for
        // newest first.
        await Backend.AdminAsync(service, Routes.AddNews, new AddNewsRequest { Title = "Old", Body = "a", Timestamp = Backend.Clock.UtcNow.AddDays(-1) });
        await Backend.AdminAsync(service, Routes.AddNews, new AddNewsRequest { Title = "New", Body = "b", Timestamp = Backend.Clock.UtcNow });
        LogIn();
        var all = new Probe<List<TitleNewsItem>>();
        var one = new Probe<List<TitleNewsItem>>();

        QuillmereServer.Content.Client.GetNews(all.ResultOf);
        QuillmereServer.Content.Client.GetNews(1, one.ResultOf);
        Pump.Until(() => all.Done && one.Done, "both news reads");

        Assert.Equal(["New", "Old"], all.Value!.Select(n => n.Title));
        Assert.Equal(["New"], one.Value!.Select(n => n.Title));
        // The two overloads each log their own success, hence two equal lines.
        Assert.Equal(2, Infos.Count(l => l == "News obtained"));
    }

    [BackendFact]
    public async Task CatalogueStoreAndInventoryAreListed()
    {
        await using var service = await Backend.StartFreshAsync();
        Use(service);
        // The set-up follows its references: the store and the grant both name the catalogue
        // "Main" and its item "hat", so the catalogue comes first.
        await Backend.AdminAsync(service, Routes.SetCatalogItems, new SetCatalogItemsRequest
        {
            CatalogVersion = "Main",
            SetAsDefaultCatalog = true,
            Catalog = [new CatalogItem { ItemId = "hat", DisplayName = "Hat", Consumable = new CatalogItemConsumableInfo { UsageCount = 2 } }],
        });
        await Backend.AdminAsync(service, Routes.SetStoreItems, new SetStoreItemsRequest
        {
            CatalogVersion = "Main",
            StoreId = "Shop",
            Store = [new StoreItem { ItemId = "hat" }],
        });
        // The grant needs a player identifier, so the log-in has to come before it.
        var player = LogIn();
        await Backend.AdminAsync(service, Routes.GrantItemsToUser, new GrantItemsToUserRequest { PlayerId = player, CatalogVersion = "Main", ItemIds = ["hat"] });
        var catalog = new Probe<List<CatalogItem>>();
        var store = new Probe<List<StoreItem>>();
        var inventory = new Probe<List<ItemInstance>>();
        var missing = new Probe<List<CatalogItem>>();

        QuillmereServer.Economy.Items.Client.GetCatalogItems("Main", catalog.ResultOf, catalog.Error);
        QuillmereServer.Economy.Items.Client.GetStoreItems("Main", "Shop", store.ResultOf, store.Error);
        QuillmereServer.Economy.Items.Client.GetInventory(inventory.ResultOf);
        // This read is meant to fail beside three that succeed. It must account for the only error
        // line, which shows that the others logged none.
        QuillmereServer.Economy.Items.Client.GetCatalogItems("NoSuchCatalog", missing.ResultOf, missing.Error);
        Pump.Until(() => catalog.Done && store.Done && inventory.Done && missing.Done, "the economy reads");

        Assert.Equal(["hat"], catalog.Value!.Select(i => i.ItemId));
        Assert.Equal(["hat"], store.Value!.Select(i => i.ItemId));
        var hat = Assert.Single(inventory.Value!);
        Assert.Equal("hat", hat.ItemId);
        missing.AssertFailed();
        Assert.Contains("Catalog items gotten", Infos);
        Assert.Contains("Store items gotten", Infos);
        Assert.Contains("Invetory Gotten", Infos);
        Assert.StartsWith("Error: ", Assert.Single(Errors));

        // Consuming goes by the identifier of the granted instance, not by the item identifier
        // "hat", so it can only follow the inventory read.
        AndWaitFor("Item Consumed", () => QuillmereServer.Economy.Items.Client.ConsumeItem(hat.ItemInstanceId, 1));
    }

    [BackendFact]
    public void VirtualCurrencyReportsTheNewBalanceAndRefusesOverdrafts()
    {
        LogIn();
        var added = new Probe<int>();
        var spent = new Probe<int>();

        QuillmereServer.Economy.VirtualCurrency.Client.AddVirtualCurrency("GO", 120, added.ResultOf);
        // Waiting here keeps the subtraction from overtaking the addition, which would make it an
        // overdraft on an empty balance.
        added.Wait("the addition");
        QuillmereServer.Economy.VirtualCurrency.Client.SubtractVirtualCurrency("GO", 20, spent.ResultOf);
        spent.Wait("the subtraction");
        // The balance is 120 - 20 = 100 at this point, so taking 1000 must be refused. With no
        // error callback passed, the log line awaited next is the sign of the refusal, and a
        // success would fail the test.
        QuillmereServer.Economy.VirtualCurrency.Client.SubtractVirtualCurrency("GO", 1000, _ => Assert.Fail("the overdraft succeeded"));
        Pump.UntilLoggedPrefix(Log, LogLevel.Error, "Error: ");

        Assert.Equal((120, 100), (added.Value, spent.Value));
        Assert.Contains("Added virtual currency", Infos);
        Assert.Contains("Subtracted virtual currency", Infos);
    }

    [BackendFact]
    public void ContentAddressIsHandedOver()
    {
        LogIn();
        var probe = new Probe<string>();

        QuillmereServer.Content.Client.GetContentURL("art/hat one.svg", probe.ResultOf, useCDN: false);
        probe.Wait("the content address");

        // Only the end is compared, because the host and port depend on the running backend. The
        // space in the name becomes %20 while the slash stays a path separator.
        Assert.EndsWith("/content/art/hat%20one.svg", probe.Value);
        Assert.Contains("Content URL gotten", Infos);
    }

    [BackendFact]
    public void PushRegistrationsLogTheirSuccess()
    {
        LogIn();

        // Neither registration is given a callback, so the success line in the log is what the
        // test waits for.
        AndWaitFor("Registered Android Notification", () => QuillmereServer.PushNotification.Client.RegisterAndroidPushNotification("Welcome"));
        AndWaitFor("Registered iOS Notification", () => QuillmereServer.PushNotification.Client.RegisterIOSPushNotification());
    }
}

public sealed class ConsoleOperationTestsOnSqlite(SqliteBackend backend) : ConsoleOperationTests(backend), IClassFixture<SqliteBackend>;

public sealed class ConsoleOperationTestsOnPostgres(PostgresBackend backend) : ConsoleOperationTests(backend), IClassFixture<PostgresBackend>;
