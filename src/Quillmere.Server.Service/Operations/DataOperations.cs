/*
 * Lets clients read player and title data and write their own player data. The scope constants
 * keep the kinds of data apart in the store, and the routes fix the scope, so no request can name
 * one. Only the user scope is written here; the read-only and publisher scopes are filled by the
 * studio's routes and the age function.
 */
using Quillmere.Server.Contracts;

namespace Quillmere.Server.Service;

/// <summary>Player data, read-only data, publisher data and title data. Clients write only their own player data.</summary>
public sealed class DataOperations(IGameStore store, ILogger<DataOperations> logger)
{
    public const string UserScope = "user";
    public const string ReadOnlyScope = "readonly";
    /// <summary>
    /// Used for two separate things: a player's publisher data, and the publisher's own title-level
    /// data, which go through different store methods.
    /// </summary>
    public const string PublisherScope = "publisher";
    public const string TitleScope = "title";

    public static void Map(WebApplication app)
    {
        var ops = app.Services.GetRequiredService<DataOperations>();
        app.MapClient<UpdateUserDataRequest, UpdateUserDataResult>(Routes.UpdateUserData, ops.UpdateUserData);
        app.MapClient<GetUserDataRequest, GetUserDataResult>(Routes.GetUserData, (c, r) => ops.ReadAsync(c, UserScope, r));
        app.MapClient<GetUserDataRequest, GetUserDataResult>(Routes.GetUserReadOnlyData, (c, r) => ops.ReadAsync(c, ReadOnlyScope, r));
        app.MapClient<GetUserDataRequest, GetUserDataResult>(Routes.GetUserPublisherData, (c, r) => ops.ReadAsync(c, PublisherScope, r));
        app.MapClient<GetTitleDataRequest, GetTitleDataResult>(Routes.GetTitleData, async (c, r) =>
            new GetTitleDataResult { Data = await ops.ReadTitleAsync(TitleScope, r.Keys) });
        app.MapClient<GetPublisherDataRequest, GetPublisherDataResult>(Routes.GetPublisherData, async (c, r) =>
            new GetPublisherDataResult { Data = await ops.ReadTitleAsync(PublisherScope, r.Keys) });
    }

    public async Task<UpdateUserDataResult> UpdateUserData(CallContext call, UpdateUserDataRequest request)
    {
        // All keys are checked before the store is called, so one bad key refuses the whole
        // update.
        var writes = Check.DataWrites(request.Data, request.KeysToRemove, request.Permission);
        var version = await store.UpdateUserDataAsync(call.PlayerSeq, UserScope, writes, call.NowMs);
        logger.LogDebug("Player {PlayerId} wrote {Count} data keys", call.PlayerId, writes.Count);
        return new UpdateUserDataResult { DataVersion = version };
    }

    /// <summary>Another player's values are visible only when Public; naming a private one is refused.</summary>
    public async Task<GetUserDataResult> ReadAsync(CallContext call, string scope, GetUserDataRequest request)
    {
        Check.Keys(request.Keys);
        // Leaving out the player id, or giving one's own, reads the caller's data without any
        // permission filter.
        var own = string.IsNullOrEmpty(request.PlayerId) || request.PlayerId == call.PlayerId;
        var target = own ? call.PlayerSeq : (await store.FindPlayerByIdAsync(request.PlayerId!) ?? throw Errors.AccountNotFound()).Seq;
        var (rows, version) = await store.GetUserDataAsync(target, scope, request.Keys);
        if (!own)
        {
            // When keys are named, one private value among them refuses the whole read. When none
            // are named, the private values are silently left out below: of two public and one
            // private, two are returned.
            if (request.Keys is not null && rows.Any(r => r.Permission != (long)UserDataPermission.Public))
                throw Errors.Forbidden("The data of another player can be read only where it is public");
            rows = rows.Where(r => r.Permission == (long)UserDataPermission.Public).ToList();
        }
        // DataVersion is the version the store reports for the scope, not affected by values left
        // out above.
        return new GetUserDataResult
        {
            PlayerId = own ? call.PlayerId : request.PlayerId!,
            DataVersion = version,
            Data = rows.ToDictionary(r => r.DataKey, r => new UserDataRecord
            {
                Value = r.DataValue,
                LastUpdated = Time.FromMs(r.LastUpdated),
                Permission = (UserDataPermission)r.Permission,
            }, StringComparer.Ordinal),
        };
    }

    /// <summary>
    /// Title-level data has no permissions, so whatever the store returns for the scope is handed
    /// out. ToDictionary throws on a repeated key, so the store must return at most one row per
    /// key.
    /// </summary>
    public async Task<Dictionary<string, string>> ReadTitleAsync(string scope, List<string>? keys)
    {
        Check.Keys(keys);
        var rows = await store.GetTitleDataAsync(scope, keys);
        return rows.ToDictionary(r => r.DataKey, r => r.DataValue, StringComparer.Ordinal);
    }
}
