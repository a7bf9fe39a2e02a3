/*
 * Covers the game's economy calls: catalogue, store, inventory, item use, containers and virtual
 * currency. The public methods fill a request body and pass it, directly or through Unlock or
 * Modify, to the private Send at the end, which adds the shared failure handling and calls
 * ServiceCall.Send. Nothing is cached or changed locally: lists and balances are handed on as the
 * service answers them. Where a method takes no error callback, a failure appears only in the log.
 */
using Quillmere.Runtime;
using Quillmere.Server.Contracts;

namespace Quillmere.Server.Client;

public static partial class QuillmereServer
{
    public static class Economy
    {
        /// <summary>Catalogue, store, inventory, item use and containers.</summary>
        public static class Items
        {
            public static class Client
            {
                public static void GetCatalogItems(string? catalog, Action<List<CatalogItem>> resultCallback, Action? errorCallback = null)
                {
                    Require(resultCallback, nameof(resultCallback));
                    Send<GetCatalogItemsRequest, GetCatalogItemsResult>(Routes.GetCatalogItems,
                        new GetCatalogItemsRequest { CatalogVersion = catalog },
                        result =>
                        {
                            Debug.Log("Catalog items gotten");
                            // A missing list becomes an empty one, so the callback can loop over
                            // it without a null check; failures go to the error callback instead.
                            resultCallback(result.Catalog ?? []);
                        },
                        errorCallback);
                }

                public static void GetStoreItems(string? catalog, string store, Action<List<StoreItem>> resultCallback, Action? errorCallback = null)
                {
                    Require(resultCallback, nameof(resultCallback));
                    Send<GetStoreItemsRequest, GetStoreItemsResult>(Routes.GetStoreItems,
                        new GetStoreItemsRequest { CatalogVersion = catalog, StoreId = store },
                        result =>
                        {
                            Debug.Log("Store items gotten");
                            resultCallback(result.Store ?? []);
                        },
                        errorCallback);
                }

                /// <summary>
                /// Takes no error callback, so on failure the result callback simply does not run,
                /// and a caller must not block the game until it does.
                /// </summary>
                public static void GetInventory(Action<List<ItemInstance>> resultCallback)
                {
                    Require(resultCallback, nameof(resultCallback));
                    Send<GetUserInventoryRequest, GetUserInventoryResult>(Routes.GetUserInventory,
                        new GetUserInventoryRequest(),
                        result =>
                        {
                            Debug.Log("Invetory Gotten");
                            resultCallback(result.Inventory ?? []);
                        },
                        null);
                }

                /// <summary>
                /// The caller gets no callback for either outcome. To learn what is left after the
                /// use, it has to ask for the inventory again.
                /// </summary>
                public static void ConsumeItem(string itemInstanceId, int amount) =>
                    Send<ConsumeItemRequest, ConsumeItemResult>(Routes.ConsumeItem,
                        new ConsumeItemRequest { ItemInstanceId = itemInstanceId, ConsumeCount = amount },
                        _ => Debug.Log("Item Consumed"),
                        null);

                /// <summary>
                /// Leaves the key unset in the request. The identifier is sent as
                /// ContainerItemInstanceId, so it must be that of the owned instance, not of the
                /// catalogue entry.
                /// </summary>
                public static void OpenItemsContainer(string? catalog, string containerId) =>
                    Unlock(new UnlockContainerInstanceRequest { CatalogVersion = catalog, ContainerItemInstanceId = containerId });

                /// <summary>
                /// The key is likewise named by its item instance, as KeyItemInstanceId.
                /// </summary>
                public static void OpenItemsContainer(string? catalog, string containerId, string keyId) =>
                    Unlock(new UnlockContainerInstanceRequest { CatalogVersion = catalog, ContainerItemInstanceId = containerId, KeyItemInstanceId = keyId });

                /// <summary>
                /// Only the opening itself is logged; what the answer says about the container's
                /// contents is not passed on, so a caller that needs it must read the inventory
                /// afterwards.
                /// </summary>
                private static void Unlock(UnlockContainerInstanceRequest body) =>
                    Send<UnlockContainerInstanceRequest, UnlockContainerItemResult>(Routes.UnlockContainerInstance, body,
                        _ => Debug.Log("Items Container Opened"),
                        null);
            }
        }

        /// <summary>Adding to and subtracting from a virtual currency.</summary>
        public static class VirtualCurrency
        {
            public static class Client
            {
                public static void AddVirtualCurrency(string virtualCurrency, int amount, Action<int> resultCallback) =>
                    Modify(Routes.AddUserVirtualCurrency, virtualCurrency, amount, "Added virtual currency", resultCallback);

                public static void SubtractVirtualCurrency(string virtualCurrency, int amount, Action<int> resultCallback) =>
                    Modify(Routes.SubtractUserVirtualCurrency, virtualCurrency, amount, "Subtracted virtual currency", resultCallback);

                /// <summary>
                /// Adding and subtracting send the same body, and only the route sets the
                /// direction. Subtracting 5 therefore sends Amount = 5 to the subtract route, not
                /// -5; the amount goes out as given, with no sign or range check here.
                /// </summary>
                private static void Modify(string request, string virtualCurrency, int amount, string successLine, Action<int> resultCallback)
                {
                    Require(resultCallback, nameof(resultCallback));
                    Send<ModifyUserVirtualCurrencyRequest, ModifyUserVirtualCurrencyResult>(request,
                        new ModifyUserVirtualCurrencyRequest { VirtualCurrency = virtualCurrency, Amount = amount },
                        result =>
                        {
                            Debug.Log(successLine);
                            // The balance is taken from the answer, not worked out from the
                            // amount, so it is the figure to display.
                            resultCallback(result.Balance);
                        },
                        null);
                }
            }
        }

        /// <summary>
        /// The nested Client classes reach this private method because they are declared inside
        /// Economy. It logs the failure first and then runs the error callback, if any, without the
        /// error itself, so callers learn that a call failed but not why.
        /// </summary>
        private static void Send<TRequest, TAnswer>(string request, TRequest body, Action<TAnswer> onSuccess, Action? errorCallback)
            where TRequest : class where TAnswer : class =>
            ServiceCall.Send<TRequest, TAnswer>(request, body, onSuccess,
                error =>
                {
                    LogError("Error: ", error);
                    errorCallback?.Invoke();
                });
    }
}
